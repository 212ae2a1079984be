/*
 * Checks how a gamepad stick and a finger share one on-screen stick. A ScriptedInput becomes the
 * world's input source, so a test sets the pad and pointer state on it and then ticks the world to
 * have it taken in.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The gamepad's left stick steers the on-screen stick while no finger holds it.</summary>
public sealed class GamepadStickTests : UiFixture
{
    private readonly FloatingJoystick stick;
    private readonly ScriptedInput pad = new();

    public GamepadStickTests()
    {
        var area = new GameObject("Joystick", canvas.Transform);
        area.AddComponent<RectTransform>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new(1, 2f / 3); r.SizeDelta = Vector2.Zero; });
        stick = area.AddComponent<FloatingJoystick>();
        world.InputSource = pad;
        world.RunFrames(1, Dt);
    }

    /// <summary>
    /// (3, 4) has length 5 and is cut to (0.6, 0.8), while (0.5, 0.5), about 0.71 long, passes
    /// unscaled.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0, -1, 0, -1)]
    [InlineData(3, 4, 0.6f, 0.8f)]        // a stick that reports past its rim is cut to length 1
    [InlineData(0.05f, 0.05f, 0, 0)]      // inside the dead zone
    [InlineData(float.NaN, 1, 0, 0)]      // a broken reading is centred
    public void The_pad_stick_gives_the_direction(float x, float y, float ex, float ey)
    {
        pad.Stick(new Vector2(x, y));
        world.Tick(Dt);
        Assert.Equal(ex, stick.Direction.X, 3);
        Assert.Equal(ey, stick.Direction.Y, 3);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void A_finger_on_the_stick_wins_over_the_pad_and_the_pad_steers_again_when_it_lifts()
    {
        // The pad stays pushed left during the whole touch, so any pull from it would show in x.
        // The finger moves 39 pixels up, giving 39 / 65 in y alone.
        pad.Stick(new Vector2(-1, 0));
        pad.Press(new Vector2(270, 700));
        world.Tick(Dt);
        pad.MoveTo(new Vector2(270, 661));
        world.Tick(Dt);
        Assert.Equal(new Vector2(0, 39 / 65f), stick.Direction);
        pad.Lift();
        world.RunFrames(2, Dt);
        Assert.Equal(new Vector2(-1, 0), stick.Direction);
        pad.Stick(Vector2.Zero);
        world.Tick(Dt);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
