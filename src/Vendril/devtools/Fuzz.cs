using System.Globalization;
using Platform;
using Platform.Hosting;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>
/// The rules of the game that must hold after every frame, whatever the player does: the worker's load count is the
/// number of loads on its back; each cell of the rail line is a neighbour of the one before it and carries rail; the
/// train heads for at most one cell further each frame; the stored level never drops, and rises by one at a clear
/// only. <see cref="Check"/> names the first rule that is broken, or returns null.
/// </summary>
public sealed class FuzzRules : IDisposable
{
    private readonly World world;
    private readonly IPreferenceStore prefs;
    private readonly IDisposable clearWatch;
    private int clearsThisFrame;
    private FieldManager? field;
    private Player? player;
    private PlayerLoads? loads;
    private Train? train;
    private FieldManager.TrainManager? run;
    private int lastTarget;
    private int lastStored;

    public FuzzRules(World world, IPreferenceStore prefs)
    {
        this.world = world;
        this.prefs = prefs;
        clearWatch = StageDispatcher.Instance.OnClear.Subscribe(_ => clearsThisFrame++);
        world.SceneLoaded += Bind;
        Bind(world);
        lastStored = Stored;
    }

    /// <summary>Clears seen so far.</summary>
    public int Clears { get; private set; }

    private int Stored => prefs.GetInt(FieldManager.LevelPrefsKey, 1);

    private void Bind(World w)
    {
        field = w.FindFirst<FieldManager>();
        player = w.FindFirst<Player>();
        loads = player?.GameObject.GetComponentInChildren<PlayerLoads>();
        train = w.FindFirst<Train>();
        run = null;
        justLoaded = true;
    }

    // The frame that loads a scene ends with a worker that has not started: its loads are stacked by its start, in
    // the next frame.
    private bool justLoaded;

    /// <summary>Checks the rules after a frame; the first broken one, described, or null.</summary>
    public string? Check()
    {
        var clears = clearsThisFrame;
        clearsThisFrame = 0;
        Clears += clears;

        var stored = Stored;
        var was = lastStored;
        lastStored = stored;
        if (stored < was) return $"the stored level dropped from {was} to {stored}";
        if (stored > was && (stored != was + 1 || clears == 0))
            return $"the stored level went from {was} to {stored} with {clears} clear(s) in the frame";

        var started = !justLoaded;
        justLoaded = false;
        if (started && player is { IsDestroyed: false } p && loads is not null && p.Loads != loads.LoadsCount)
            return $"the worker counts {p.Loads} loads but carries {loads.LoadsCount}";

        if (field?.RailLine is { } line)
        {
            var rails = line.Rails;
            for (var i = 0; i < rails.Count; i++)
            {
                var (cell, unit) = rails[i];
                if (!unit.Built) return $"cell {i} of the line, {cell}, carries no rail";
                if (i == 0) continue;
                var before = rails[i - 1].Position;
                if (Math.Abs(cell.X - before.X) + Math.Abs(cell.Y - before.Y) != 1)
                    return $"cells {i - 1} and {i} of the line, {before} and {cell}, are not neighbours";
            }
        }

        if (train is { IsDestroyed: false } t)
        {
            var now = t.TrainManager;
            if (now != run) { run = now; lastTarget = now.TargetRailIndex; }
            var target = now.TargetRailIndex;
            var from = lastTarget;
            lastTarget = target;
            if (target < from || target > from + 1) return $"the train went from heading for cell {from} to cell {target} in one frame";
        }
        return null;
    }

    public void Dispose()
    {
        world.SceneLoaded -= Bind;
        clearWatch.Dispose();
    }
}

/// <summary>How one seed of the fuzz went.</summary>
public sealed record FuzzOutcome(int Seed, long Frames, double GameSeconds, int Reloads, int Clears, ulong State, string? Failure)
{
    public bool Passed => Failure is null;

    /// <summary>The failed run as a replay file, when one was written.</summary>
    public string? ReplayFile { get; init; }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"seed {Seed,4}  {(Passed ? "passed" : "FAILED")}  {Frames,6} frames  {GameSeconds,6:F0} s game  {Reloads,3} reloads  {Clears,3} clears  state {State:x16}{(Passed ? "" : "  " + Failure)}{(ReplayFile is null ? "" : "  replay " + ReplayFile)}");
}

/// <summary>
/// The fuzz: the scene "Main" from level 1 in a game session (its preference store in memory), played by a
/// <see cref="Fuzzer"/> of one seed in frames of 1/60 s, with <see cref="FuzzRules"/> checked after every frame and
/// every hook's exception thrown. A failure names its seed and frame; the same seed played again gives the same input
/// and the same frames.
/// </summary>
public static class Fuzz
{
    public const float FrameTime = 1f / 60f;

    /// <summary>
    /// Plays <paramref name="seed"/> for <paramref name="seconds"/> of game time, or up to the first broken rule or
    /// exception. <paramref name="afterFrame"/>, when given, sees the world after each frame (a test hashes it).
    /// </summary>
    /// <paramref name="replayFolder"/>, when given, receives a failed seed's run as a replay file.
    public static FuzzOutcome Run(int seed, double seconds, Action<World>? afterFrame = null, string? replayFolder = null)
    {
        // Each seed plays on a session of its own, so the pause menu's choices start from the defaults, in memory.
        return Play(seed, seconds, afterFrame, replayFolder);
    }

    /// <summary>A paused frame moves no clock: this many frames in a row without time passing fail the run.</summary>
    public const int MaxStillFrames = 60 * 60;

    private static FuzzOutcome Play(int seed, double seconds, Action<World>? afterFrame, string? replayFolder)
    {
        using var session = MainSession.Open(options: new GameSessionOptions { Seed = seed, Input = new Fuzzer(seed), FrameTime = FrameTime });
        var world = session.World;
        using var recording = replayFolder is null ? null : Replays.Begin(world, world.InputSource);
        var reloads = 0;
        world.SceneLoaded += _ => reloads++;
        using var rules = new FuzzRules(world, session.Prefs);
        var end = GameClock.SecondsToTicks(seconds);
        string? failure = null;
        var still = 0;
        while (world.Clock.Ticks < end)
        {
            try
            {
                var before = world.Clock.Ticks;
                world.Tick(FrameTime);
                still = world.Clock.Ticks == before ? still + 1 : 0;
                failure = still >= MaxStillFrames ? $"the game stood still for {still} frames" : rules.Check();
            }
            catch (Exception e)
            {
                failure = $"{e.GetType().Name}: {e.Message}";
            }
            if (failure is not null)
            {
                failure = $"frame {world.Clock.FrameCount}: {failure}";
                break;
            }
            afterFrame?.Invoke(world);
        }
        // The state at the end, so that a seed played again can be seen to end the same way.
        var outcome = new FuzzOutcome(seed, world.Clock.FrameCount, world.Clock.Time, reloads, rules.Clears, MainSession.Hash(world), failure);
        if (failure is null || recording is null) return outcome;
        var file = Path.Combine(replayFolder!, string.Create(CultureInfo.InvariantCulture, $"fuzz-seed-{seed}{Replays.Extension}"));
        return Replays.Save(recording, world, file) ? outcome with { ReplayFile = file } : outcome;
    }

    /// <summary>
    /// The fuzz of <c>--fuzz</c>: <paramref name="seeds"/> seeds from <paramref name="firstSeed"/> on, one line each,
    /// then a verdict line with the seeds that failed and how to play one again. True when every seed passed.
    /// </summary>
    public static bool RunSeeds(int firstSeed, int seeds, double seconds, TextWriter output, string? replayFolder = null)
    {
        var failed = new List<int>();
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The game's information lines would bury the seeds' lines; a failure is in the seed's line anyway.
        using (var services = new GameServices(GameServices.Current) { Quiet = true })
        using (services.Enter())
        {
            for (var i = 0; i < seeds; i++)
            {
                var seed = unchecked(firstSeed + i);
                var outcome = Run(seed, seconds, replayFolder: replayFolder);
                output.WriteLine(outcome.ToString());
                if (!outcome.Passed) failed.Add(seed);
            }
        }
        var secondsText = seconds.ToString(CultureInfo.InvariantCulture);
        output.WriteLine(failed.Count == 0
            ? string.Create(CultureInfo.InvariantCulture, $"fuzz passed: {seeds} seed{(seeds == 1 ? "" : "s")} of {secondsText} s game time ({wall.Elapsed.TotalSeconds:F1} s wall)")
            : $"fuzz FAILED: seeds {string.Join(", ", failed)} of {seeds}; play one again with --fuzz 1 {secondsText} --seed {failed[0]}");
        return failed.Count == 0;
    }
}
