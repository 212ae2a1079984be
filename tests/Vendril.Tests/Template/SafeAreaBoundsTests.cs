/*
 * Checks that SafeAreaBounds clamps an element's anchors to the safe area, taken as fractions of
 * the screen, and leaves its size and offset alone. Each test sets the safe area before the
 * element exists. The theories then read the anchors with no frame run in between, while the last
 * two tests cover a scene build and the game's own scene through ScreenRect.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Vendril.Tests.Template;

public sealed class SafeAreaBoundsTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true, ScreenSize = new Vector2(1080, 2340) };

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The safe area spans 102 to 2238 of 2340 pixels, about 0.0436 to 0.9564. Anchors are clamped
    /// to that span, not scaled into it: the lower two thirds keep their top at 2/3, where scaling
    /// would give about 0.652.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2> Phone => new()
    {
        { "full screen", Vector2.Zero, Vector2.One, new Vector2(0, 102f / 2340), new Vector2(1, 2238f / 2340) },
        { "centre point", new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f) },
        { "top edge", new Vector2(0, 1), Vector2.One, new Vector2(0, 2238f / 2340), new Vector2(1, 2238f / 2340) },
        { "lower two thirds", Vector2.Zero, new Vector2(1, 2f / 3), new Vector2(0, 102f / 2340), new Vector2(1, 2f / 3) },
    };

    private RectTransform Element(Vector2 min, Vector2 max)
    {
        var canvas = UiFactory.Canvas(world, "Screen");
        var element = UiFactory.Element(canvas.Transform, "Element", r =>
        {
            r.AnchorMin = min;
            r.AnchorMax = max;
            r.SizeDelta = new Vector2(-20, 30);
            r.AnchoredPosition = new Vector2(5, -7);
        });
        // Added last, so the component meets anchors already set; the scene build test covers the
        // other order.
        element.GameObject.AddComponent<SafeAreaBounds>();
        return element;
    }

    [Theory]
    [MemberData(nameof(Phone))]
    public void The_anchors_are_pulled_inside_the_safe_area_and_the_offsets_stay(string layout, Vector2 min, Vector2 max, Vector2 fittedMin, Vector2 fittedMax)
    {
        Screen.SetSafeArea(world, new UiRect(0, 102, 1080, 2136));

        var element = Element(min, max);

        Assert.True(Near(fittedMin, element.AnchorMin) && Near(fittedMax, element.AnchorMax),
            $"{layout}: {element.AnchorMin} {element.AnchorMax}");
        Assert.Equal((new Vector2(-20, 30), new Vector2(5, -7)), (element.SizeDelta, element.AnchoredPosition));
    }

    [Theory]
    [MemberData(nameof(Phone))]
    public void A_safe_area_of_the_whole_screen_changes_nothing(string layout, Vector2 min, Vector2 max, Vector2 fittedMin, Vector2 fittedMax)
    {
        // The shared rows also carry fitted anchors, which have no part in this test.
        _ = (layout, fittedMin, fittedMax);
        Screen.SetSafeArea(world, new UiRect(0, 0, 1080, 2340));

        var element = Element(min, max);

        Assert.Equal((min, max), (element.AnchorMin, element.AnchorMax));
    }

    [Fact]
    public void In_a_scene_build_the_fit_sees_the_layout_set_after_the_component()
    {
        Screen.SetSafeArea(world, new UiRect(0, 102, 1080, 2136));
        var canvas = UiFactory.Canvas(world, "Screen");

        // Inside the build the component comes before the layout, so a fit made at once in
        // AddComponent would be overwritten by Anchor. It has to wait for the layout.
        world.BeginBuild();
        var go = new GameObject("Label", canvas.Transform);
        go.AddComponent<SafeAreaBounds>();
        var label = go.AddComponent<RectTransform>(r => r.Anchor(new Vector2(0.5f, 1), new Vector2(400, 120)));
        world.EndBuild();

        Assert.Equal(2238f / 2340, label.AnchorMin.Y, 5);
        // The element now hangs from the safe area's top: its upper edge is 102 pixels below the screen's.
        Assert.Equal(2238f, label.ScreenRect.Max.Y, 1);
    }

    [Fact]
    public void The_game_scene_keeps_its_heads_up_display_inside_a_notched_safe_area()
    {
        // Ends the fixture's world before the second one is made. xUnit still calls Dispose after
        // the test, so World must bear being disposed twice.
        world.Dispose();
        MainScene.Register();
        using var main = new World { RethrowHookExceptions = true, ScreenSize = new Vector2(1080, 2340) };
        Screen.SetSafeArea(main, new UiRect(0, 102, 1080, 2136));
        main.LoadSceneNow(MainScene.Name);
        main.RunFrames(1);

        var hud = main.Find($"{ScreenContent.CanvasName}/Play HUD")!.GetComponent<RectTransform>()!.ScreenRect;

        Assert.True(hud.Min.Y >= 102 - 1e-3f && hud.Max.Y <= 2238 + 1e-3f, $"{hud}");
    }

    /// <summary>
    /// In anchor units: 1e-5 of the 2340 pixel height is about 0.02 pixels.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-5f;
}
