/*
 * Drives an on-screen stick whose base appears where the pointer goes down, feeding it one pointer
 * state per frame through the fixture's Frame. The constructor lays out the stick's area and runs
 * a frame before any press. A drag is a press frame followed by frames at other positions; the
 * tests then read the direction, the held state and where base and knob stand. Pointer pixels
 * count down from the top while directions and rect positions count up, so an upward drag has a
 * negative y but gives a positive one.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

// Window 540 x 960, canvas scale 0.5: the radius of 130 reference pixels is 65 window pixels.
public sealed class FloatingJoystickTests : UiFixture
{
    private readonly FloatingJoystick stick;
    /// <summary>
    /// The area's top edge lies at window y 960 / 3 = 320, so a press at y 700 falls well inside
    /// it.
    /// </summary>
    private static readonly Vector2 Start = new(270, 700);

    public FloatingJoystickTests()
    {
        // The lower two thirds of the screen take the stick.
        var area = new GameObject("Joystick", canvas.Transform);
        // With a zero SizeDelta the rect is exactly the box between its anchors: full width, from
        // the bottom to two thirds of the height.
        area.AddComponent<RectTransform>(r => { r.AnchorMin = Vector2.Zero; r.AnchorMax = new(1, 2f / 3); r.SizeDelta = Vector2.Zero; });
        stick = area.AddComponent<FloatingJoystick>();
        world.RunFrames(1, Dt);
    }

    /// <summary>Reads the stick in its own update, which may run before the stick's.</summary>
    private sealed class Reader : Component
    {
        public FloatingJoystick Stick = null!;
        public readonly List<Vector2> Seen = new();
        protected override void OnUpdate() => Seen.Add(Stick.Direction);
    }

    [Theory]
    [InlineData(30, 0, 30 / 65f, 0)]       // right
    [InlineData(0, -39, 0, 39 / 65f)]      // up the screen is +y
    [InlineData(-650, 0, -1, 0)]           // far left: clamped to the rim
    [InlineData(300, -400, 0.6f, 0.8f)]    // far up-right: clamped along the drag
    [InlineData(5, -3, 0, 0)]              // inside the dead zone
    public void The_direction_is_the_knob_offset_over_the_radius(float dx, float dy, float x, float y)
    {
        // The press frame fixes the centre and only the second frame deflects the stick. A drag of
        // (300, -400) is 500 long, beyond the 65 pixel radius, so only its heading is kept: (0.6,
        // 0.8).
        Frame(Start, true);
        Frame(Start + new Vector2(dx, dy), true);
        Assert.Equal(x, stick.Direction.X, 3);
        Assert.Equal(y, stick.Direction.Y, 3);
        Assert.Equal(x, stick.Horizontal, 3);
        Assert.Equal(y, stick.Vertical, 3);
        Assert.True(stick.Direction.Length() <= 1.0001f);
    }

    [Fact]
    public void The_base_appears_at_the_press_the_knob_stays_on_its_rim_and_both_hide_on_release()
    {
        Assert.False(stick.Base!.GameObject.ActiveSelf);
        Frame(Start, true);
        Frame(Start + new Vector2(200, 0), true);
        Assert.True(stick.Base.GameObject.ActiveInHierarchy);
        Assert.Equal(Screen.ToWindow(Start, 960), stick.Base.RectTransform.Position);
        // The drag is 200 pixels, but the knob stops one radius, 65 pixels, from the base.
        Assert.Equal(Screen.ToWindow(Start, 960) + new Vector2(65, 0), stick.Knob!.RectTransform.Position);

        Frame(Start + new Vector2(200, 0), false);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.IsHeld);
        Assert.False(stick.Base.GameObject.ActiveSelf);
        Assert.False(stick.Knob.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_press_outside_the_area_or_on_an_element_above_it_leaves_the_stick_at_rest()
    {
        Frame(new Vector2(270, 100), true); // top third
        // Still the same press, now moved; a press that began outside must not be picked up later.
        Frame(new Vector2(400, 100), true);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Frame(new Vector2(400, 100), false);

        // Its anchor is a quarter of the way up, 240 window pixels from the bottom, which is y 720
        // counted from the top. The press there lands on the button, and the next frame slides off
        // it into the bare area.
        Element("Button", canvas, r => r.Anchor(new(0.5f, 0.25f), new(200, 200))); // a later sibling over the area
        Frame(new Vector2(270, 720), true);
        Frame(new Vector2(400, 720), true);
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(stick.IsHeld);
    }

    [Fact]
    public void A_drag_that_leaves_the_area_keeps_steering_until_released()
    {
        Frame(Start, true);
        Frame(new Vector2(270, 20), true); // dragged up into the top third
        Assert.Equal(new Vector2(0, 1), stick.Direction);
    }

    [Fact]
    public void A_reader_that_updates_before_the_stick_sees_this_frame_s_direction()
    {
        var reader = new GameObject("Reader").AddComponent<Reader>(r => r.Stick = stick);
        world.RunFrames(1, Dt);
        Frame(Start, true);
        Frame(Start + new Vector2(65, 0), true);
        Frame(Start + new Vector2(65, 0), false);
        // One entry per frame: idle, press at the centre, a drag of one full radius, release. A
        // direction that lagged by a frame would show the 1 in the last entry.
        Assert.Equal(new[] { Vector2.Zero, Vector2.Zero, new Vector2(1, 0), Vector2.Zero }, reader.Seen);
    }

    [Fact]
    public void A_stick_deactivated_while_held_rests_and_hides()
    {
        Frame(Start, true);
        Frame(Start + new Vector2(65, 0), true);
        stick.GameObject.SetActive(false);
        // No frame runs between the deactivation and this read, so the direction must be cleared
        // by the deactivation itself.
        Assert.Equal(Vector2.Zero, stick.Direction);
        stick.GameObject.SetActive(true);
        Frame(Start + new Vector2(65, 0), true); // still held, but that press was lost
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}
