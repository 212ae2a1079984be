/*
 * Checks that letting go of E shows the winter set and letting go of Q the spring set, first on
 * two bare objects handed to a Controller, then in the game's own level. The tests feed keys
 * through a scripted input, run single frames and read which of the two sets is active. Timing is
 * the point: a press alone must change nothing, and the change must show in the frame after the
 * release.
 */
using Platform;

namespace Vendril.Tests.Scene;

public sealed class SeasonSwitchTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };
    private readonly ScriptedInput input = new();
    /// <summary>
    /// Declared after the world on purpose: field initialisers run in textual order, so a World
    /// exists when these objects are made without naming one.
    /// </summary>
    private readonly GameObject spring = new("Spring"), winter = new("Winter");

    public SeasonSwitchTests()
    {
        world.InputSource = input;
        new GameObject("Seasons").AddComponent<Controller>(c => { c.spring = spring; c.winter = winter; });
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// With both sets on, or both off, this gives the pair's own text, such as "(True, True)",
    /// which matches no expected word and so fails the comparison.
    /// </summary>
    private string Shown => (spring.ActiveSelf, winter.ActiveSelf) switch
    {
        (true, false) => "spring",
        (false, true) => "winter",
        var both => $"{both}",
    };

    // Each step is what the player does, then one frame: "E" or "Q" a key pressed for a frame and let go, "E+Q" both
    // pressed together and let go together, "hold E" / "let go E" a key going down or up, "" nothing.
    [Theory]
    [InlineData("E", "winter")]
    [InlineData("E,E", "winter,winter")]
    [InlineData("Q", "spring")]
    [InlineData("E,Q", "winter,spring")]
    [InlineData("E,,Q,Q,E", "winter,winter,spring,spring,winter")]
    [InlineData("E+Q", "spring")]
    [InlineData("E,E+Q", "winter,spring")]
    [InlineData("hold E,,,let go E", "spring,spring,spring,winter")]
    public void Releasing_E_shows_winter_and_releasing_Q_spring(string steps, string shown)
    {
        // Spring is shown from this frame on, which gives the steps a known start.
        world.RunFrames(1);
        var seen = new List<string>();
        // Split keeps empty entries, so "E,,Q" is three steps; the empty one matches no case below
        // and just runs a frame.
        foreach (var step in steps.Split(','))
        {
            switch (step)
            {
                case "E": Press(Key.E); break;
                case "Q": Press(Key.Q); break;
                case "E+Q": Press(Key.E, Key.Q); break;
                case "hold E": input.Hold(Key.E); break;
                case "let go E": input.Release(Key.E); break;
            }
            // Press has already run the frame with the keys down, so this one sees the release.
            // "hold E,,,let go E" therefore gives spring three times and winter only at the fourth
            // step.
            world.RunFrames(1);
            seen.Add(Shown);
        }
        Assert.Equal(shown, string.Join(',', seen));
    }

    /// <summary>Holds the keys for one frame, in which nothing may switch yet, and lets them go before the next.</summary>
    private void Press(params Key[] keys)
    {
        var before = Shown;
        foreach (var k in keys) input.Hold(k);
        world.RunFrames(1);
        Assert.Equal(before, Shown);
        foreach (var k in keys) input.Release(k);
    }

    [Fact]
    public void Spring_shows_from_the_first_frame_and_any_other_change_to_the_sets_lasts_one_frame_at_most()
    {
        world.RunFrames(1);
        Assert.Equal("spring", Shown);

        // Set behind the controller's back with no key touched: one frame later spring must be
        // back.
        winter.SetActive(true);
        spring.SetActive(false);

        world.RunFrames(1);

        Assert.Equal("spring", Shown);
    }

    [Fact]
    public void The_game_scene_swaps_its_spring_scenery_for_winter_and_back()
    {
        // MainLevel brings a world of its own, so the fixture's is closed first. Dispose closes it
        // a second time after the test, which World has to tolerate.
        world.Dispose();
        using var main = new StageFlow.MainLevel();
        var keys = new ScriptedInput();
        main.World.InputSource = keys;
        var springSet = main.World.Find("Seasons/" + SeasonContent.SpringName)!;
        var winterSet = main.World.Find("Seasons/" + SeasonContent.WinterName)!;
        Assert.Equal((true, false), (springSet.ActiveSelf, winterSet.ActiveSelf));
        Assert.True(winterSet.Transform.ChildCount > 10);

        keys.Tap(Key.E);
        // The switch comes on the release, so one frame is not enough for a tap.
        main.World.RunFrames(2);
        Assert.Equal((false, true), (springSet.ActiveSelf, winterSet.ActiveSelf));

        keys.Tap(Key.Q);
        main.World.RunFrames(2);
        Assert.Equal((true, false), (springSet.ActiveSelf, winterSet.ActiveSelf));
    }
}
