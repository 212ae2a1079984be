using Platform;
using Platform.Hosting;
using Platform.Raylib;
using Platform.UI;
using Vendril;
using Rl = Raylib_cs.Raylib;

namespace Window.Tests;

/// <summary>
/// What the window holds in memory over a long game: the GPU copies and font atlases it makes are made once, not
/// once a level or once a painter.
/// </summary>
public sealed class WindowMemoryTests
{
    private const int W = 320, H = 240;

    private static void InWindow(Action body)
    {
        WindowScene.SkipWithoutDisplay();
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(W, H, "window memory");
        try { body(); }
        finally { Rl.CloseWindow(); }
    }

    [Fact]
    public void Reloading_a_level_uploads_no_more_meshes_than_its_first_build()
    {
        InWindow(() =>
        {
            using var session = MainSession.Open(storedLevel: 3, options: new GameSessionOptions { RethrowHookExceptions = false });
            session.World.ScreenSize = new System.Numerics.Vector2(W, H);
            using var renderer = new SceneRenderer();
            using var text = new RaylibTextDrawer();
            var labels = new WorldTextPainter(text);
            // Every fourth frame is drawn: the camera moves a few hundredths of a unit a frame, so the drawn frames
            // see every mesh the level shows, and a level that uploaded anew would do so at its first drawn frame.
            void Play(int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    session.RunFrames(1);
                    if (i % 4 != 0) continue;
                    Rl.BeginDrawing();
                    renderer.Draw(session.World, W, H);
                    labels.Paint(session.World, W, H);
                    Rl.EndDrawing();
                }
            }

            // The camera shows the station, then comes back to the worker: both views, and the train under way.
            Play(240);
            session.Reload();
            Play(240);
            var afterOne = renderer.UploadedMeshes;
            Assert.True(afterOne > 20, $"only {afterOne} meshes were drawn");
            for (var reload = 0; reload < 3; reload++)
            {
                session.Reload();
                Play(240);
            }
            Assert.Equal(afterOne, renderer.UploadedMeshes);
        });
    }

    [Fact]
    public void The_world_labels_and_the_screen_painters_share_one_font_load_until_the_last_lets_go()
    {
        InWindow(() =>
        {
            using var world = new World { ScreenSize = new System.Numerics.Vector2(W, H) };
            var canvas = new GameObject(world, "Canvas").AddComponent<Canvas>(c => c.ReferenceResolution = new System.Numerics.Vector2(W, H));
            var label = new GameObject(world, "Label", canvas.Transform).AddComponent<UiText>(t => { t.Text = "LEVEL 2"; t.FontSize = 40; });
            Assert.Equal(0, UiFont.SharedHolders);

            var labels = new RaylibTextDrawer();
            var screen = new UiPainter();
            var second = new UiPainter();
            Assert.True(screen.MeasureText(label, 1).X > 0);
            second.MeasureText(label, 1);
            Assert.Same(screen.Font, second.Font);
            Assert.Equal(3, UiFont.SharedHolders);

            // A holder let go twice counts once; the others keep drawing with the atlas.
            labels.Dispose();
            labels.Dispose();
            second.Dispose();
            Assert.Equal(1, UiFont.SharedHolders);
            Assert.True(Drawn(screen, world) > 50, "the label is not drawn once the others let go of the font");
            var before = screen.Font;

            screen.Dispose();
            Assert.Equal(0, UiFont.SharedHolders);
            // A painter after them loads the faces again.
            using var later = new UiPainter();
            Assert.True(Drawn(later, world) > 50, "a painter made after the last let go draws nothing");
            Assert.NotSame(before, later.Font);
            Assert.Equal(1, UiFont.SharedHolders);
        });
    }

    /// <summary>Bright pixels <paramref name="painter"/> puts on a black window.</summary>
    private static int Drawn(UiPainter painter, World world)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        painter.Paint(world, W, H);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        try
        {
            var bright = 0;
            for (var y = 0; y < image.Height; y += 2)
                for (var x = 0; x < image.Width; x += 2)
                    if (Rl.GetImageColor(image, x, y).R > 128) bright++;
            return bright;
        }
        finally { Rl.UnloadImage(image); }
    }
}
