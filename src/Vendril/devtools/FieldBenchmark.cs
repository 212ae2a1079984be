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

    /// <summary>Starts in a row that compile no method, after which the JIT counts as done.</summary>
    public const int QuietStarts = 10;

    /// <summary>The longest the warm-up waits for the tiered JIT to finish before the steady starts are measured.</summary>
    public static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(6);

    public sealed record Result(double MedianMs, double BestMs, double FirstMs, int Runs);

    /// <summary>
    /// Measures <paramref name="runs"/> level starts after a warm-up one and prints their median and best and the
    /// warm-up's (the level start a player sees first, which pays for compiling the code). Between the two the
    /// warm-up runs untimed starts for at most <paramref name="warmUpLimit"/> (<see cref="WarmUpLimit"/> when not
    /// given).
    /// </summary>
    public static Result Run(TextWriter output, int runs = DefaultRuns, TimeSpan? warmUpLimit = null)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (runs < 1) throw new ArgumentOutOfRangeException(nameof(runs), runs, "At least one run is needed.");
        var first = new Samples(1);
        var starts = new Samples(runs);
        Start(first);
        WarmUp(warmUpLimit ?? WarmUpLimit);
        for (var run = 0; run < runs; run++) Start(starts);
        Bench.Figure(output, Label + " median", starts.MedianMs, "ms", Goal.Below(StartGoalMs, "ms"), decimals: 1);
        Bench.Figure(output, Label + " best", starts.MinMs, "ms", decimals: 1);
        Bench.Figure(output, "level start, first of the process", first.MedianMs, "ms", Goal.Below(FirstStartGoalMs, "ms"), decimals: 1);
        return new Result(starts.MedianMs, starts.MinMs, first.MedianMs, runs);
    }

    /// <summary>
    /// Untimed starts until the tiered JIT has recompiled what a level start runs (starts that compile no method),
    /// so that the median is the steady level start, the one a player meets from the second level on, minutes after
    /// the first. The JIT recompiles a method in the background after its first call, one at a time: on a busy
    /// machine the two thousand or so methods of opening a session and starting a level take some seconds, and
    /// measuring before that measures how far the JIT has got.
    /// </summary>
    private static void WarmUp(TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var quiet = 0;
        for (var run = 0; ; run++)
        {
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            Start(null);
            // The JIT works in bursts: a few starts in a row that compile nothing say it is done.
            quiet = System.Runtime.JitInfo.GetCompiledMethodCount() == compiled ? quiet + 1 : 0;
            if (run + 1 >= WarmUpRuns && (quiet >= QuietStarts || clock.Elapsed >= limit)) return;
        }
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
