/*
 * Builds meshes through MeshFactory, lays each out with SharedCorners.Of, and walks both index
 * arrays in step, so index i of the mesh and of the layout must name the same triangle corner.
 * Positions must match at each corner, normals and colours only at a triangle's last, and the
 * vertex count must shrink.
 */
using System.Numerics;
using Platform;
using Platform.Raylib;
using Platform.Rendering;

namespace Window.Tests;

/// <summary>The layout of a flat-shaded mesh that shares the corners its triangles' flat colour does not read.</summary>
public sealed class SharedCornersTests
{
    public static TheoryData<string> Meshes => new() { "box", "ground", "cylinder, no colours" };

    /// <summary>
    /// The third name in Meshes has no arm of its own: it, like an unknown name, gets the cylinder.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => MeshFactory.Combine("box", (MeshFactory.Box(Vector3.One), Matrix4x4.Identity, Color.Red)),
        // Tiles of two tones side by side, their corners meeting: what the terrain is made of.
        "ground" => MeshFactory.Combine("ground", [.. Enumerable.Range(0, 16).Select(i =>
            (MeshFactory.Plane(1, 1), Matrix4x4.CreateTranslation(i % 4, 0, i / 4), i % 3 == 0 ? Color.Green : Color.Blue))]),
        _ => MeshFactory.Cylinder(0.5f, 1f, 9),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_keeps_its_corners_places_and_its_last_corner_s_normal_and_colour_on_fewer_vertices(string name)
    {
        var mesh = Make(name);
        var layout = SharedCorners.Of(mesh);

        Assert.Equal(mesh.Indices.Length, layout.Indices.Length);
        Assert.Equal(mesh.Colors is null, layout.Colors is null);
        for (var i = 0; i < mesh.Indices.Length; i++)
        {
            int from = mesh.Indices[i], to = layout.Indices[i];
            Assert.Equal(mesh.Vertices[from], layout.Positions[to]);
            // Corners 0 and 1 of a triangle may point at a vertex carrying another triangle's
            // normal, so only index 2, 5, 8 and so on is compared further.
            if (i % 3 != 2) continue;
            Assert.Equal(mesh.Normals[from], layout.Normals[to]);
            if (mesh.Colors is { } colors) Assert.Equal(colors[from], layout.Colors![to]);
        }
        Assert.True(layout.Positions.Length < mesh.Vertices.Length, $"{layout.Positions.Length} vertices of {mesh.Vertices.Length}");
        // One vertex per triangle, plus a quarter as many again and 8 spare: 36 indices allow 12 +
        // 8 + 3 = 23.
        Assert.True(layout.Positions.Length <= mesh.Indices.Length / 3 + 8 + mesh.Indices.Length / 12,
            $"{layout.Positions.Length} vertices for {mesh.Indices.Length / 3} triangles");
    }
}
