using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Low-poly procedural meshes with flat-shaded normals (every face has its own vertices, so the light shows the
/// facets). All solids are centred on the origin; the plane and the rail pieces lie on y = 0.
/// Triangles wind so that <c>Cross(b - a, c - a)</c> points out of the solid; the renderer relies on it for culling.
/// Every call makes a new mesh: build each shape once and share it between renderers, so that the window can
/// draw them together.
/// </summary>
public static class MeshFactory
{
    /// <summary>Width of one cell of track.</summary>
    public const float Gauge = 0.42f;

    private const float RailWidth = 0.07f;
    private const float RailHeight = 0.07f;
    private const float SleeperHeight = 0.05f;
    private const float SleeperWidth = 0.12f;
    private const float SleeperLength = 0.66f;
    private static readonly float[] Sides = [-1f, 1f];

    public static Mesh Box(Vector3 size) => Box(size, Vector3.Zero);

    /// <summary>A box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public static Mesh Box(Vector3 size, Vector3 center)
    {
        var b = new MeshBuilder();
        b.AddBox(size, center);
        return b.ToMesh("Box");
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces along y, centred on the origin (from -height/2 to +height/2).</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 12)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A cylinder needs at least 3 sides.");
        var b = new MeshBuilder();
        var bottom = new Vector3[sides];
        var top = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / sides);
            bottom[i] = new Vector3(radius * c, -height / 2, radius * s);
            top[i] = new Vector3(radius * c, height / 2, radius * s);
        }
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            var mid = (bottom[i] + bottom[j]) * 0.5f;
            b.AddQuad(bottom[i], bottom[j], top[j], top[i], mid with { Y = 0 });
        }
        b.AddPolygon(top, Vector3.UnitY);
        b.AddPolygon(bottom, -Vector3.UnitY);
        return b.ToMesh("Cylinder");
    }

    /// <summary>A cone along y, centred on the origin: the base at -height/2, the tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int sides = 12)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A cone needs at least 3 sides.");
        var b = new MeshBuilder();
        var rim = new Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / sides);
            rim[i] = new Vector3(radius * c, -height / 2, radius * s);
        }
        var tip = new Vector3(0, height / 2, 0);
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            b.AddTriangle(rim[i], rim[j], tip, (rim[i] + rim[j]) with { Y = 0 });
        }
        b.AddPolygon(rim, -Vector3.UnitY);
        return b.ToMesh("Cone");
    }

    /// <summary>A faceted sphere of <paramref name="rings"/> bands from pole to pole and <paramref name="segments"/> around.</summary>
    public static Mesh Sphere(float radius, int rings = 6, int segments = 10)
    {
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), rings, "A sphere needs at least 2 rings.");
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A sphere needs at least 3 segments.");
        var b = new MeshBuilder();
        Vector3 P(int ring, int seg)
        {
            var (st, ct) = MathF.SinCos(MathF.PI * ring / rings);
            var (sp, cp) = MathF.SinCos(MathF.Tau * seg / segments);
            return new Vector3(radius * st * cp, radius * ct, radius * st * sp);
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s); var c = P(r, s + 1); var d = P(r + 1, s + 1); var e = P(r + 1, s);
                var outward = a + c + d + e;
                if (r == 0) b.AddTriangle(a, d, e, outward);
                else if (r == rings - 1) b.AddTriangle(a, c, e, outward);
                else b.AddQuad(a, c, d, e, outward);
            }
        }
        return b.ToMesh("Sphere");
    }

    /// <summary>A flat rectangle in the xz plane at y = 0, centred on the origin, facing +y.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new MeshBuilder();
        float x = width / 2, z = depth / 2;
        b.AddQuad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY);
        return b.ToMesh("Plane");
    }

    /// <summary>
    /// A disc in the xz plane at y = 0 facing +y whose vertex colours fade from opaque white at the centre to clear
    /// at the rim: with a dark see-through material, a soft shadow on the ground.
    /// </summary>
    public static Mesh SoftDisc(float radius, int segments = 16)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A disc needs at least 3 segments.");
        var vertices = new Vector3[segments + 1];
        var normals = new Vector3[segments + 1];
        var colors = new Color[segments + 1];
        var indices = new ushort[segments * 3];
        colors[0] = Color.White;
        for (var i = 0; i < segments; i++)
        {
            var (sin, cos) = MathF.SinCos(MathF.Tau * i / segments);
            vertices[i + 1] = new Vector3(cos * radius, 0, sin * radius);
            colors[i + 1] = Color.White.WithAlpha(0);
            // Centre, next rim point, this rim point: Cross(b - a, c - a) points up.
            indices[i * 3] = 0;
            indices[i * 3 + 1] = (ushort)(1 + (i + 1) % segments);
            indices[i * 3 + 2] = (ushort)(1 + i);
        }
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh("SoftDisc", vertices, normals, indices) { Colors = colors };
    }

    /// <summary>
    /// One cell of straight track, centred on the origin with its base on y = 0: two rails along z from the cell's
    /// bottom side (z = -0.5) to its top side (z = +0.5), x = ±<see cref="Gauge"/>/2, on four sleepers across x.
    /// Turn it by a yaw of 90 to run along x.
    /// </summary>
    public static Mesh RailStraight()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 4; i++)
        {
            var z = -0.375f + i * 0.25f;
            b.AddBox(new Vector3(SleeperLength, SleeperHeight, SleeperWidth), new Vector3(0, SleeperHeight / 2, z));
        }
        foreach (var side in Sides)
        {
            var x = side * Gauge / 2;
            b.AddBox(new Vector3(RailWidth, RailHeight, 1f), new Vector3(x, SleeperHeight + RailHeight / 2, 0));
        }
        return b.ToMesh("RailStraight");
    }

    /// <summary>
    /// One cell of curved track, centred on the origin with its base on y = 0: a quarter circle of radius 0.5 around
    /// the cell's corner at (-0.5, 0, -0.5), joining the middle of the left side (-0.5, 0, 0), where it runs along
    /// +x, to the middle of the bottom side (0, 0, -0.5), where it runs along -z. Other turns are this piece yawed
    /// in steps of 90 degrees.
    /// </summary>
    public static Mesh RailCurve()
    {
        const int arcSteps = 8;
        var corner = new Vector3(-0.5f, 0, -0.5f);
        var b = new MeshBuilder();
        // Angle 90° is the left side's middle, 0° the bottom side's middle, measured around the corner from +x to +z.
        static Vector3 Dir(float deg) { var (s, c) = MathF.SinCos(deg * MathUtil.Deg2Rad); return new Vector3(c, 0, s); }
        Vector3 At(Vector3 dir, float r, float y) => corner + dir * r + new Vector3(0, y, 0);

        // Sleepers are cut short on the inside of the bend so that none pokes out of the cell near the corner.
        const float sleeperInner = 0.22f, sleeperOuter = 0.5f + SleeperLength / 2;
        for (var i = 0; i < 3; i++)
        {
            var dir = Dir(20f + i * 25f);
            var tangent = new Vector3(-dir.Z, 0, dir.X);
            var centre = corner + dir * ((sleeperInner + sleeperOuter) / 2) + new Vector3(0, SleeperHeight / 2, 0);
            b.AddOrientedBox(centre, dir * ((sleeperOuter - sleeperInner) / 2), Vector3.UnitY * (SleeperHeight / 2), tangent * (SleeperWidth / 2));
        }

        foreach (var side in Sides)
        {
            var radius = 0.5f + side * Gauge / 2;
            float inner = radius - RailWidth / 2, outer = radius + RailWidth / 2;
            float y0 = SleeperHeight, y1 = SleeperHeight + RailHeight;
            for (var s = 0; s < arcSteps; s++)
            {
                var d0 = Dir(90f * s / arcSteps);
                var d1 = Dir(90f * (s + 1) / arcSteps);
                var radial = Vector3.Normalize(d0 + d1);
                b.AddQuad(At(d0, inner, y1), At(d1, inner, y1), At(d1, outer, y1), At(d0, outer, y1), Vector3.UnitY);
                b.AddQuad(At(d0, outer, y0), At(d1, outer, y0), At(d1, outer, y1), At(d0, outer, y1), radial);
                b.AddQuad(At(d0, inner, y0), At(d1, inner, y0), At(d1, inner, y1), At(d0, inner, y1), -radial);
            }
            // End faces, where the rail meets the next cell's.
            var e0 = Dir(0); var e1 = Dir(90);
            b.AddQuad(At(e0, inner, y0), At(e0, outer, y0), At(e0, outer, y1), At(e0, inner, y1), -Vector3.UnitZ);
            b.AddQuad(At(e1, inner, y0), At(e1, outer, y0), At(e1, outer, y1), At(e1, inner, y1), -Vector3.UnitX);
        }
        return b.ToMesh("RailCurve");
    }

    /// <summary>
    /// Merges parts into one mesh: each part's vertices placed by its matrix and coloured by its colour (times the
    /// part's own vertex colours, if it has them). A placement that mirrors keeps the faces facing out.
    /// </summary>
    public static Mesh Combine(params (Mesh mesh, Matrix4x4 placement, Color color)[] parts) => Combine("Combined", parts);

    public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 placement, Color color)[] parts)
    {
        var vertexCount = 0;
        var indexCount = 0;
        foreach (var p in parts) { vertexCount += p.mesh.Vertices.Length; indexCount += p.mesh.Indices.Length; }
        if (vertexCount > ushort.MaxValue)
            throw new ArgumentException($"The combined mesh \"{name}\" would have {vertexCount} vertices; a mesh holds at most {ushort.MaxValue}.", nameof(parts));

        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var colors = new Color[vertexCount];
        var indices = new ushort[indexCount];
        int v = 0, k = 0;
        foreach (var (mesh, placement, color) in parts)
        {
            var normalMatrix = Matrix4x4.Invert(placement, out var inv) ? Matrix4x4.Transpose(inv) : placement;
            var mirrored = placement.GetDeterminant() < 0;
            var baseIndex = v;
            for (var i = 0; i < mesh.Vertices.Length; i++, v++)
            {
                vertices[v] = Vector3.Transform(mesh.Vertices[i], placement);
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                normals[v] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                colors[v] = mesh.Colors is { } own ? Multiply(own[i], color) : color;
            }
            var src = mesh.Indices;
            for (var i = 0; i < src.Length; i += 3)
            {
                indices[k++] = (ushort)(baseIndex + src[i]);
                indices[k++] = (ushort)(baseIndex + src[mirrored ? i + 2 : i + 1]);
                indices[k++] = (ushort)(baseIndex + src[mirrored ? i + 1 : i + 2]);
            }
        }
        return new Mesh(name, vertices, normals, indices) { Colors = colors };
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Collects flat-shaded faces.</summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> vertices = new();
        private readonly List<Vector3> normals = new();
        private readonly List<ushort> indices = new();

        /// <summary>A triangle, wound so that its normal points along <paramref name="outward"/>.</summary>
        public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) => AddPolygon([a, b, c], outward);

        public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward) => AddPolygon([a, b, c, d], outward);

        /// <summary>A flat convex polygon, its corners in order around it (either way round).</summary>
        public void AddPolygon(ReadOnlySpan<Vector3> corners, Vector3 outward)
        {
            var n = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
            var flip = Vector3.Dot(n, outward) < 0;
            var normal = Vector3.Normalize(flip ? -n : n);
            var first = vertices.Count;
            if (first + corners.Length > ushort.MaxValue) throw new InvalidOperationException("The mesh has too many vertices for 16-bit indices.");
            foreach (var p in corners) { vertices.Add(p); normals.Add(normal); }
            for (var i = 1; i + 1 < corners.Length; i++)
            {
                indices.Add((ushort)first);
                indices.Add((ushort)(first + (flip ? i + 1 : i)));
                indices.Add((ushort)(first + (flip ? i : i + 1)));
            }
        }

        public void AddBox(Vector3 size, Vector3 center) =>
            AddOrientedBox(center, new Vector3(size.X / 2, 0, 0), new Vector3(0, size.Y / 2, 0), new Vector3(0, 0, size.Z / 2));

        /// <summary>A box around <paramref name="c"/> with the three given half-axes.</summary>
        public void AddOrientedBox(Vector3 c, Vector3 hx, Vector3 hy, Vector3 hz)
        {
            Span<(Vector3 Axis, Vector3 U, Vector3 W)> faces = [(hx, hy, hz), (hy, hz, hx), (hz, hx, hy)];
            foreach (var (axis, u, w) in faces)
            {
                foreach (var s in Sides)
                {
                    var f = c + axis * s;
                    AddQuad(f - u - w, f + u - w, f + u + w, f - u + w, axis * s);
                }
            }
        }

        public Mesh ToMesh(string name) => new(name, vertices.ToArray(), normals.ToArray(), indices.ToArray());
    }
}
