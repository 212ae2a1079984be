using System.Diagnostics;
using System.Globalization;
using Platform;
using R3;

namespace Vendril;

/// <summary>
/// What a level holds once it has started: the scene's objects and colliders, the tweens, R3's per-frame items and
/// timers, and the R3 subscriptions alive by type. A tree counts as one object with no collider, since how many logs
/// it has left depends on the level's random numbers.
/// </summary>
public sealed record SceneCensus(int Objects, int Colliders, int Tweens, int FrameItems, int Timers, SortedDictionary<string, int> Subscriptions)
{
    public int SubscriptionCount => Subscriptions.Values.Sum();

    /// <summary>Takes the census of <paramref name="world"/>; the subscriptions are only seen while R3's tracker is on.</summary>
    public static SceneCensus Of(World world)
    {
        var subscriptions = new SortedDictionary<string, int>(StringComparer.Ordinal);
        ObservableTracker.ForEachActiveTask(state =>
            subscriptions[state.FormattedType] = subscriptions.GetValueOrDefault(state.FormattedType) + 1);
        var objects = 0;
        var treeColliders = 0;
        var colliders = new List<Platform.Physics.Collider>();
        void Count(Transform t)
        {
            objects++;
            if (t.GameObject.GetComponent<Tree>() is not null)
            {
                colliders.Clear();
                t.GameObject.GetComponentsInChildren(colliders);
                foreach (var c in colliders) if (c.IsActiveAndEnabled) treeColliders++;
                return;
            }
            for (var i = 0; i < t.ChildCount; i++) Count(t.GetChild(i));
        }
        foreach (var root in world.Roots) if (!root.IsDestroyed) Count(root.Transform);
        return new SceneCensus(objects, world.Physics.ColliderCount - treeColliders, world.Tweens.Count,
            world.FrameProvider.Count, world.TimeProvider.ActiveTimerCount, subscriptions);
    }

    /// <summary>What differs from <paramref name="baseline"/>, one phrase each ("objects 1200 → 1201"); empty when nothing does.</summary>
    public List<string> Differences(SceneCensus baseline)
    {
        var d = new List<string>();
        void Compare(string what, int was, int now)
        {
            if (was != now) d.Add(string.Create(CultureInfo.InvariantCulture, $"{what} {was} → {now}"));
        }
        Compare("objects", baseline.Objects, Objects);
        Compare("colliders", baseline.Colliders, Colliders);
        Compare("tweens", baseline.Tweens, Tweens);
        Compare("per-frame items", baseline.FrameItems, FrameItems);
        Compare("timers", baseline.Timers, Timers);
        foreach (var type in baseline.Subscriptions.Keys.Union(Subscriptions.Keys).Order(StringComparer.Ordinal))
            Compare($"subscriptions of {type}", baseline.Subscriptions.GetValueOrDefault(type), Subscriptions.GetValueOrDefault(type));
        return d;
    }
}

/// <summary>
/// The long run: the autopilot plays level after level, headless, while the soak watches for what a long session
/// would show and a short test would not. It fails on an exception from the game, on any warning or error in the
/// engine log (a level that plays as it should logs information only: the axe's trail and swing, the worker's
/// bumps), on a level that, once started, holds other objects, colliders, tweens, per-frame items, timers or R3
/// subscriptions than the first one did, and on resident memory after the last level more than
/// <see cref="MemoryTolerance"/> away from that after the level a quarter of the way through (see
/// <see cref="MemoryBaseline"/>; both after a full collection, as the next level has started). Prints one line a
/// level and a verdict line.
/// </summary>
public sealed class Soak : IDisposable, ILogSink
{
    public const double MemoryTolerance = 0.05;

    /// <summary>
    /// Frames after a reload at which a level's census is taken (a tenth of a second): its start has run, and the
    /// physics has had the fixed steps at which it lets go of the last level's colliders (and with them, of the last
    /// level) and takes in the new level's, so that its count is the scene's. The worker has not reached a tree yet.
    /// </summary>
    public const int CensusFrame = 6;

    private readonly World world;
    private readonly TextWriter output;
    private readonly LevelRecorder recorder;
    private int framesSinceLoad = -1;
    private int levelsReported;

    /// <summary>Watches <paramref name="world"/> (its scene loaded, its input source set); R3's tracker should be on from before the scene was built.</summary>
    public Soak(World world, TextWriter output)
    {
        this.world = world;
        this.output = output;
        recorder = new LevelRecorder(world);
        world.SceneLoaded += OnSceneLoaded;
        world.Services.AddSink(this);
    }

    /// <summary>What went wrong, in the order it was seen.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>The census of the first level after a reload, which every later one must match.</summary>
    public SceneCensus? Baseline { get; private set; }

    /// <summary>Resident memory in bytes at each level's census, in order.</summary>
    public List<long> Resident { get; } = new();

    /// <summary>Levels that ended, cleared or not.</summary>
    public int Levels => recorder.Results.Count;

    /// <summary>Runs <paramref name="seconds"/> of game time in frames of <paramref name="dt"/>; true when nothing went wrong.</summary>
    public bool Run(double seconds, float dt = 1f / 60f)
    {
        var wall = Stopwatch.StartNew();
        var end = world.Clock.Ticks + GameClock.SecondsToTicks(seconds);
        while (world.Clock.Ticks < end)
        {
            try { world.Tick(dt); }
            catch (Exception e)
            {
                Problems.Add($"frame {world.Clock.FrameCount}: {e.GetType().Name}: {e.Message}");
                break;
            }
            if (framesSinceLoad >= 0 && ++framesSinceLoad == CensusFrame) TakeCensus();
        }
        // A level that ended just before the run did has no next level to count: its line stands alone.
        while (levelsReported < recorder.Results.Count) output.WriteLine(recorder.Results[levelsReported++].ToString());
        CheckMemory();
        output.WriteLine(Verdict(seconds, wall.Elapsed.TotalSeconds));
        foreach (var p in Problems) output.WriteLine("  " + p);
        return Problems.Count == 0;
    }

    private void OnSceneLoaded(World w) => framesSinceLoad = 0;

    private void TakeCensus()
    {
        framesSinceLoad = -1;
        var rss = ResidentAfterCollection();
        var census = SceneCensus.Of(world);
        Resident.Add(rss);
        // The level that ended before this reload is reported now, with what the next one holds as it starts.
        var line = levelsReported < recorder.Results.Count ? recorder.Results[levelsReported++].ToString() : $"reload {Resident.Count}";
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{line}  {census.Objects,5} objects  {census.Colliders,3} colliders  {census.SubscriptionCount,4} subscriptions  {rss / 1048576.0,7:F1} MB"));
        if (Baseline is null) { Baseline = census; return; }
        var differences = census.Differences(Baseline);
        if (differences.Count > 0) Problems.Add($"frame {world.Clock.FrameCount}, after reload {Resident.Count}: the level holds {string.Join(", ", differences)}");
    }

    /// <summary>
    /// The census whose resident memory the last one is held to: the one a quarter of the way through the run, the
    /// first in a run of fewer than four. The runtime compiles the game's code again at its best tier as the first
    /// levels meet it (a clear, a game over, a station on the left), a few megabytes that then stay, which is no
    /// leak; a leak goes on growing through the three quarters that follow.
    /// </summary>
    public int MemoryBaseline => Resident.Count >= 4 ? Resident.Count / 4 : 0;

    private string BaselineName => MemoryBaseline == 0 ? "the first level" : $"level {MemoryBaseline + 1}";

    private void CheckMemory()
    {
        if (Resident.Count < 2) return;
        var first = Resident[MemoryBaseline];
        var last = Resident[^1];
        if (Math.Abs(last - first) > first * MemoryTolerance)
            Problems.Add(string.Create(CultureInfo.InvariantCulture,
                $"resident memory went from {first / 1048576.0:F1} MB after {BaselineName} to {last / 1048576.0:F1} MB after the last ({Change(first, last)})"));
    }

    private string Verdict(double seconds, double wallSeconds)
    {
        var head = string.Create(CultureInfo.InvariantCulture, $"{Levels} levels in {world.Clock.Time:F0} s of game time ({wallSeconds:F1} s wall)");
        var memory = Resident.Count >= 2
            ? string.Create(CultureInfo.InvariantCulture,
                $"resident {Resident[MemoryBaseline] / 1048576.0:F1} MB after {BaselineName}, {Resident[^1] / 1048576.0:F1} MB after the last ({Change(Resident[MemoryBaseline], Resident[^1])})")
            : "memory not compared (fewer than two levels)";
        var census = Baseline is { } b ? $"{b.Objects} objects and {b.SubscriptionCount} subscriptions at each level start" : "no level reloaded";
        return $"soak {(Problems.Count == 0 ? "passed" : "FAILED")}: {head}; {memory}; {census}";
    }

    private static string Change(long first, long last) =>
        string.Create(CultureInfo.InvariantCulture, $"{(last - first) * 100.0 / first:+0.0;-0.0;0.0} %");

    /// <summary>Resident memory in bytes after a full, compacting collection that returns the free heap to the system: VmRSS where /proc has it, else the working set.</summary>
    public static long ResidentAfterCollection()
    {
        // An aggressive collection also gives the free heap back to the system, so resident memory shows what is held.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith("VmRSS:", StringComparison.Ordinal)) continue;
                var kb = line["VmRSS:".Length..].Trim().Split(' ')[0];
                if (long.TryParse(kb, NumberStyles.None, CultureInfo.InvariantCulture, out var k)) return k * 1024;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Environment.WorkingSet;
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info) return;
        Problems.Add($"frame {world.Clock.FrameCount}: the log has a{(level == LogLevel.Error ? "n error" : " warning")}: {message}");
    }

    public void Dispose()
    {
        world.Services.RemoveSink(this);
        world.SceneLoaded -= OnSceneLoaded;
        recorder.Dispose();
    }

    /// <summary>
    /// The soak of <c>--soak</c>: the scene "Main" from level 1 on the preference store and analytics already set,
    /// the autopilot seeded with <paramref name="seed"/>, for <paramref name="seconds"/> of game time. Returns true
    /// on a pass.
    /// </summary>
    public static bool Run(double seconds, int seed, TextWriter output, Action<World>? prepare = null)
    {
        var tracking = ObservableTracker.EnableTracking;
        ObservableTracker.EnableTracking = true;
        World? world = null;
        try
        {
            MainScene.Register();
            world = new World(seed) { RethrowHookExceptions = true, InputSource = new Autopilot(seed) };
            world.LoadSceneNow(MainScene.Name);
            prepare?.Invoke(world);
            using var soak = new Soak(world, output);
            return soak.Run(seconds);
        }
        finally
        {
            world?.Dispose();
            ObservableTracker.EnableTracking = tracking;
        }
    }

    /// <summary>
    /// <c>--soak SECONDS</c>: the soak on the game's own stores, under <paramref name="dataDir"/> when given, else in a
    /// folder of its own that is removed afterwards, so that a soak leaves the player's stored level alone. The log
    /// file is written as in play; standard error stays quiet. Returns the exit code: 0 on a pass, 1 on a failure.
    /// </summary>
    public static int Command(double seconds, int seed, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        var own = dataDir is null;
        var folder = dataDir ?? Path.Combine(Path.GetTempPath(), $"vendril-soak-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var paths = Paths.Resolve(folder);
        var logFile = new FileLogSink(paths.State, failureOutput: stderr);
        var services = new GameServices(GameServices.Current) { Quiet = true };
        services.AddSink(logFile);
        try
        {
            services.Preferences = new PreferenceStore(paths.Data);
            services.Analytics = new JsonLinesAnalytics(paths.State);
            using var entered = services.Enter();
            return Run(seconds, seed, stdout) ? 0 : 1;
        }
        finally
        {
            services.Dispose();
            logFile.Dispose();
            if (own)
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
