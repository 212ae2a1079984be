using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// Collects flat-shaded, vertex-coloured faces for the field's hand-made shapes (cliff blocks, rocks, soft shadow
/// discs). Every face has its own corners, so the light shows the facets; faces wind so that they point along the
/// outward direction they are given, as the renderer's culling expects.
/// </summary>
internal sealed class LowPolyBuilder
{
    // Plain arrays that grow by doubling: a builder that is cleared and used again (the terrain's) keeps them, so a
    // level's patches are built without making their corners twice over.
    private Vector3[] vertices;
    private Vector3[] normals;
    private Color[] colors;
    private ushort[] indices;
    private int vertexCount, indexCount;

    public LowPolyBuilder(int vertexCapacity = 64)
    {
        vertexCapacity = Math.Max(vertexCapacity, 4);
        vertices = new Vector3[vertexCapacity];
        normals = new Vector3[vertexCapacity];
        colors = new Color[vertexCapacity];
        indices = new ushort[vertexCapacity * 3 / 2];
    }

    /// <summary>Forgets the faces so far and keeps the room they took, for building the next shape.</summary>
    public void Clear() => (vertexCount, indexCount) = (0, 0);

    private void AddVertex(Vector3 position, Vector3 normal, Color color)
    {
        if (vertexCount == vertices.Length)
        {
            var size = vertices.Length * 2;
            Array.Resize(ref vertices, size);
            Array.Resize(ref normals, size);
            Array.Resize(ref colors, size);
        }
        vertices[vertexCount] = position;
        normals[vertexCount] = normal;
        colors[vertexCount] = color;
        vertexCount++;
    }

    private void AddTriangle(int a, int b, int c)
    {
        if (indexCount + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
        indices[indexCount] = (ushort)a;
        indices[indexCount + 1] = (ushort)b;
        indices[indexCount + 2] = (ushort)c;
        indexCount += 3;
    }

    /// <summary>A flat convex polygon, its corners in order around it (either way round), in one colour.</summary>
    public void Polygon(ReadOnlySpan<Vector3> corners, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        var flip = Vector3.Dot(n, outward) < 0;
        var normal = Vector3.Normalize(flip ? -n : n);
        var first = Reserve(corners.Length);
        foreach (var p in corners) AddVertex(p, normal, color);
        for (var i = 1; i + 1 < corners.Length; i++) AddTriangle(first, first + (flip ? i + 1 : i), first + (flip ? i : i + 1));
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color) => Polygon([a, b, c, d], outward, color);

    /// <summary>
    /// A block standing on the square of half-width <paramref name="half"/> at <paramref name="bottom"/>: straight
    /// sides up to <paramref name="shoulder"/>, then a bevel up to a flat top at <paramref name="top"/> that is set in
    /// from each side by its own amount (left, right, near, far), so the block does not look machined. Its bottom
    /// face is left open: it stands in the ground.
    /// </summary>
    public void BevelledBlock(float half, float bottom, float shoulder, float top, Vector4 insets, Color side, Color bevel, Color cap)
    {
        float l = -half, r = half, n = -half, f = half;
        float tl = l + insets.X, tr = r - insets.Y, tn = n + insets.Z, tf = f - insets.W;
        // Straight sides.
        Quad(new(l, bottom, n), new(r, bottom, n), new(r, shoulder, n), new(l, shoulder, n), -Vector3.UnitZ, side);
        Quad(new(l, bottom, f), new(r, bottom, f), new(r, shoulder, f), new(l, shoulder, f), Vector3.UnitZ, side);
        Quad(new(l, bottom, n), new(l, bottom, f), new(l, shoulder, f), new(l, shoulder, n), -Vector3.UnitX, side);
        Quad(new(r, bottom, n), new(r, bottom, f), new(r, shoulder, f), new(r, shoulder, n), Vector3.UnitX, side);
        // Bevels: each joins a side's top edge to the parallel edge of the top, so each is flat.
        Quad(new(l, shoulder, n), new(r, shoulder, n), new(tr, top, tn), new(tl, top, tn), new(0, 1, -1), bevel);
        Quad(new(l, shoulder, f), new(r, shoulder, f), new(tr, top, tf), new(tl, top, tf), new(0, 1, 1), bevel);
        Quad(new(l, shoulder, n), new(l, shoulder, f), new(tl, top, tf), new(tl, top, tn), new(-1, 1, 0), bevel);
        Quad(new(r, shoulder, n), new(r, shoulder, f), new(tr, top, tf), new(tr, top, tn), new(1, 1, 0), bevel);
        Quad(new(tl, top, tn), new(tr, top, tn), new(tr, top, tf), new(tl, top, tf), Vector3.UnitY, cap);
    }

    /// <summary>
    /// A rough rock: a faceted ball of <paramref name="segments"/> faces around, squashed to <paramref name="size"/>,
    /// turned by <paramref name="yawDegrees"/> and sitting with its middle at <paramref name="center"/>: a flat top
    /// and bottom joined by two bands of triangles, the widest ring a little above the middle. Each face has its own
    /// corners, so a rock costs 14 corners a segment: keep the small ones at four or five. A rock bedded in the
    /// ground, whose bottom lies under it and is only ever seen from above, leaves its bottom out
    /// (<paramref name="bottom"/> false): a few triangles less, the same picture.
    /// </summary>
    public void Rock(Vector3 center, Vector3 size, float yawDegrees, Color color, int segments = 5, bool bottom = true)
    {
        var turn = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);
        ReadOnlySpan<float> heights = [1f, 0.25f, -1f];
        ReadOnlySpan<float> widths = [0.5f, 1f, 0.65f];
        // The three rings' corners, worked out once each: the faces below share them.
        Span<Vector3> rings = stackalloc Vector3[3 * segments];
        for (var ring = 0; ring < 3; ring++)
            for (var seg = 0; seg < segments; seg++)
            {
                // Each ring is offset by half a face from the one above, so the gaps between them are strips of triangles.
                var (s, c) = MathF.SinCos(MathF.Tau * (seg + 0.5f * ring) / segments);
                var local = new Vector3(c * widths[ring], heights[ring], s * widths[ring]) * (size / 2);
                rings[ring * segments + seg] = center + Vector3.Transform(local, turn);
            }
        Polygon(rings[..segments], Vector3.UnitY, color);
        if (bottom) Polygon(rings[(2 * segments)..], -Vector3.UnitY, color);
        for (var ring = 0; ring < 2; ring++)
            for (var i = 0; i < segments; i++)
            {
                var j = (i + 1) % segments;
                Vector3 a = rings[ring * segments + i], b = rings[ring * segments + j];
                Vector3 c = rings[(ring + 1) * segments + i], d = rings[(ring + 1) * segments + j];
                Polygon([a, b, c], (a + b + c) / 3 - center, color);
                Polygon([b, d, c], (b + c + d) / 3 - center, color);
            }
    }

    /// <summary>
    /// A flat disc of radius 1 on y = 0 facing up: solid out to <paramref name="core"/> and fading to clear at the
    /// rim through the vertex alpha, for a soft shadow.
    /// </summary>
    public void SoftDisc(int segments, float core, Color color)
    {
        var first = Reserve(1 + segments * 2);
        AddVertex(Vector3.Zero, Vector3.UnitY, color);
        var clear = color.WithAlpha(0);
        for (var i = 0; i < segments; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / segments);
            AddVertex(new Vector3(c * core, 0, s * core), Vector3.UnitY, color);
            AddVertex(new Vector3(c, 0, s), Vector3.UnitY, clear);
        }
        for (var i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            ushort centre = (ushort)first, inner0 = (ushort)(first + 1 + i * 2), outer0 = (ushort)(inner0 + 1);
            ushort inner1 = (ushort)(first + 1 + j * 2), outer1 = (ushort)(inner1 + 1);
            // Wound so that Cross(b - a, c - a) points up (+y): from +x the angle runs towards +z, which is
            // clockwise seen from above, so each triangle takes its corners in the order centre, next, this.
            AddTriangle(centre, inner1, inner0);
            AddTriangle(inner0, inner1, outer1);
            AddTriangle(inner0, outer1, outer0);
        }
    }

    private int Reserve(int count)
    {
        var first = vertexCount;
        if (first + count > ushort.MaxValue) throw new InvalidOperationException("The shape has too many corners for 16-bit indices.");
        return first;
    }

    public Mesh ToMesh(string name) => new(name, Cut(vertices, vertexCount), Cut(normals, vertexCount), Cut(indices, indexCount)) { Colors = Cut(colors, vertexCount) };

    /// <summary>The shape so far; the faces added after <see cref="Indices"/> was <paramref name="detailFrom"/> are its small details (see <see cref="Mesh.DetailFrom"/>).</summary>
    public Mesh ToMesh(string name, int detailFrom) =>
        new(name, Cut(vertices, vertexCount), Cut(normals, vertexCount), Cut(indices, indexCount)) { Colors = Cut(colors, vertexCount), DetailFrom = detailFrom };

    // The filled part of a buffer, copied by the one untyped copy (no generic code to compile on first use).
    private static Vector3[] Cut(Vector3[] from, int count) { var to = new Vector3[count]; Array.Copy(from, to, count); return to; }
    private static Color[] Cut(Color[] from, int count) { var to = new Color[count]; Array.Copy(from, to, count); return to; }
    private static ushort[] Cut(ushort[] from, int count) { var to = new ushort[count]; Array.Copy(from, to, count); return to; }

    /// <summary>Indices so far: three a face's triangle.</summary>
    public int Indices => indexCount;
}
