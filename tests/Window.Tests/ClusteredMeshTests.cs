using System.Numerics;
using Platform;
using Platform.Raylib;
using Platform.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Window.Tests;

public sealed class ClusteredMeshTests
{
    private static readonly Color Tile = new(0.3f, 0.6f, 0.9f), Pebble = new(0.95f, 0.1f, 0.1f);

    // A field of 20 by 20 tiles in one mesh, with a red pebble on every other tile as its details, last.
    private static Mesh Field(out int tileTriangles)
    {
        var tile = MeshFactory.Box(new Vector3(0.96f, 0.1f, 0.96f));
        var pebble = MeshFactory.Box(new Vector3(0.3f, 0.3f, 0.3f));
        var parts = new List<(Mesh, Matrix4x4, Color)>();
        for (var x = 0; x < 20; x++)
            for (var z = 0; z < 20; z++)
                parts.Add((tile, Matrix4x4.CreateTranslation(x - 9.5f, -0.05f, z - 9.5f), Tile));
        tileTriangles = parts.Sum(p => p.Item1.Indices.Length / 3);
        for (var x = 0; x < 20; x += 2)
            for (var z = 0; z < 20; z += 2)
                parts.Add((pebble, Matrix4x4.CreateTranslation(x - 9.5f, 0.15f, z - 9.5f), Pebble));
        var whole = MeshFactory.Combine("Field", [.. parts]);
        return new Mesh("Field", whole.Vertices, whole.Normals, whole.Indices) { Colors = whole.Colors, DetailFrom = tileTriangles * 3 };
    }

    [Fact]
    public void A_large_mesh_sends_only_its_clusters_in_view_and_its_details_only_near_the_camera()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var field = Field(out var tileTriangles);
        var all = field.Indices.Length / 3;
        Assert.True(ClusteredMeshes.Takes(field));
        var camera = WindowScene.Camera(world, new Vector3(0, 3, -14), new Vector3(0, 0, -7), new Color(0.1f, 0.1f, 0.1f));
        var sun = WindowScene.Sun(world).GetComponent<Light>()!;
        // It casts no shadow, so that the draw calls counted are the picture's.
        new GameObject(world, "Field").AddComponent<MeshRenderer>(r => { r.Mesh = field; r.SharedMaterial = new Material("field", Color.White); r.CastShadows = false; });
        const int width = 320, height = 240;

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "clustered mesh");
        try
        {
            using var renderer = new SceneRenderer();
            Color[] Frame(params Vector3[] points) =>
                WindowScene.DrawAndLook(world, renderer, camera.GetComponent<Camera>()!, width, height, points)
                    .Select(c => new Color(c.R / 255f, c.G / 255f, c.B / 255f)).ToArray();

            // Near the field's edge, looking along it: the clusters out of view at the sides are not sent; what is
            // in view is drawn whole, pebbles and all.
            Vector3 nearPebble = new(-1.5f, 0.3f, -9.5f), nearTile = new(-0.5f, 0, -8.5f);
            var near = Frame(nearPebble, nearTile);
            Assert.InRange(renderer.Triangles, 1, all - 1);
            Assert.True(Picture.Reddish(near[0]), $"the pebble near the camera is {near[0]}");
            Assert.True(near[1].B > 0.5f && near[1].R < 0.5f, $"the tile near the camera is {near[1]}");

            // From high above, all of it is in view and far away: every tile, no pebble.
            camera.Transform.Position = new Vector3(0, 70, -40);
            camera.Transform.LookAt(Vector3.Zero);
            var above = Frame(new Vector3(0.5f, 0.3f, 0.5f), new Vector3(9.5f, 0, 9.5f));
            Assert.Equal(tileTriangles, renderer.Triangles);
            Assert.False(Picture.Reddish(above[0]), $"a far pebble is drawn: {above[0]}");
            Assert.True(above[1].B > 0.4f, $"the far corner tile is {above[1]}");

            // Back near again, the buffer is written anew: the pebbles are back.
            camera.Transform.Position = new Vector3(0, 3, -14);
            camera.Transform.LookAt(new Vector3(0, 0, -7));
            Assert.True(Picture.Reddish(Frame(nearPebble)[0]));

            // With shadows over a small square, the clusters beyond it go in a draw of their own, without the
            // shadow map, and look as they did. Those in the square read the map until the shadow probe answers
            // (when the graphics library counts samples); nothing casts here, so once it has, they join the others.
            Vector3[] tiles = [nearTile, new(4.5f, 0, -4.5f), new(-0.5f, 0, 2.5f)];
            var unshadowed = Frame(tiles);
            var calls = renderer.DrawCalls;
            sun.Shadows = true;
            sun.ShadowDistance = 2;
            void LooksAsBefore(Color[] shadowed)
            {
                for (var i = 0; i < tiles.Length; i++)
                    Assert.True(Picture.Near(unshadowed[i], shadowed[i]), $"tile {tiles[i]} is {shadowed[i]} with shadows, {unshadowed[i]} without");
            }
            LooksAsBefore(Frame(tiles));
            if (!SampleQueries.Available) Assert.Equal(calls + 1, renderer.DrawCalls);
            else Assert.InRange(renderer.DrawCalls, calls, calls + 1);
            var answeredAfter = 0;
            while (renderer.DrawCalls != calls && SampleQueries.Available && ++answeredAfter < 30) LooksAsBefore(Frame(tiles));
            Assert.Equal(SampleQueries.Available ? calls : calls + 1, renderer.DrawCalls);
            LooksAsBefore(Frame(tiles));
        }
        finally
        {
            Rl.CloseWindow();
        }
    }
    [Fact]
    public void A_mesh_let_go_while_undrawn_is_uploaded_again_from_the_clusters_it_was_cut_into_first()
    {
        WindowScene.SkipWithoutDisplay();
        var field = Field(out _);
        // From above, looking down on the whole field.
        var view = new ViewMath(new Vector3(0, 30, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), 60, 0.1f, 100, 4f / 3);
        var frustum = new Frustum(view.ViewProjection);
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(320, 240, "clustered mesh let go");
        try
        {
            using var clusters = new ClusteredMeshes();
            var calls = new MeshCalls();
            var material = Rl.LoadMaterialDefault();
            int Frame(bool draw)
            {
                clusters.BeginFrame();
                if (!draw) return 0;
                int triangles = 0;
                long ticks = 0;
                Rl.BeginDrawing();
                clusters.Draw(calls, field, Matrix4x4.Identity, material, frustum, view.Position, null, material, ref triangles, ref ticks);
                calls.Finish();
                Rl.EndDrawing();
                return triangles;
            }

            var first = Frame(draw: true);
            Assert.True(first > 0);
            for (var i = 0; i <= ClusteredMeshes.IdleFrames + 60; i++) Frame(draw: false);
            Assert.Equal(0, clusters.Held);
            // Back in view (a level started over): the same triangles sent, from a new upload of the same cut.
            Assert.Equal(first, Frame(draw: true));
            Assert.Equal((Held: 1, Uploads: 2, Cuts: 1), (clusters.Held, clusters.Uploads, clusters.Cuts));
        }
        finally
        {
            Rl.CloseWindow();
        }
    }
}
