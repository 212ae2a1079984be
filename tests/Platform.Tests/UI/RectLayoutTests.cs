/*
 * Checks the arithmetic that turns anchors, pivots, scales and window size into rectangles. The
 * fixture opens its window at the reference size, so the canvas scale is 1 and reference and
 * window pixels agree until a test changes the window or the scale mode. Elements are built under
 * the canvas or a panel and read at once: apart from the slide test no frame is run, so a changed
 * window, scale or position has to show at the next read.
 */
using System.Numerics;
using Platform.Tweening;
using Platform.UI;

namespace Platform.Tests.UI;

public sealed class RectLayoutTests() : UiFixture(1080, 1920)
{
    [Theory]
    // anchorMin, anchorMax, pivot, anchored position, size delta → rect in reference pixels (y up)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10, 20, 200, 100, /**/ 450, 930, 200, 100)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, -40, -40, /**/ 20, 20, 1040, 1880)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 16, -16, 300, 80, /**/ 16, 1824, 300, 80)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 0, 0, 200, /**/ 0, 1720, 1080, 200)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -10, 10, 100, 50, /**/ 970, 10, 100, 50)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0.5f, 0.5f, 0, 0, 20, 0, /**/ 260, 0, 560, 960)]
    public void Anchors_pivot_position_and_size_place_the_rect_in_its_parent(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float x, float y, float w, float h)
    {
        // The size is the span between the anchors plus the size delta; the lower left corner is
        // the pivot's point between the anchors, plus the position, less pivot times size. First
        // row: 540 + 10 - 100 = 450 and 960 + 20 - 50 = 930. Last row: the anchors span 270 to
        // 810, so the width is 540 + 20 = 560 and x is 270 - 10 = 260.
        var rt = Element("E", canvas, r =>
        {
            r.AnchorMin = new(minX, minY);
            r.AnchorMax = new(maxX, maxY);
            r.Pivot = new(pivotX, pivotY);
            r.AnchoredPosition = new(posX, posY);
            r.SizeDelta = new(sizeX, sizeY);
        });
        Assert.Equal(new UiRect(x, y, w, h), rt.Rect);
        Assert.Equal(rt.Rect, rt.ScreenRect); // canvas scale 1 here
    }

    [Fact]
    public void A_child_is_laid_out_in_its_parent_and_follows_the_parent_scale_about_the_parent_pivot()
    {
        // Centred on the canvas, the panel covers x 340 to 740 and y 860 to 1060; the expected
        // rects below follow from that.
        var panel = Element("Panel", canvas, r => r.Anchor(new(0.5f, 0.5f), new(400, 200)));
        var inner = Element("Inner", panel, r => { r.Stretch(); r.SizeDelta = new(-20, -20); });
        var corner = Element("Corner", panel, r => r.Anchor(new(1, 1), new(50, 50)));
        Assert.Equal(new UiRect(350, 870, 380, 180), inner.ScreenRect);
        Assert.Equal(new UiRect(690, 1010, 50, 50), corner.ScreenRect);

        // Scaling happens about the panel's pivot at (540, 960). The inner rect's left edge was
        // 190 away from it and is now 380 away, at 160; its bottom goes from 90 to 180 below, at
        // 780.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new UiRect(160, 780, 760, 360), inner.ScreenRect);
        Assert.Equal(new UiRect(840, 1060, 100, 100), corner.ScreenRect);
        Assert.Equal(new UiRect(350, 870, 380, 180), inner.Rect); // the layout itself ignores the scale
        // Position is the pivot's place on screen, here the top right corner of the scaled rect:
        // 840 + 100 and 1060 + 100.
        Assert.Equal(new Vector2(940, 1160), corner.Position);
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_anchored_position_in_reference_pixels()
    {
        world.ScreenSize = new Vector2(540, 960); // canvas scale 0.5
        var panel = Element("Panel", canvas, r => r.Anchor(new(0, 0), new(200, 200), new(100, 100), pivot: Vector2.Zero));
        var dot = Element("Dot", panel, r => r.Anchor(new(0.5f, 0.5f), new(10, 10)));
        Assert.Equal(new Vector2(100, 100), dot.Position);

        dot.Position = new Vector2(150, 80);
        // The dot moved by (50, -20) window pixels; divided by the canvas scale of 0.5 that is
        // (100, -40) reference pixels. Its size of 10 shows as 5.
        Assert.Equal(new Vector2(100, -40), dot.AnchoredPosition);
        Assert.Equal(new UiRect(147.5f, 77.5f, 5, 5), dot.ScreenRect);
    }

    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 540, 960, 0f, 0.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1080, 1080, 0f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1080, 1080, 1f, 0.5625f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1080, 1080, 0.5f, 0.75f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 0, 0, 0f, 1f)]
    [InlineData(CanvasScaleMode.Expand, 1920, 1080, 0f, 0.5625f)] // the reference height limits a wide window
    [InlineData(CanvasScaleMode.Expand, 540, 1920, 0f, 0.5f)]     // and the reference width a tall one
    public void The_canvas_scales_with_the_window(CanvasScaleMode mode, float width, float height, float match, float scale)
    {
        world.ScreenSize = new Vector2(width, height);
        canvas.ScaleMode = mode;
        canvas.MatchWidthOrHeight = match;
        // A 1080 x 1080 window has a width ratio of 1 and a height ratio of 0.5625. Halfway
        // between them the expected scale is 0.75, their geometric mean; a plain average would be
        // 0.78. Expand takes the smaller ratio, and a window of size zero falls back to 1.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // The bar is stretched along the top edge, so its width shows the canvas spanning the
        // window and its height shows the scale alone.
        var bar = Element("Bar", canvas, r => { r.AnchorMin = new(0, 1); r.AnchorMax = new(1, 1); r.Pivot = new(0.5f, 1); r.SizeDelta = new(0, 100); });
        var screenHeight = MathF.Max(height, 0);
        Assert.Equal(width, bar.ScreenRect.Width, 3);
        Assert.Equal(100 * scale, bar.ScreenRect.Height, 3);
        Assert.Equal(screenHeight, bar.ScreenRect.Max.Y, 3);
    }

    [Fact]
    public void A_relative_slide_ends_exactly_at_the_resting_place_after_overshooting_it()
    {
        var banner = Element("Banner", canvas, r => r.Anchor(new(0.5f, 0.5f), new(800, 300)));
        var start = Element("Start", canvas, r => r.Anchor(new(0.5f, 1f), new(10, 10), new(0, 400)), image: false);
        var rest = banner.Position;
        // The resting place has to be read before this line moves the banner away from it, to 400
        // above the window's top edge.
        banner.Position = start.Position;
        banner.BlendableMoveBy(rest - start.Position, 1.2f).SetEase(Ease.OutBack);

        var lowest = float.MaxValue;
        // Eighty frames are about 1.33 s, enough for the 1.2 s slide to end.
        for (var i = 0; i < 80; i++)
        {
            world.RunFrames(1, Dt);
            lowest = MathF.Min(lowest, banner.Position.Y);
        }
        Assert.Equal(rest.X, banner.Position.X, 3);
        Assert.Equal(rest.Y, banner.Position.Y, 3);
        // The banner travels downwards, so going past its resting place shows as a lowest y under
        // it.
        Assert.True(lowest < rest.Y - 1, $"the banner should overshoot below {rest.Y}, lowest was {lowest}");
    }

    [Fact]
    public void The_safe_area_is_the_window_unless_a_phone_is_simulated_or_one_is_set()
    {
        // The world's services are its own (see UiFixture): the simulated phone goes with them.
        Screen.SimulatePhone = false;
        Assert.Equal(new UiRect(0, 0, 1080, 1920), Screen.SafeArea(world));

        Screen.SimulatePhone = true;
        var phone = Screen.SafeArea(world);
        // Upright, the simulated phone takes 96 pixels off the top and 48 off the bottom; y counts
        // up, so the rect starts at 48.
        Assert.Equal(new UiRect(0, 48, 1080, 1920 - 96 - 48), phone);
        world.ScreenSize = new Vector2(1920, 1080);
        // Lying on its side, it takes 96 off both the left and the right and 27 off the bottom.
        Assert.Equal(new UiRect(96, 27, 1920 - 192, 1080 - 27), Screen.SafeArea(world));

        // The simulation is still on, so this shows that a set area goes before it. The rect is
        // taller than the current window and comes back uncut; setting null gives it up again.
        Screen.SetSafeArea(world, new UiRect(0, 102, 1080, 2136));
        Assert.Equal(new UiRect(0, 102, 1080, 2136), Screen.SafeArea(world));
        Screen.SetSafeArea(world, null);
        Assert.NotEqual(new UiRect(0, 102, 1080, 2136), Screen.SafeArea(world));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSafeArea(world, new UiRect(0, 0, -1, 10)));
    }
}
