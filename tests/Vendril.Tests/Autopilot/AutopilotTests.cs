/*
 * Plays the game without a person, either frame by frame in a MainLevel or as a whole through
 * Program.Run, and checks how the levels end. In a MainLevel the test sets World.InputSource
 * before the first tick, and the world then asks that source for input as it runs. WayCheck wraps
 * an Autopilot to inspect its plan, and Keys takes the place of a person's devices behind
 * AttractInput. The headless tests read the result lines from stdout and keep their stored data in
 * a folder of their own.
 */
using System.Text.RegularExpressions;
using Platform;
using Vendril.Tests.StageFlow;


namespace Vendril.Tests.Autopilots;

/// <summary>The game's own player: it plays through the on-screen stick and taps only, as a person would.</summary>
public sealed partial class AutopilotTests : IDisposable
{
    /// <summary>
    /// Only a name at first: the tests that pass it as --data-dir lead to its creation, so Dispose
    /// must allow for a folder that is not there.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vendril-auto-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void It_clears_a_level_with_the_stick_alone_and_taps_on_to_the_next(int seed)
    {
        using var level = new MainLevel(storedLevel: 1, start: false);
        var pilot = new Autopilot(seed);
        level.World.InputSource = pilot;
        var goals = new HashSet<string>();
        var frames = 0;
        // At most 14400 frames, which is 240 seconds of game time. Running out leaves both counts
        // at 0 and fails the first assertion below.
        for (; frames < 60 * 240 && level.Clears == 0 && level.GameOvers == 0; frames++)
        {
            level.World.Tick(1f / 60);
            goals.Add(pilot.Goal);
        }
        Assert.Equal((1, 0), (level.Clears, level.GameOvers));
        // Both goals must have come up at some time; other goals may be among them.
        Assert.Superset(new HashSet<string> { "build", "chop" }, goals);
        Assert.Equal(2, level.Stored);

        // The clear screen comes up; the autopilot taps it, and the next level starts.
        for (var i = 0; i < 60 * 6 && level.World.FindFirst<global::Vendril.Player>()?.Loads != global::Vendril.Player.StartLoadCount; i++) level.World.Tick(1f / 60);
        level.World.RunFrames(5);
        Assert.Equal(2, Vendril.Dispatcher.StageDispatcher.Instance.OnLevelChanged.Value);
        Assert.Equal(0, level.Field.ZoneNumber);
    }

    /// <summary>Checks the way the autopilot just planned, against the scene as it stood when it planned it.</summary>
    private sealed class WayCheck(Autopilot pilot) : IInputSource
    {
        public readonly List<string> Faults = new();
        /// <summary>
        /// Counts the frames really looked at, so that an empty fault list cannot come from a check
        /// that never ran.
        /// </summary>
        public int Checked;

        public void Fill(InputState input, World world)
        {
            // The autopilot goes first, since its way, goal and goal cell are read right after;
            // the scene has not moved on in between.
            pilot.Fill(input, world);
            // Stops once more than 10 faults are noted, and passes over frames with no way, no
            // goal cell or a goal of another kind.
            if (Faults.Count > 10 || pilot.Way.Count == 0 || pilot.GoalCell is not { } goal || pilot.Goal is not ("build" or "chop" or "trade")) return;
            var field = world.FindFirst<FieldManager>()!;
            var p = world.FindFirst<global::Vendril.Player>()!.Transform.Position;
            // The nearest cell to the worker, with the world's Z as the cell's Y: a position of X
            // 2.4 and Z 2.6 is cell (2, 3).
            var from = new CellPos((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
            Checked++;
            foreach (var cell in pilot.Way)
            {
                // The distances along both axes must add up to 1, so a diagonal from (2, 3) to (3,
                // 4) gives 2 and is a fault, as is staying on the cell.
                if (Math.Abs(cell.X - from.X) + Math.Abs(cell.Y - from.Y) != 1) Faults.Add($"{from} to {cell} is no step");
                var u = field.Units[cell.X, cell.Y];
                if (u.IsWall || u.IsStation || u.Zone is null) Faults.Add($"{cell} on the way to {goal} is no open ground");
                from = cell;
            }
            // After the loop, from holds the last cell of the way.
            if (from != goal) Faults.Add($"the way ends at {from}, not at {goal}");
        }
    }

    [Fact]
    public void Its_way_steps_from_the_workers_cell_over_open_ground_to_the_cell_it_heads_for()
    {
        using var level = new MainLevel(storedLevel: 2, start: false);
        var check = new WayCheck(new Autopilot(3));
        level.World.InputSource = check;
        level.Session.RunSeconds(40);
        Assert.Empty(check.Faults);
        Assert.True(check.Checked > 500, $"only {check.Checked} frames had a way to check");
    }

    [Fact]
    public void Headless_it_plays_the_levels_asked_for_with_one_line_each_and_stores_each_clear()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = Program.Run(["--headless", "--autoplay", "--levels", "3", "--data-dir", dataDir], stdout, stderr);

        var lines = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        for (var i = 0; i < 3; i++)
        {
            var m = LevelLine().Match(lines[i]);
            Assert.True(m.Success, lines[i]);
            Assert.Equal((i + 1).ToString(), m.Groups["level"].Value);
            Assert.Equal("clear", m.Groups["end"].Value.Trim());
            Assert.True(int.Parse(m.Groups["pieces"].Value) > 20, lines[i]);
        }
        Assert.Equal(0, code);
        // Clearing levels 1 to 3 leaves level 4 stored. The Replace evens out the spacing, so the
        // check holds for JSON written with or without a space after the colon.
        Assert.Contains("\"LevelPrefs\": 4", File.ReadAllText(Path.Combine(dataDir, "data", "prefs.json")).Replace(":4", ": 4"));
    }

    [Fact]
    public void A_plain_headless_run_ends_with_how_the_level_stands()
    {
        var stdout = new StringWriter();
        var code = Program.Run(["--headless", "--seconds", "5", "--data-dir", dataDir], stdout, new StringWriter());
        Assert.Equal(0, code);
        // With no --autoplay nobody steers: after 5 seconds the level is still open, and the 20
        // second run below ends in game over with nothing laid.
        Assert.Matches(@"^level +1 +still running +5\.0 s game, 0 of 3 stations reached\s*$", stdout.ToString());

        // A new writer, because the pattern is anchored at both ends and has to match the whole
        // output.
        stdout = new StringWriter();
        Program.Run(["--headless", "--seconds", "20", "--data-dir", dataDir], stdout, new StringWriter());
        Assert.Matches(@"^level +1 +game over .* 0 pieces laid +0 loads chopped +0 loads traded\s*$", stdout.ToString());
    }

    private sealed class Keys : IInputSource
    {
        public Key? Press;
        public void Fill(InputState input, World world)
        {
            // Sent again on each Fill while Press is set, like a key that is held down.
            if (Press is { } k) input.KeyEvent(k, true);
        }
    }

    [Fact]
    public void In_attract_mode_the_first_key_of_the_person_hands_the_game_back()
    {
        using var level = new MainLevel(storedLevel: 1, start: false);
        var devices = new Keys();
        var handed = 0;
        var attract = new AttractInput(devices, new Autopilot(), () => handed++);
        level.World.InputSource = attract;
        level.World.RunSeconds(2);
        var worker = level.World.FindFirst<global::Vendril.Player>()!.Transform;
        // The worker has left this cell, which shows that the autopilot was in charge before the
        // key came.
        Assert.NotEqual(new CellPos(2, 3), new CellPos((int)MathF.Round(worker.Position.X), (int)MathF.Round(worker.Position.Z)));

        devices.Press = Key.Left;
        // A single frame with the key down has to be enough for the handover.
        level.World.RunFrames(1);
        Assert.False(attract.Playing);
        Assert.Equal(1, handed);
        Assert.False(level.World.Input.PointerHeld, "the autopilot's finger is lifted");
        var before = worker.Position;
        level.World.RunSeconds(0.5);
        // More than 1 unit to the left in half a second, so a small drift left over from the
        // autopilot would not pass.
        Assert.True(worker.Position.X < before.X - 1, "the person's key walks the worker now");
    }

    /// <summary>
    /// Matches a finished level only, such as "level 1 clear 83.5 s game 412 ms wall 34 pieces laid
    /// 5 loads chopped 3 loads traded", giving level 1, end "clear" and pieces 34; a "still
    /// running" line does not match.
    /// </summary>
    [GeneratedRegex(@"^level +(?<level>\d+) +(?<end>clear|game over) +[\d.]+ s game +\d+ ms wall +(?<pieces>\d+) pieces laid +\d+ loads chopped +\d+ loads traded\s*$")]
    private static partial Regex LevelLine();
}
