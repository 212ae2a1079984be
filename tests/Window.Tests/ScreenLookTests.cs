using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Raylib;
using Platform.UI;
using Vendril;

namespace Window.Tests;

/// <summary>The scene "Main" with its screen UI drawn, as a player sees it after the crash.</summary>
public sealed class ScreenLookTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void After_the_crash_the_game_over_banner_and_its_call_to_action_are_drawn_over_the_dimmed_field(int width, int height)
    {
        WindowScene.SkipWithoutDisplay();
        using var session = MainSession.Open(options: new GameSessionOptions { RethrowHookExceptions = false });
        var world = session.World;
        // The crash comes 15 s in; by 20 s the banner rests and the call to action is fully there.
        var (exit, picture) = WindowScene.Shoot(world, width, height, 20, [new UiPainter()]);
        Assert.Equal(0, exit);
        Assert.NotNull(picture);

        var screen = $"{ScreenContent.ResultsCanvasName}/Game over";
        Color At(string path, float fromLeft)
        {
            var rect = Platform.UI.Screen.ToWindow(world.Find($"{screen}/{path}")!.GetComponent<RectTransform>()!.ScreenRect, height);
            return picture[(int)(rect.X + rect.Width * fromLeft), (int)(rect.Y + rect.Height / 2)];
        }
        static bool Near(Color a, Color b) =>
            MathF.Abs(a.R - b.R) < 0.04f && MathF.Abs(a.G - b.G) < 0.04f && MathF.Abs(a.B - b.B) < 0.04f;

        // Beside the text, clear of the badge and the pulsing edge.
        var paper = At("Banner", 0.08f);
        Assert.True(Near(paper, ScreenContent.Paper), $"the banner shows {paper}");
        var ribbon = At("Banner/Ribbon", 0.06f);
        Assert.True(Near(ribbon, ScreenContent.Crash), $"the ribbon shows {ribbon}");
        var button = At("Tap to retry/Button", 0.12f);
        Assert.True(Near(button, ScreenContent.Orange), $"the call to action shows {button}");
        // The corners of the window, the field or the lake, lie under the dark backdrop.
        foreach (var (x, y) in new[] { (2, 2), (width - 3, height - 3) })
        {
            var c = picture[x, y];
            Assert.True(c.R + c.G + c.B < 1.0f, $"the corner ({x}, {y}) shows {c}, not dimmed");
        }
    }
}
