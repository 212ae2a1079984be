using System.Diagnostics;
using Platform.Hosting;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>
/// <c>vendril --bench autoplay</c>: whole levels of "Main" played headless by the autopilot, as
/// <c>--headless --autoplay</c> plays them: the logic cost of every frame (the autopilot's own thinking included,
/// since it is the frame's input), the garbage of a typical frame, and how much faster than real time a level plays.
/// A level's wall time runs from the opening of its session (the scene built) to its disposal (the scene torn down),
/// as the game's own reload does both inside a frame. Beside the goals it prints where that time goes: the level's
/// start and teardown, the frames that cost more than a millisecond, and the collector's runs and pauses.
/// </summary>
public static class AutoplayBenchmark
{
    public const double MedianGoalMs = 0.05;
    public const double P99GoalMs = 0.3;
    public const double RealTimeGoal = 500;

    /// <summary>Longest a level may take, in game seconds, before the benchmark gives up on it.</summary>
    public const double LevelLimit = 300;

    /// <summary>A frame slower than this counts as a long one in the breakdown.</summary>
    public const double LongFrameMs = 1;

    public sealed record Result(double MedianMs, double P99Ms, double MedianBytes, double RealTimeFactor, int Levels, int Cleared);

    /// <summary>Where the wall time of the timed levels went, in milliseconds unless named otherwise.</summary>
    private sealed class Breakdown
    {
        public double Wall;
        public double Game;
        public double LongFrames;
        public readonly List<double> Starts = new();
        public readonly List<double> Teardowns = new();
        public int Collections;
        public int FullCollections;
        public double Pause;
    }

    /// <summary>Most untimed levels played before the timed ones, and the longest that warm-up may take.</summary>
    public const int WarmUpLevels = 12;

    public static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(8);

    /// <summary>A warm-up level that has the JIT compile fewer methods than this ends the warm-up.</summary>
    public const int QuietCompiles = 25;

    public static Result Run(TextWriter output, int levels = 3, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(output);
        // Untimed levels until the tiered JIT has recompiled what a level runs: it does so one method at a time in the
        // background, a few seconds' work after the process starts, and the first levels run part-way through it.
        // The first of them, as a player's first level of a run plays, is printed beside the goal.
        var first = new Breakdown();
        Play(1, seed + 1000, null, first);
        var clock = Stopwatch.StartNew();
        var warmed = 1;
        while (warmed < WarmUpLevels && clock.Elapsed < WarmUpLimit)
        {
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            Play(1, seed + 1000 + warmed++, null, null);
            if (System.Runtime.JitInfo.GetCompiledMethodCount() - compiled < QuietCompiles) break;
        }
        var times = new Samples(levels * 6000);
        var spent = new Breakdown();
        var cleared = 0;
        for (var level = 0; level < levels; level++)
            if (Play(level + 1, seed + level, times, spent)) cleared++;
        var factor = spent.Wall > 0 ? spent.Game / (spent.Wall / 1000) : 0;
        Bench.Figure(output, "autoplayed frame median", times.MedianMs, "ms", Goal.Below(MedianGoalMs, "ms"));
        Bench.Figure(output, "autoplayed frame 99th pct", times.P99Ms, "ms", Goal.Below(P99GoalMs, "ms"));
        Bench.Figure(output, "autoplayed frame worst", times.MaxMs, "ms");
        Bench.Figure(output, "autoplayed frame allocated, median", times.MedianBytes, "B", Goal.Nothing("B"), decimals: 0);
        Bench.Figure(output, "autoplayed frame allocated, mean", times.BytesPerSample, "B", decimals: 1);
        Bench.Figure(output, "autoplayed level, times real time", factor, "x", Goal.AtLeast(RealTimeGoal, "x"), decimals: 0);
        Bench.Figure(output, $"autoplayed levels cleared, of {levels}", cleared, "", decimals: 0);
        Bench.Figure(output, "  untimed levels before", warmed, "", decimals: 0);
        Bench.Figure(output, "  first level of the process, times real time", first.Wall > 0 ? first.Game / (first.Wall / 1000) : 0, "x", decimals: 0);
        // Where a level's wall time goes: the mean frame is what the factor hangs on, not the median.
        Bench.Figure(output, "  frame mean (start and teardown apart)", Mean(times), "ms");
        Bench.Figure(output, "  level start, median", Median(spent.Starts), "ms");
        Bench.Figure(output, "  level teardown, median", Median(spent.Teardowns), "ms");
        Bench.Figure(output, $"  frames over {LongFrameMs:0} ms, share of wall", 100 * spent.LongFrames / spent.Wall, "%", decimals: 1);
        Bench.Figure(output, "  collections a level", spent.Collections / (double)levels, "", decimals: 1);
        Bench.Figure(output, "  full collections a level", spent.FullCollections / (double)levels, "", decimals: 1);
        Bench.Figure(output, "  collector pauses, share of wall", 100 * spent.Pause / spent.Wall, "%", decimals: 1);
        return new Result(times.MedianMs, times.P99Ms, times.MedianBytes, factor, levels, cleared);
    }

    /// <summary>Plays one level in a session of its own; true when it was cleared.</summary>
    private static bool Play(int storedLevel, int seed, Samples? timed, Breakdown? spent)
    {
        var collections = GC.CollectionCount(0);
        var full = GC.CollectionCount(2);
        var paused = GC.GetTotalPauseDuration();
        var wall = Stopwatch.StartNew();
        var session = MainSession.Open(storedLevel, new GameSessionOptions { QuietLog = true, Seed = seed, Input = new Autopilot(seed) });
        var ended = 0;
        var clear = false;
        double gameSeconds;
        try
        {
            using var a = StageDispatcher.Instance.OnClear.Subscribe(_ => { ended++; clear = true; });
            using var b = StageDispatcher.Instance.OnGameOver.Subscribe(_ => ended++);
            var start = session.World.Clock.Time;
            // The first frame is the level start, counted with the building of the scene and not as a frame.
            session.RunFrames(1);
            spent?.Starts.Add(wall.Elapsed.TotalMilliseconds);
            while (ended == 0 && session.World.Clock.Time - start < LevelLimit)
            {
                if (timed is null)
                {
                    session.RunFrames(1);
                    continue;
                }
                var before = timed.Count;
                timed.Start();
                session.RunFrames(1);
                timed.Stop();
                if (spent is not null && LastMs(timed, before) is var ms && ms > LongFrameMs) spent.LongFrames += ms;
            }
            gameSeconds = session.World.Clock.Time - start;
        }
        finally
        {
            var teardown = Stopwatch.StartNew();
            session.Dispose();
            spent?.Teardowns.Add(teardown.Elapsed.TotalMilliseconds);
        }
        if (spent is not null)
        {
            spent.Wall += wall.Elapsed.TotalMilliseconds;
            spent.Game += gameSeconds;
            spent.Collections += GC.CollectionCount(0) - collections;
            spent.FullCollections += GC.CollectionCount(2) - full;
            spent.Pause += (GC.GetTotalPauseDuration() - paused).TotalMilliseconds;
        }
        return clear;
    }

    private static double LastMs(Samples samples, int before) => samples.Count > before ? samples.Last : 0;

    private static double Mean(Samples samples) => samples.Count == 0 ? 0 : samples.TotalMs / samples.Count;

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
