/*
 * Checks which element receives a press when several lie under the pointer, and then what is
 * drawn: group alphas and labels that follow points in the world. The constructor lays out two
 * overlapping buttons, and Record collects the name of each pressed target in a list, so a test
 * taps window pixels and compares the lists. The lists keep growing through a test, so a later
 * assertion also counts the earlier taps.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

// Window 540 x 960, canvas scale 0.5. Window pixels have y down; (270, 480) is the centre.
public sealed class UiPointerTests : UiFixture
{
    private readonly RectTransform lower, upper;
    private readonly List<string> lowerSeen, upperSeen;

    public UiPointerTests()
    {
        // Two overlapping buttons at the centre: "Upper" is the later sibling, drawn over "Lower".
        lower = Element("Lower", canvas, r => r.Anchor(new(0.5f, 0.5f), new(400, 400), new(-100, 0)));
        upper = Element("Upper", canvas, r => r.Anchor(new(0.5f, 0.5f), new(400, 400), new(100, 0)));
        lowerSeen = Record(lower.GameObject.AddComponent<UiPointer>());
        upperSeen = Record(upper.GameObject.AddComponent<UiPointer>());
        world.RunFrames(1, Dt);
    }

    /// <summary>
    /// At scale 0.5 the buttons are 200 window pixels wide: Lower covers x 120 to 320 and Upper 220
    /// to 420. So 270 lies in both, 190 only in Lower, and (20, 20) in neither.
    /// </summary>
    private static readonly Vector2 Overlap = new(270, 480), LowerOnly = new(190, 480), Outside = new(20, 20);

    [Fact]
    public void A_press_goes_only_to_the_topmost_element_under_the_pointer()
    {
        Tap(Overlap);
        Tap(LowerOnly);
        Tap(Outside);
        Assert.Equal(new[] { "Upper" }, upperSeen);
        Assert.Equal(new[] { "Lower" }, lowerSeen);
    }

    [Fact]
    public void A_press_is_reported_once_on_the_frame_it_begins_not_while_held()
    {
        Frame(Overlap, true);
        Frame(Overlap, true);
        Frame(Overlap, true);
        Frame(Overlap, false);
        Assert.Single(upperSeen);
    }

    [Fact]
    public void An_inactive_element_or_a_group_that_lets_raycasts_through_does_not_take_the_press()
    {
        upper.GameObject.SetActive(false);
        Tap(Overlap);
        Assert.Equal(new[] { "Lower" }, lowerSeen);

        upper.GameObject.SetActive(true);
        // Upper is active and on top again, so only the group's setting can let this press through
        // to Lower.
        upper.GameObject.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);
        Tap(Overlap);
        Assert.Equal(new[] { "Lower", "Lower" }, lowerSeen);
        Assert.Empty(upperSeen);
    }

    [Fact]
    public void A_press_on_a_child_goes_to_the_nearest_pointer_above_it_and_a_plain_label_does_not_block()
    {
        // The icon has an image but no pointer of its own. The press on it reaches Upper's
        // pointer, while the event still names the icon as its target, hence "Icon" in the list
        // below.
        Element("Icon", upper, r => r.Anchor(new(0.5f, 0.5f), new(100, 100)));
        var label = new GameObject("Label", canvas.Transform);
        label.AddComponent<RectTransform>(r => r.Stretch());
        label.AddComponent<UiText>(t => t.Text = "over everything"); // texts are not raycast targets by default
        Tap(new Vector2(320, 480)); // the icon's centre
        Assert.Equal(new[] { "Icon" }, upperSeen);
        Assert.Empty(lowerSeen);

        // Now the text is hit first. It has no pointer on itself or above it, so the press ends
        // there and Upper's list stays at one entry.
        label.GetComponent<UiText>()!.RaycastTarget = true;
        Tap(new Vector2(320, 480));
        Assert.Single(upperSeen);
    }

    [Fact]
    public void A_tap_target_without_a_graphic_takes_presses_on_its_rect()
    {
        // No image is added here, so the pointer has only the stretched rect to go by; the text
        // under it does not take raycasts.
        var retry = new GameObject("TapToRetry", canvas.Transform);
        retry.AddComponent<RectTransform>(r => r.Stretch());
        retry.AddComponent<CanvasGroup>();
        var seen = Record(retry.AddComponent<UiPointer>());
        new GameObject("Label", retry.Transform).AddComponent<UiText>(t => t.Text = "TAP TO RETRY");
        world.RunFrames(1, Dt);
        Tap(Outside);
        Tap(Overlap); // the full-screen target is the later sibling, over both buttons
        Assert.Equal(new[] { "TapToRetry", "TapToRetry" }, seen);
        Assert.Empty(upperSeen);
    }

    [Fact]
    public void A_canvas_of_a_higher_sort_order_covers_a_later_one()
    {
        // The front canvas is made before the back one, so creation order alone would put the
        // wrong one on top.
        var front = new GameObject("Front").AddComponent<Canvas>(c => c.SortOrder = 10);
        var cover = Element("Cover", front, r => r.Stretch());
        var coverSeen = Record(cover.GameObject.AddComponent<UiPointer>());
        var back = new GameObject("Back").AddComponent<Canvas>(c => c.SortOrder = -1);
        Element("Floor", back, r => r.Stretch());
        world.RunFrames(1, Dt);
        Tap(Overlap);
        Assert.Equal(new[] { "Cover" }, coverSeen);

        // Now Front lies under Back's -1 as well, and the fixture's own canvas is uppermost. The
        // single entry in Upper's list also shows that the first tap never got through to it.
        front.SortOrder = -5;
        Tap(Overlap);
        Assert.Equal(new[] { "Upper" }, upperSeen);
    }

    [Fact]
    public void A_round_image_takes_presses_only_inside_its_circle()
    {
        // On screen this is a 100 pixel square in the top left corner, with a circle of radius 50
        // about (50, 50). The point (3, 3) is about 66 from that centre, inside the square but
        // outside the circle.
        var dot = Element("Dot", canvas, r => r.Anchor(new(0, 1), new(200, 200), pivot: new(0, 1)));
        dot.GameObject.GetComponent<UiImage>()!.Shape = UiShape.Circle;
        var seen = Record(dot.GameObject.AddComponent<UiPointer>());
        world.RunFrames(1, Dt);
        Tap(new Vector2(3, 3));   // the square's corner, outside the circle
        Tap(new Vector2(50, 50)); // its centre
        Assert.Equal(new[] { "Dot" }, seen);
    }

    [Fact]
    public void Group_alphas_multiply_down_the_tree_into_what_is_drawn()
    {
        var outer = new GameObject("Outer", canvas.Transform);
        outer.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var inner = new GameObject("Inner", outer.Transform);
        var innerGroup = inner.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var img = Element("Img", inner.GetComponent<CanvasGroup>()!, r => r.Stretch()).GameObject.GetComponent<UiImage>()!;
        img.Color = Color.White.WithAlpha(0.8f);

        // The image's own 0.8 times 0.5 from each of the two groups gives 0.2.
        Assert.Equal(0.2f, img.EffectiveAlpha, 5);
        var items = new List<UiDrawItem>();
        UiSystem.For(world).CollectDrawItems(items);
        // Items come in drawing order, the later sibling last and so on top; the index 2 used
        // below relies on that.
        Assert.Equal(new[] { "Lower", "Upper", "Img" }, items.Select(i => i.Graphic.Name));
        Assert.Equal(0.2f, items[2].Alpha, 5);
        Assert.Equal(new Vector2(0.5f), items[2].Scale);

        // This cuts off the outer group but keeps the inner one: 0.8 * 0.5 = 0.4.
        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.4f, img.EffectiveAlpha, 5);
        innerGroup.Alpha = 0;
        // The list still holds the image from the first call, so collecting must replace the old
        // items. An image with no alpha left is dropped from the list, not kept at zero.
        UiSystem.For(world).CollectDrawItems(items);
        Assert.DoesNotContain(items, i => i.Graphic == img);
    }

    [Fact]
    public void A_world_label_sits_where_the_camera_shows_its_point_and_hides_behind_the_camera()
    {
        var cam = new GameObject("Camera").AddComponent<Camera>(); // at the origin, looking along +z
        var target = new GameObject("Tree").Transform;
        target.Position = new Vector3(2, 0, 10);
        var label = Element("Price", canvas, r => r.Anchor(Vector2.Zero, new(120, 60)));
        var follow = label.GameObject.AddComponent<WorldSpaceLabel>(l => { l.Target = target; l.WorldOffset = new Vector3(0, 1, 0); });
        world.RunFrames(1, Dt);

        // The point followed is the target plus the offset: (2, 0, 10) and (0, 1, 0) give (2, 1,
        // 10).
        var expected = Projection.WorldToScreen(cam, new Vector3(2, 1, 10), world.ScreenSize)!.Value;
        Assert.True(follow.IsOnScreen);
        Assert.Equal(Screen.ToWindow(expected, 960), label.Position);
        Assert.True(label.Position.X > 270 && label.Position.Y > 480); // right of and above the centre

        // Labels move in the frame's late phase; drawing only reads where they are.
        target.Position = new Vector3(0, 0, -5);
        var items = new List<UiDrawItem>();
        UiSystem.For(world).CollectDrawItems(items);
        // The target is already behind the camera, but no frame has run since it moved, so the
        // label is still listed; the frame below is what hides it.
        Assert.Contains(items, i => i.Graphic.Name == "Price");
        world.RunFrames(1, Dt);
        UiSystem.For(world).CollectDrawItems(items);
        Assert.False(follow.IsOnScreen);
        Assert.DoesNotContain(items, i => i.Graphic.Name == "Price");
    }
}
