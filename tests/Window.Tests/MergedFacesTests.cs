using System.Numerics;
using Platform.Raylib;
using Platform.Rendering;

namespace Window.Tests;

/// <summary>Which faces of a merged group are left out for a camera: only those it could not see from anywhere near.</summary>
public sealed class MergedFacesTests
{
    [Theory]
    // A camera high above sees the top; the bottom is turned away by far more than the reach; the sides lie within
    // reach of it (a camera moved a little could see them), so they are kept.
    [InlineData(0f, 10f, 0f, 1)]
    // From far to the right only the left side is lost: top and bottom are within reach, being level with it.
    [InlineData(10f, 0.2f, 0f, 1)]
    // Near a corner the faces on the far sides are still within reach; farther off along the diagonal they are not.
    [InlineData(0.8f, 0.8f, 0.8f, 0)]
    [InlineData(1.2f, 1.2f, 1.2f, 3)]
    public void Only_faces_turned_away_by_more_than_the_reach_are_left_out(float x, float y, float z, int facesLeftOut)
    {
        var box = MeshFactory.Box(Vector3.One);
        var eye = new Vector3(x, y, z);
        var away = new HashSet<Vector3>();
        var kept = new HashSet<Vector3>();
        for (var i = 0; i < box.Indices.Length; i += 3)
        {
            var (a, b, c) = (box.Vertices[box.Indices[i]], box.Vertices[box.Indices[i + 1]], box.Vertices[box.Indices[i + 2]]);
            var normal = box.Normals[box.Indices[i]];
            (MergedMeshes.MergedChunk.FacesAway(a, b, c, eye) ? away : kept).Add(normal);
        }
        Assert.Equal(facesLeftOut, away.Count);
        Assert.Empty(away.Intersect(kept));
        // What is left out faces away from the eye, never towards it.
        foreach (var n in away) Assert.True(Vector3.Dot(n, eye) < 0, $"the face turned {n} faces the camera at {eye}");
    }

    [Fact]
    public void A_face_that_falls_to_nothing_is_left_out()
    {
        var p = new Vector3(1, 2, 3);
        Assert.True(MergedMeshes.MergedChunk.FacesAway(p, p, p + Vector3.UnitX, Vector3.Zero));
    }
}
