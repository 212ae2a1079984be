using Platform.Hosting;

namespace Vendril;

/// <summary>
/// <c>vendril --bench field</c>: the level start of the scene "Main", that is the frame in which the stage
/// controller builds the 2,500 cells from the real cell prototype and lays the first zone with its trees, station
/// and rail line. Each start runs in a session of its own, on a store and analytics in memory, so nothing of the
/// player's is touched.
/// </summary>
public static class FieldBenchmark
{
    public const int DefaultRuns = 10;
    public const double StartGoalMs = 5;
    public const double FirstStartGoalMs = 30;

    public const string Label = "level start, 2500 cells";

    public const int WarmUpRuns = 3;

    public static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(0.5);

    public sealed record Result(double MedianMs, double BestMs, double FirstMs, int Runs);

    /// <summary>
    /// Measures <paramref name="runs"/> level starts after a warm-up one and prints their median and best and the
    /// warm-up's (the level start a player sees first, which pays for compiling the code).
    /// </summary>
    public static Result Run(TextWriter output, int runs = DefaultRuns)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (runs < 1) throw new ArgumentOutOfRangeException(nameof(runs), runs, "At least one run is needed.");
        var first = new Samples(1);
        var starts = new Samples(runs);
        Start(first);
        // Untimed starts until the tiered JIT has recompiled the hot paths of the precompiled code in the background,
        // so that the median is the steady level start.
        Bench.WarmUp(() => Start(null), WarmUpRuns, WarmUpTime);
        for (var run = 0; run < runs; run++) Start(starts);
        Bench.Figure(output, Label + " median", starts.MedianMs, "ms", Goal.Below(StartGoalMs, "ms"), decimals: 1);
        Bench.Figure(output, Label + " best", starts.MinMs, "ms", decimals: 1);
        Bench.Figure(output, "level start, first of the process", first.MedianMs, "ms", Goal.Below(FirstStartGoalMs, "ms"), decimals: 1);
        return new Result(starts.MedianMs, starts.MinMs, first.MedianMs, runs);
    }

    /// <summary>One level start in a session of its own, timed into <paramref name="sample"/> when one is given.</summary>
    private static void Start(Samples? sample)
    {
        using var session = MainSession.Open(options: new GameSessionOptions { QuietLog = true });
        Bench.Settle();
        sample?.Start();
        session.RunFrames(1);
        sample?.Stop();
        var manager = session.World.FindFirst<FieldManager>();
        Bench.Check(manager?.RailLine is not null && manager.Units.Length == FieldManager.XSize * FieldManager.YSize,
            "level start", "the level start did not finish; see the engine log");
    }
}
