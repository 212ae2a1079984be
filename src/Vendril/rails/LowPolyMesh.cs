using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// Builds small flat-shaded meshes with vertex colours from boxes and prisms, so one model (a locomotive, a car)
/// is one mesh drawn with one white material.
/// </summary>
public sealed class LowPolyMesh
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<ushort> indices = new();

    public int VertexCount => vertices.Count;

    /// <summary>An axis-aligned box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public LowPolyMesh Box(Vector3 center, Vector3 size, Color color)
    {
        var h = size * 0.5f;
        Quad(center, new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0), color); // +x
        Quad(center, new Vector3(-h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0), color); // -x
        Quad(center, new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), color); // +y
        Quad(center, new Vector3(0, -h.Y, 0), new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z), color); // -y
        Quad(center, new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0), color); // +z
        Quad(center, new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0), color); // -z
        return this;
    }

    /// <summary>
    /// A prism of <paramref name="sides"/> sides (a low-poly cylinder) of <paramref name="length"/> along
    /// <paramref name="axis"/> (a unit axis), centred on <paramref name="center"/>.
    /// </summary>
    public LowPolyMesh Prism(Vector3 center, Vector3 axis, float radius, float length, int sides, Color color)
    {
        if (sides < 3) throw new ArgumentOutOfRangeException(nameof(sides), sides, "A prism needs at least three sides.");
        axis = Vector3.Normalize(axis);
        var u = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var v = Vector3.Cross(axis, u);
        var half = axis * (length * 0.5f);
        Vector3 Rim(int i)
        {
            var a = MathF.Tau * i / sides;
            return (MathF.Cos(a) * u + MathF.Sin(a) * v) * radius;
        }
        for (var i = 0; i < sides; i++)
        {
            var a = Rim(i);
            var b = Rim(i + 1);
            var n = Vector3.Normalize(a + b);
            Triangle(center + a - half, center + b - half, center + b + half, n, color);
            Triangle(center + a - half, center + b + half, center + a + half, n, color);
            Triangle(center + half, center + a + half, center + b + half, axis, color);
            Triangle(center - half, center + b - half, center + a - half, -axis, color);
        }
        return this;
    }

    public Mesh Build(string name)
    {
        if (vertices.Count > ushort.MaxValue) throw new InvalidOperationException($"The mesh {name} has too many vertices.");
        return new Mesh(name, vertices.ToArray(), normals.ToArray(), indices.ToArray()) { Colors = colors.ToArray() };
    }

    // A face with outward normal along n (half-extent vector), spanned by the half-extents a and b.
    private void Quad(Vector3 center, Vector3 n, Vector3 a, Vector3 b, Color color)
    {
        var c = center + n;
        var normal = Vector3.Normalize(n);
        var p0 = c - a - b;
        var p1 = c + a - b;
        var p2 = c + a + b;
        var p3 = c - a + b;
        Triangle(p0, p1, p2, normal, color);
        Triangle(p0, p2, p3, normal, color);
    }

    // Keeps the winding counter-clockwise seen from the side the normal points to.
    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (b, c) = (c, b);
        var start = (ushort)vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(normal); normals.Add(normal); normals.Add(normal);
        colors.Add(color); colors.Add(color); colors.Add(color);
        indices.Add(start); indices.Add((ushort)(start + 1)); indices.Add((ushort)(start + 2));
    }
}
