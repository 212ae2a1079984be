/*
 * Checks the fuzz tools themselves: that a failing run can be repeated, that input depends on the
 * seed alone, and that the rules report faults in exact words. Two tests break the game on purpose
 * through its own objects and settings, then compare the text that comes back. The third plays the
 * fuzzer as a session's input source and records what the world reads from it frame by frame.
 */
using Platform;
using Platform.Hosting;

namespace Vendril.Tests.Fuzzing;

/// <summary>Random play from seeds, the game's rules checked after every frame.</summary>
public sealed class FuzzTests
{
    [Fact]
    public void A_failure_names_its_seed_and_frame_and_the_seed_fails_there_again()
    {
        // A fault that only play can bring about: a load slips onto the back uncounted once the line is 9 cells long.
        static void SlipALoad(World world)
        {
            // With no field or line in the world the count is null, which also differs from 9, so
            // nothing happens.
            if (world.FindFirst<FieldManager>()?.RailLine?.Rails.Count != 9) return;
            var loads = world.FindFirst<PlayerLoads>()!;
            // Once the two counts differ the fault is in place, and later frames must not pile on
            // more loads.
            if (loads.LoadsCount != world.FindFirst<global::Vendril.Player>()!.Loads) return;
            loads.AddLoad(world.Instantiate<Load>(loads.load!));
        }

        var first = Fuzz.Run(2, 120, SlipALoad);
        var again = Fuzz.Run(2, 120, SlipALoad);

        Assert.False(first.Passed);
        Assert.Matches(@"^seed +2 +FAILED +\d+ frames .* frame \d+: the worker counts \d+ loads but carries \d+$", first.ToString());
        // Equal outcomes from two separate runs make a reported seed enough to bring the failure
        // back.
        Assert.Equal(first, again);
    }

    [Fact]
    public async Task The_fuzzer_gives_the_same_input_for_the_same_seed_and_its_seeds_use_every_kind()
    {
        (List<string> Frames, HashSet<Fuzzer.Mode> Modes) Record(int seed)
        {
            var fuzzer = new Fuzzer(seed);
            var frames = new List<string>();
            var modes = new HashSet<Fuzzer.Mode>();
            using var session = MainSession.Open(options: new GameSessionOptions { Seed = seed, Input = fuzzer });
            for (var i = 0; i < 60 * 90; i++)
            {
                session.RunFrames(1);
                var input = session.World.Input;
                modes.Add(fuzzer.Current);
                // Everything compared goes into one string, so equal lists mean equal input in all
                // 5400 frames.
                frames.Add($"{input.PointerPosition} {input.PointerHeld} {input.GetAxisRaw("Horizontal")} {input.GetAxisRaw("Vertical")} {session.World.ScreenSize}");
            }
            return (frames, modes);
        }

        // Each recording is a game of its own, on its own thread.
        var records = await Task.WhenAll(new[] { 4, 4, 5, 6, 7, 8 }.Select(seed => Task.Run(() => Record(seed), TestContext.Current.CancellationToken)));
        var (a, b) = (records[0], records[1]);
        Assert.Equal(a.Frames, b.Frames);
        Assert.NotEqual(a.Frames, records[2].Frames);
        // Indices 0, 3, 4 and 5 are seeds 4, 6, 7 and 8. Together they must reach every mode, so a
        // new mode fails here until one of these seeds plays it.
        var modes = new[] { 0, 3, 4, 5 }.SelectMany(i => records[i].Modes).ToHashSet();
        Assert.Equal(Enum.GetValues<Fuzzer.Mode>().ToHashSet(), modes);
    }

    /// <summary>
    /// The first text must match a case of the switch in the test; the second is the whole message
    /// expected.
    /// </summary>
    public static TheoryData<string, string> BrokenRules => new()
    {
        { "stored level up by two", "the stored level went from 1 to 3 with 0 clear(s) in the frame" },
        { "stored level down", "the stored level dropped from 4 to 2" },
        { "stored level up without a clear", "the stored level went from 1 to 2 with 0 clear(s) in the frame" },
        { "a load not counted", "the worker counts 10 loads but carries 11" },
    };

    [Theory]
    [MemberData(nameof(BrokenRules))]
    public void The_rules_name_what_broke(string fault, string expected)
    {
        using var session = MainSession.Open(storedLevel: fault == "stored level down" ? 4 : null);
        using var rules = new FuzzRules(session.World, session.Prefs);
        // Two clean checks come first, so the message after the fault can only stem from the
        // fault.
        session.RunFrames(2);
        Assert.Null(rules.Check());
        session.RunFrames(1);
        Assert.Null(rules.Check());

        switch (fault)
        {
            case "stored level up by two": session.Prefs.SetInt(FieldManager.LevelPrefsKey, 3); break;
            case "stored level down": session.Prefs.SetInt(FieldManager.LevelPrefsKey, 2); break;
            case "stored level up without a clear": session.Prefs.SetInt(FieldManager.LevelPrefsKey, 2); break;
            case "a load not counted":
                // Adding straight to the pile bypasses the worker's own count, which stays at 10
                // while 11 are carried.
                var loads = session.World.FindFirst<PlayerLoads>()!;
                loads.AddLoad(session.World.Instantiate<Load>(loads.load!));
                break;
        }
        session.RunFrames(1);
        Assert.Equal(expected, rules.Check());
    }
}
