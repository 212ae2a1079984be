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
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<ushort> indices = new();

    /// <summary>A flat convex polygon, its corners in order around it (either way round), in one colour.</summary>
    public void Polygon(ReadOnlySpan<Vector3> corners, Vector3 outward, Color color)
    {
        var n = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        var flip = Vector3.Dot(n, outward) < 0;
        var normal = Vector3.Normalize(flip ? -n : n);
        var first = Reserve(corners.Length);
        foreach (var p in corners) { vertices.Add(p); normals.Add(normal); colors.Add(color); }
        for (var i = 1; i + 1 < corners.Length; i++)
        {
            indices.Add((ushort)first);
            indices.Add((ushort)(first + (flip ? i + 1 : i)));
            indices.Add((ushort)(first + (flip ? i : i + 1)));
        }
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
    /// corners, so a rock costs 14 corners a segment: keep the small ones at four or five.
    /// </summary>
    public void Rock(Vector3 center, Vector3 size, float yawDegrees, Color color, int segments = 5)
    {
        var turn = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);
        Vector3 P(int ring, int seg)
        {
            ReadOnlySpan<float> heights = [1f, 0.25f, -1f];
            ReadOnlySpan<float> widths = [0.5f, 1f, 0.65f];
            // Each ring is offset by half a face from the one above, so the gaps between them are strips of triangles.
            var (s, c) = MathF.SinCos(MathF.Tau * (seg + 0.5f * ring) / segments);
            var local = new Vector3(c * widths[ring], heights[ring], s * widths[ring]) * (size / 2);
            return center + Vector3.Transform(local, turn);
        }
        Span<Vector3> capTop = stackalloc Vector3[segments];
        Span<Vector3> capBottom = stackalloc Vector3[segments];
        for (var i = 0; i < segments; i++) { capTop[i] = P(0, i); capBottom[i] = P(2, i); }
        Polygon(capTop, Vector3.UnitY, color);
        Polygon(capBottom, -Vector3.UnitY, color);
        for (var ring = 0; ring < 2; ring++)
            for (var i = 0; i < segments; i++)
            {
                var j = (i + 1) % segments;
                Vector3 a = P(ring, i), b = P(ring, j), c = P(ring + 1, i), d = P(ring + 1, j);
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
        vertices.Add(Vector3.Zero); normals.Add(Vector3.UnitY); colors.Add(color);
        var clear = color.WithAlpha(0);
        for (var i = 0; i < segments; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / segments);
            vertices.Add(new Vector3(c * core, 0, s * core)); normals.Add(Vector3.UnitY); colors.Add(color);
            vertices.Add(new Vector3(c, 0, s)); normals.Add(Vector3.UnitY); colors.Add(clear);
        }
        for (var i = 0; i < segments; i++)
        {
            int j = (i + 1) % segments;
            ushort centre = (ushort)first, inner0 = (ushort)(first + 1 + i * 2), outer0 = (ushort)(inner0 + 1);
            ushort inner1 = (ushort)(first + 1 + j * 2), outer1 = (ushort)(inner1 + 1);
            // Wound so that Cross(b - a, c - a) points up (+y): from +x the angle runs towards +z, which is
            // clockwise seen from above, so each triangle takes its corners in the order centre, next, this.
            indices.AddRange([centre, inner1, inner0]);
            indices.AddRange([inner0, inner1, outer1]);
            indices.AddRange([inner0, outer1, outer0]);
        }
    }

    private int Reserve(int count)
    {
        var first = vertices.Count;
        if (first + count > ushort.MaxValue) throw new InvalidOperationException("The shape has too many corners for 16-bit indices.");
        return first;
    }

    public Mesh ToMesh(string name) => new(name, vertices.ToArray(), normals.ToArray(), indices.ToArray()) { Colors = colors.ToArray() };

    /// <summary>The shape so far; the faces added after <see cref="Indices"/> was <paramref name="detailFrom"/> are its small details (see <see cref="Mesh.DetailFrom"/>).</summary>
    public Mesh ToMesh(string name, int detailFrom) =>
        new(name, vertices.ToArray(), normals.ToArray(), indices.ToArray()) { Colors = colors.ToArray(), DetailFrom = detailFrom };

    /// <summary>Indices so far: three a face's triangle.</summary>
    public int Indices => indices.Count;
}
