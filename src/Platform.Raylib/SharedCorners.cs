using System.Numerics;

namespace Platform.Raylib;

/// <summary>
/// A flat-shaded mesh laid out again for the lit shader's flat colour: each triangle's colour comes from its last
/// corner alone (OpenGL's provoking vertex), so its other two corners may be any vertex at the same place. Each
/// triangle keeps a vertex of its own for its last corner, with the normal and colour it had, and its first two
/// corners take a vertex already there at that place (another triangle's). The picture is the same, and a mesh whose
/// faces each had three vertices of their own sends about one vertex a triangle through the vertex shader.
/// </summary>
internal static class SharedCorners
{
    /// <summary>The vertices of the new layout and its triangles, in the source's order.</summary>
    public readonly record struct Layout(Vector3[] Positions, Vector3[] Normals, Color[]? Colors, ushort[] Indices);

    public static Layout Of(Rendering.Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var idx = mesh.Indices;
        var triangles = idx.Length / 3;
        // Each source vertex that is some triangle's last corner keeps a vertex; the others are needed only where
        // no vertex lies at their place yet. So there are never more vertices than the source had.
        var keptFor = new int[v.Length];
        Array.Fill(keptFor, -1);
        var positions = new List<Vector3>(triangles + 16);
        var normals = new List<Vector3>(triangles + 16);
        var colors = c is null ? null : new List<Color>(triangles + 16);
        var at = new Dictionary<Vector3, int>(triangles);
        var indices = new ushort[idx.Length];
        int Add(int source)
        {
            positions.Add(v[source]);
            normals.Add(n[source]);
            colors?.Add(c![source]);
            return positions.Count - 1;
        }
        for (var t = 0; t < triangles; t++)
        {
            var last = idx[3 * t + 2];
            if (keptFor[last] < 0)
            {
                keptFor[last] = Add(last);
                at.TryAdd(v[last], keptFor[last]);
            }
        }
        for (var i = 0; i < idx.Length; i++)
        {
            var s = idx[i];
            int slot;
            if (i % 3 == 2) slot = keptFor[s];
            else if (!at.TryGetValue(v[s], out slot))
            {
                slot = Add(s);
                at.Add(v[s], slot);
            }
            indices[i] = (ushort)slot;
        }
        return new Layout(positions.ToArray(), normals.ToArray(), colors?.ToArray(), indices);
    }
}
