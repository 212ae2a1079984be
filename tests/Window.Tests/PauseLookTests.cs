using System.Numerics;
using Platform;
using Platform.Raylib;
using Platform.UI;
using Vendril;

namespace Window.Tests;

/// <summary>The scene "Main" paused with Escape, as the player sees the pause menu.</summary>
public sealed class PauseLookTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Escape_shows_the_pause_menu_with_its_buttons_over_the_dimmed_field(int width, int height)
    {
        WindowScene.SkipWithoutDisplay();
        var (prefs, analytics) = (Preferences.Current, Analytics.Current);
        Preferences.Current = new MemoryPreferenceStore();
        Analytics.Current = new RecordingAnalytics();
        try
        {
            using var world = new World { ScreenSize = new Vector2(width, height) };
            MainScene.Build(world);
            var keys = new ScriptedInput();
            world.InputSource = keys;
            world.RunSeconds(4);
            keys.Tap(Key.Escape);
            world.RunFrames(2);
            Assert.True(world.Paused);
            var (exit, picture) = WindowScene.Shoot(world, width, height, 0, [new UiPainter()]);
            Assert.Equal(0, exit);
            Assert.NotNull(picture);
            Assert.True(world.Paused);

            Color At(string path, float fromLeft)
            {
                var rect = Platform.UI.Screen.ToWindow(world.Find($"{PlayHudContent.PauseCanvasName}/Overlay/{path}")!.GetComponent<RectTransform>()!.ScreenRect, height);
                return picture[(int)(rect.X + rect.Width * fromLeft), (int)(rect.Y + rect.Height / 2)];
            }
            static bool Near(Color a, Color b) =>
                MathF.Abs(a.R - b.R) < 0.04f && MathF.Abs(a.G - b.G) < 0.04f && MathF.Abs(a.B - b.B) < 0.04f;

            var paper = At("Panel", 0.05f);
            Assert.True(Near(paper, ScreenContent.Paper), $"the panel shows {paper}");
            var resume = At("Panel/Resume", 0.1f);
            Assert.True(Near(resume, ScreenContent.Meadow), $"the resume button shows {resume}");
            var quit = At("Panel/Quit", 0.1f);
            Assert.True(Near(quit, ScreenContent.Crash), $"the quit button shows {quit}");
            foreach (var (x, y) in new[] { (2, 2), (width - 3, height - 3) })
            {
                var c = picture[x, y];
                Assert.True(c.R + c.G + c.B < 1.2f, $"the corner ({x}, {y}) shows {c}, not dimmed");
            }
        }
        finally
        {
            (Preferences.Current, Analytics.Current) = (prefs, analytics);
        }
    }
}
