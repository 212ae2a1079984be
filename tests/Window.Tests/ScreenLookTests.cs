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
        var (exit, picture) = WindowScene.ShootLate(session, width, height, 20, [new UiPainter()]);
        Assert.Equal(0, exit);
        Assert.NotNull(picture);

        var screen = $"{ScreenContent.ResultsCanvasName}/Game over";
        // Beside the text, clear of the badge and the pulsing edge.
        var paper = picture.AtElement(world, $"{screen}/Banner", 0.08f);
        Assert.True(Picture.Near(paper, ScreenContent.Paper), $"the banner shows {paper}");
        var ribbon = picture.AtElement(world, $"{screen}/Banner/Ribbon", 0.06f);
        Assert.True(Picture.Near(ribbon, ScreenContent.Crash), $"the ribbon shows {ribbon}");
        var button = picture.AtElement(world, $"{screen}/Tap to retry/Button", 0.12f);
        Assert.True(Picture.Near(button, ScreenContent.Orange), $"the call to action shows {button}");
        // The corners of the window, the field or the lake, lie under the dark backdrop. The palest rock tops, lit,
        // add up to about 2 undimmed.
        picture.AssertCornersDimmed(1.25f);
    }
}
