using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Triangles in local space. Meshes are shared: many renderers draw the same mesh, and the host uploads it to the
/// GPU once, keyed by <see cref="Id"/>. Change the arrays only before the mesh is first drawn.
/// </summary>
public sealed class Mesh
{
    private static int nextId;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, ushort[] indices)
    {
        if (vertices.Length != normals.Length) throw new ArgumentException("Each vertex needs one normal.", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in triangles.", nameof(indices));
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Id = Interlocked.Increment(ref nextId);
        Bounds = BoundingBox.Of(vertices);
    }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public ushort[] Indices { get; }

    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? Colors { get; init; }

    public BoundingBox Bounds { get; }

    /// <summary>
    /// Where in <see cref="Indices"/> the small details begin (pebbles on a rock, tufts): the triangles from here on
    /// may be left out when the mesh is seen from far away. All of them by default: the mesh has no details.
    /// </summary>
    public int DetailFrom
    {
        get => detailFrom ?? Indices.Length;
        init => detailFrom = value >= 0 && value <= Indices.Length && value % 3 == 0
            ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Details begin at a whole triangle within the indices.");
    }

    private readonly int? detailFrom;

    public override string ToString() => Name;
}

public readonly record struct BoundingBox(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static BoundingBox Of(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty) return default;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return new BoundingBox(min, max);
    }
}
