/*
 * Draws a scene of boxes, a moving trail, particles, glass and world text in a real window, and
 * requires that drawing it puts nothing on the managed heap once it has warmed up. Each batch mode
 * first runs 90 frames to let buffers grow, then 60 measured ones. Only drawing is measured; the
 * world's tick stays outside the count.
 */
using System.Numerics;
using Platform;
using Platform.Raylib;
using Platform.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Window.Tests;

public sealed class SteadyFrameTests
{
    private sealed class Spin : Component
    {
        /// <summary>
        /// Swings x between -1 and 1 with the world's clock, so the trail and the blob shadow
        /// follow a new position while the scene's make-up stays the same.
        /// </summary>
        protected override void OnUpdate() => Transform.Position = new Vector3(MathF.Sin((float)World.Clock.Time * 4), 0.5f, 1);
    }

    [Theory]
    [InlineData(SceneRenderer.BatchMode.Merged, false)]
    [InlineData(SceneRenderer.BatchMode.Merged, true)]
    [InlineData(SceneRenderer.BatchMode.Instanced, true)]
    [InlineData(SceneRenderer.BatchMode.PerObject, false)]
    public void Drawing_a_steady_scene_allocates_nothing(SceneRenderer.BatchMode mode, bool shadows)
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        WindowScene.Camera(world, new Vector3(0, 3, -8), Vector3.Zero);
        WindowScene.Sun(world).GetComponent<Light>()!.Shadows = shadows;
        for (var x = -3; x <= 3; x++)
            for (var z = -1; z <= 4; z++)
                WindowScene.Box(world, $"Cell {x},{z}", new Vector3(x, -0.5f, z), (x + z) % 2 == 0 ? Color.Green : Color.White);
        var mover = WindowScene.Box(world, "Mover", Vector3.Zero, Color.Red, new Vector3(0.5f));
        mover.AddComponent<Spin>();
        mover.AddComponent<TrailRenderer>();
        mover.AddComponent<BlobShadow>();
        WindowScene.Box(world, "Glass", new Vector3(0, 0.5f, 2), Color.White.WithAlpha(0.4f));
        var smoke = new GameObject(world, "Smoke");
        smoke.AddComponent<ParticleBurst>(p => { p.Rate = 20; p.Lifetime = 1; });
        new GameObject(world, "Label").AddComponent<WorldText>(t => t.Text = "7 / 10");

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(320, 240, "steady frame");
        try
        {
            // The renderer and the text drawer are disposed when the try block ends, before the
            // finally closes the window whose graphics context they draw with.
            using var renderer = new SceneRenderer { Mode = mode };
            using var text = new RaylibTextDrawer();
            var labels = new WorldTextPainter(text);
            void Frame()
            {
                Rl.BeginDrawing();
                renderer.Draw(world, 320, 240);
                labels.Paint(world, 320, 240);
                Rl.EndDrawing();
            }
            for (var i = 0; i < 90; i++) { world.Tick(1f / 60f); Frame(); } // lists and buffers grow to their size

            var uploaded = renderer.UploadedMeshes;
            long allocated = 0;
            for (var i = 0; i < 60; i++)
            {
                world.Tick(1f / 60f);
                // Read after the tick, so what the simulation allocates is left out; the counter
                // covers this thread only.
                var before = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.Equal(0, allocated);
            Assert.Equal(uploaded, renderer.UploadedMeshes); // each mesh went to the GPU once
            // Guards against a zero earned by drawing nothing: the floor alone is 7 × 6 = 42
            // boxes.
            Assert.True(renderer.Queue.Visible > 40, $"only {renderer.Queue.Visible} objects were drawn");
            Assert.Single(renderer.Queue.Transparent, t => t.Material.Name == "Glass");
        }
        finally
        {
            Rl.CloseWindow();
        }
    }
}
