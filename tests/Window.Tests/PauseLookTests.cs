/*
 * Opens a game session at a portrait and a landscape size, pauses it with Escape and reads colours
 * from a drawn picture at the places of the menu's elements. The world has to run first and be
 * paused before the shot, since the picture shows the state it is in at that moment. Without a
 * display the test is skipped.
 */
using System.Numerics;
using Platform;
using Platform.Hosting;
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
        using var session = MainSession.Open(options: new GameSessionOptions { ScreenSize = new Vector2(width, height) });
        var world = session.World;
        var keys = session.Input;
        world.RunSeconds(4);
        keys.Tap(Key.Escape);
        // The tap only takes effect when frames run, so the pause is checked after these.
        world.RunFrames(2);
        Assert.True(world.Paused);
        var (exit, picture) = WindowScene.Shoot(world, width, height, 0, [new UiPainter()]);
        Assert.Equal(0, exit);
        Assert.NotNull(picture);
        // Drawing the picture must not have resumed the game, or the colours below would belong to
        // another state.
        Assert.True(world.Paused);

        var overlay = $"{PlayHudContent.PauseCanvasName}/Overlay";
        var paper = picture.AtElement(world, $"{overlay}/Panel", 0.05f);
        Assert.True(Picture.Near(paper, ScreenContent.Paper), $"the panel shows {paper}");
        var resume = picture.AtElement(world, $"{overlay}/Panel/Resume", 0.1f);
        Assert.True(Picture.Near(resume, ScreenContent.Meadow), $"the resume button shows {resume}");
        var quit = picture.AtElement(world, $"{overlay}/Panel/Quit", 0.1f);
        Assert.True(Picture.Near(quit, ScreenContent.Crash), $"the quit button shows {quit}");
        picture.AssertCornersDimmed(1.2f);
    }
}
