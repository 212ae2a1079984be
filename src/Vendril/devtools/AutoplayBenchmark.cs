using System.Diagnostics;
using Platform.Hosting;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>
/// <c>vendril --bench autoplay</c>: whole levels of "Main" played headless by the autopilot, as
/// <c>--headless --autoplay</c> plays them: the logic cost of every frame (the autopilot's own thinking included,
/// since it is the frame's input), the garbage of a typical frame, and how much faster than real time a level plays.
/// </summary>
public static class AutoplayBenchmark
{
    public const double MedianGoalMs = 0.05;
    public const double P99GoalMs = 0.3;
    public const double RealTimeGoal = 500;

    /// <summary>Longest a level may take, in game seconds, before the benchmark gives up on it.</summary>
    public const double LevelLimit = 300;

    public sealed record Result(double MedianMs, double P99Ms, double MedianBytes, double RealTimeFactor, int Levels, int Cleared);

    public static Result Run(TextWriter output, int levels = 3, int seed = 1)
    {
        ArgumentNullException.ThrowIfNull(output);
        // A first level, untimed, so that the JIT has seen every path a level takes.
        Play(1, seed + 1000, timed: null);
        var times = new Samples(levels * 6000);
        var wall = 0.0;
        var game = 0.0;
        var cleared = 0;
        for (var level = 0; level < levels; level++)
        {
            var (seconds, ms, clear) = Play(level + 1, seed + level, times);
            game += seconds;
            wall += ms / 1000;
            if (clear) cleared++;
        }
        var factor = wall > 0 ? game / wall : 0;
        Bench.Figure(output, "autoplayed frame median", times.MedianMs, "ms", Goal.Below(MedianGoalMs, "ms"));
        Bench.Figure(output, "autoplayed frame 99th pct", times.P99Ms, "ms", Goal.Below(P99GoalMs, "ms"));
        Bench.Figure(output, "autoplayed frame worst", times.MaxMs, "ms");
        Bench.Figure(output, "autoplayed frame allocated, median", times.MedianBytes, "B", Goal.Nothing("B"), decimals: 0);
        Bench.Figure(output, "autoplayed frame allocated, mean", times.BytesPerSample, "B", decimals: 1);
        Bench.Figure(output, "autoplayed level, times real time", factor, "x", Goal.AtLeast(RealTimeGoal, "x"), decimals: 0);
        Bench.Figure(output, $"autoplayed levels cleared, of {levels}", cleared, "", decimals: 0);
        return new Result(times.MedianMs, times.P99Ms, times.MedianBytes, factor, levels, cleared);
    }

    private static (double GameSeconds, double WallMs, bool Cleared) Play(int storedLevel, int seed, Samples? timed)
    {
        using var session = MainSession.Open(storedLevel, new GameSessionOptions { QuietLog = true, Seed = seed, Input = new Autopilot(seed) });
        var ended = 0;
        var clear = false;
        using var a = StageDispatcher.Instance.OnClear.Subscribe(_ => { ended++; clear = true; });
        using var b = StageDispatcher.Instance.OnGameOver.Subscribe(_ => ended++);
        var start = session.World.Clock.Time;
        var watch = Stopwatch.StartNew();
        while (ended == 0 && session.World.Clock.Time - start < LevelLimit)
        {
            if (timed is not null)
            {
                timed.Start();
                session.RunFrames(1);
                timed.Stop();
            }
            else session.RunFrames(1);
        }
        return (session.World.Clock.Time - start, watch.Elapsed.TotalMilliseconds, clear);
    }
}
