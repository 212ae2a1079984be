/*
 * Plays the scene "Main" in a headless world through key input and checks trading, chopping, rail
 * building, walls, repeatability and clearing a level. In the steered tests WalkUntil sets a goal
 * and ticks the world, and the input script calls Steer to turn the distance to that goal into
 * held arrow keys. The seeded tests build worlds of their own and leave the keys to a
 * KeyboardPilot. GhostStepTests uses no keys: it puts the worker straight onto a cell and looks at
 * which cells get built.
 */
using System.Numerics;
using Platform;
using R3;
using Vendril.Tests.StageFlow;

namespace Vendril.Tests.Player;

/// <summary>The chop, trade and build loop played in the scene "Main" from the keys alone, as a person steers.</summary>
public sealed class PlayLoopTests : IDisposable
{
    /// <summary>
    /// Not started here, so that the constructor can attach the scripted input before the first
    /// frame runs.
    /// </summary>
    private readonly MainLevel level = new(start: false);
    private readonly ScriptedInput input = new();
    /// <summary>
    /// The keys Steer has pressed and not yet released; it must match the input's state, because
    /// Steer sends only the differences.
    /// </summary>
    private readonly HashSet<Key> held = new();
    /// <summary>
    /// Where Steer heads, with y ignored; null makes it let go of every key on the next frame.
    /// </summary>
    private Vector3? goal;

    private readonly ITestOutputHelper output;

    public PlayLoopTests(ITestOutputHelper output)
    {
        this.output = output;
        level.World.InputSource = input;
        // Each frame, before the frame runs, the keys towards the goal are held and the others let go.
        input.Script = (_, s) => Steer(s);
        level.World.RunFrames(1);
    }

    public void Dispose() => level.Dispose();

    private GameObject Worker => level.World.Find("Worker")!;
    private Vendril.Player Player => Worker.GetComponent<Vendril.Player>()!;

    private void Steer(ScriptedInput s)
    {
        // Each axis is steered on its own, so a goal off on both axes gives a diagonal. The 0.08
        // margin is wider than one frame's step of about 0.05 (3 units a second at 60 frames),
        // which keeps the worker from jittering around the goal.
        var want = new HashSet<Key>();
        if (goal is { } g)
        {
            var d = g - Worker.Transform.Position;
            if (d.X > 0.08f) want.Add(Key.Right);
            if (d.X < -0.08f) want.Add(Key.Left);
            if (d.Z > 0.08f) want.Add(Key.Up);
            if (d.Z < -0.08f) want.Add(Key.Down);
        }
        // ToList finishes each query before the loop body changes held.
        foreach (var k in held.Except(want).ToList()) { s.Release(k); held.Remove(k); }
        foreach (var k in want.Except(held).ToList()) { s.Hold(k); held.Add(k); }
    }

    /// <summary>Walks towards <paramref name="to"/> until <paramref name="done"/>, at most <paramref name="seconds"/>.</summary>
    private void WalkUntil(Vector3 to, Func<bool> done, double seconds, string what)
    {
        goal = to;
        // The limit is in game time, so a slow machine does not fail the walk. A condition that
        // already holds runs no frame at all.
        var end = level.World.Clock.Time + seconds;
        while (!done())
        {
            Assert.True(level.World.Clock.Time < end, $"{what}: not done after {seconds} s, the worker at {Worker.Transform.Position}");
            level.World.Tick(1f / 60f);
        }
        goal = null;
    }

    [Fact]
    public void A_worker_steered_by_the_keys_trades_at_the_bench_chops_a_tree_and_lays_rail_on_a_ghost()
    {
        var bench = level.World.FindFirst<RailsCrafter>()!;
        // One trade takes 10 of the 100 starting logs. The walk ends on the frame they are gone.
        WalkUntil(bench.Transform.Position, () => Player.Logs == 90, 3, "the trade");
        // Backing off along -Z gets the worker away before the bench trades again, while the first
        // load is still on its way; the log count is then checked to be still 90.
        WalkUntil(Worker.Transform.Position + new Vector3(0, 0, -1.5f), () => Player.Loads == 11 && !bench.Animating, 2, "the traded load");
        Assert.Equal(90, Player.Logs);

        var trees = new List<Tree>();
        level.World.FindAll(trees);
        var tree = trees.Where(t => t.Alive).MinBy(t => Vector3.Distance(t.Transform.Position, Worker.Transform.Position))!;
        var spot = tree.Transform.Position with { Y = 0 };
        // A swing can cut into two trees side by side at once, so their loads may land together.
        WalkUntil(spot, () => Player.Loads >= 12, 6, "the chop");
        Assert.True(tree.Life < 4 || !tree.Alive);

        var rails = level.Field.RailLine!;
        var before = rails.Rails.Count;
        var ghost = rails.Offered.First();
        // A cell's X and Y are world x and z, one unit to a cell.
        WalkUntil(new Vector3(ghost.X, 0, ghost.Y), () => rails.Rails.Count > before, 6, "the build");
        var built = level.Field.Units[ghost.X, ghost.Y];
        Assert.True(built.Built);
        Assert.False(level.Train.Crashed);
        // The load flies for about 0.8 seconds after the build, so the piece is looked for just
        // after that.
        level.World.RunSeconds(0.85);
        Assert.NotNull(built.RailUnitGenerator.Target);
        Assert.True(built.RailUnitGenerator.Target!.GameObject.ActiveSelf, "the piece shows once its load has landed");
    }

    [Fact]
    public void The_same_keys_on_the_same_seed_play_the_same_game()
    {
        static string Play()
        {
            MainScene.Register();
            // Each game on services of its own: a fresh store in memory, and its reports recorded.
            using var own = new ServicesScope { Services = { Analytics = new RecordingAnalytics() } };
            // Declared after its services, so it is disposed before them.
            using var world = new World(11) { RethrowHookExceptions = true };
            var keys = new ScriptedInput();
            world.InputSource = keys;
            world.LoadSceneNow(MainScene.Name);
            world.RunFrames(1);
            _ = new KeyboardPilot(world, keys);
            world.RunSeconds(40);
            var player = world.FindFirst<Vendril.Player>()!;
            var trees = new List<Tree>();
            world.FindAll(trees);
            var rails = string.Join(" ", world.FindFirst<FieldManager>()!.RailLine!.Rails.Select(r => r.Position));
            // Sums up the game's end state in one string; the invariant culture keeps the numbers
            // independent of the machine's settings.
            return FormattableString.Invariant($"{player.Transform.Position} {player.Logs} {player.Loads} {trees.Sum(t => t.Life)} {rails}");
        }

        var first = Play();
        Assert.Equal(first, Play());
        // Two games in which nothing happened would also be equal, so a known rail cell must
        // appear. Vector3 prints in angle brackets, so the parentheses can only come from a rail's
        // position.
        Assert.Contains("(7, 12)", first, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_whole_level_can_be_cleared_on_the_arrow_keys(int seed)
    {
        MainScene.Register();
        using var own = new ServicesScope { Services = { Analytics = new RecordingAnalytics() } };
        using var world = new World(seed) { RethrowHookExceptions = true };
        var keys = new ScriptedInput();
        world.InputSource = keys;
        world.LoadSceneNow(MainScene.Name);
        var (clears, crashes) = (0, 0);
        // Subscribed before the first frame, so that no clear or crash goes uncounted.
        using var cleared = Dispatcher.StageDispatcher.Instance.OnClear.Subscribe(_ => clears++);
        using var crashed = Dispatcher.StageDispatcher.Instance.OnGameOver.Subscribe(_ => crashes++);
        world.RunFrames(1);
        var pilot = new KeyboardPilot(world, keys);
        var field = world.FindFirst<FieldManager>()!;
        var worker = world.FindFirst<Vendril.Player>()!.Transform;
        var start = world.Clock.Time;
        while (clears == 0)
        {
            // Rebuilt on each tick so that a failure tells where the worker and the line stood at
            // that moment.
            var state = $"the worker {pilot.Intent} at {worker.Position}, zone {field.ZoneNumber}, {field.RailLine!.Rails.Count} rails";
            Assert.True(crashes == 0, $"the train crashed at {world.Clock.Time - start:0.0} s, {state}");
            Assert.True(world.Clock.Time - start < 600, $"no clear after ten minutes, {state}");
            world.Tick(1f / 60f);
        }
        Assert.Equal(3, field.ZoneNumber);
        output.WriteLine($"cleared in {world.Clock.Time - start:0.0} s with {field.RailLine!.Rails.Count} rails");
    }

    [Theory]
    // Left into the field's outer wall; up, beside the bench, into the rock between the first zone's two rooms.
    [InlineData(0f, -10f, 0f, 0.5f + WorkerContent.BodyRadius, float.NaN)]
    [InlineData(1.2f, 0f, 10f, float.NaN, 6.5f - WorkerContent.BodyRadius)]
    public void Walls_stop_the_worker(float side, float dx, float dz, float stopX, float stopZ)
    {
        // NaN for stopX or stopZ leaves that axis unchecked. The expected stop is the wall's face
        // plus or minus the body's radius: the face at 0.5 stops the worker's centre at 0.5 +
        // BodyRadius.
        using var log = new ListLogSink();
        var start = Worker.Transform.Position + new Vector3(side, 0, 0);
        WalkUntil(start, () => MathF.Abs(Worker.Transform.Position.X - start.X) < 0.1f, 2, "the walk to the start");
        // The goal lies beyond the wall, so the keys keep pushing until the clock passes 4
        // seconds. The walk to the start takes at most 2, which leaves about 2 seconds, or some 6
        // units of walking.
        WalkUntil(start + new Vector3(dx, 0, dz), () => level.World.Clock.Time > 4, 5, "the walk");
        var at = Worker.Transform.Position;
        if (!float.IsNaN(stopX)) Assert.Equal(stopX, at.X, 1);
        if (!float.IsNaN(stopZ)) Assert.Equal(stopZ, at.Z, 1);
        Assert.Contains(log.Infos, m => m == "Wall: Wall");
    }
}

/// <summary>The worker builds on the ghost it steps onto, and only on that one.</summary>
public sealed class GhostStepTests : IDisposable
{
    private readonly MainLevel level = new();

    public void Dispose() => level.Dispose();

    [Fact]
    public void Stepping_onto_a_ghost_from_the_side_does_not_build_the_cell_left_behind_when_it_is_offered_next()
    {
        var rails = level.Field.RailLine!;
        var end = rails.Rails[^1].Position;
        var ghost = new CellPos(end.X + 1, end.Y);
        var beside = new CellPos(ghost.X, ghost.Y + 1);
        // These three checks pin the setup: the ghost is on offer, and the cell beside it is open
        // ground but not offered yet. Only building the ghost can bring that cell into the offer.
        Assert.Contains(ghost, rails.Offered);
        Assert.DoesNotContain(beside, rails.Offered);
        Assert.False(level.Field.Units[beside.X, beside.Y].IsWall, "the cell beside the first ghost is open ground");
        var worker = level.World.FindFirst<global::Vendril.Player>()!;

        // On the ghost's cell, near the edge of the cell it came from: the body still reaches over that edge.
        worker.Transform.Position = new System.Numerics.Vector3(ghost.X, 0, ghost.Y + 0.4f);
        level.World.RunSeconds(1);

        Assert.Equal(end.X + 1, rails.Rails[^1].Position.X);
        // The body still overlaps this cell when it becomes a ghost, yet that overlap alone must
        // not build it.
        Assert.Contains(beside, rails.Offered);
        Assert.False(level.Field.Units[beside.X, beside.Y].Built, "the cell left behind is offered, not built");
    }
}
