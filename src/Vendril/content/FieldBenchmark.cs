using System.Diagnostics;
using System.Globalization;
using Platform;

namespace Vendril;

/// <summary>
/// <c>vendril --bench field</c>: the level start of the scene "Main", that is the frame in which the stage
/// controller builds the 2,500 cells from the real cell prototype and lays the first zone with its trees, station
/// and rail line. Runs on a store and analytics in memory, so nothing of the player's is touched.
/// </summary>
public static class FieldBenchmark
{
    public const int DefaultRuns = 10;

    /// <summary>
    /// Measures <paramref name="runs"/> level starts after a warm-up one, prints their median and, on a second line,
    /// the warm-up (the level start a player sees first, which pays for compiling the code), and returns the median
    /// in milliseconds.
    /// </summary>
    public static double Run(TextWriter output, int runs = DefaultRuns)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (runs < 1) throw new ArgumentOutOfRangeException(nameof(runs), runs, "At least one run is needed.");
        var times = new List<double>(runs);
        var first = 0.0;
        using (var services = new OfflineServices())
        {
            for (var run = -1; run < runs; run++)
            {
                services.Reset();
                using var world = new World();
                MainScene.Build(world);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var start = Stopwatch.GetTimestamp();
                world.RethrowHookExceptions = true;
                world.Tick(1f / 60f);
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var manager = world.FindFirst<FieldManager>();
                if (manager?.RailLine is null || manager.Units.Length != FieldManager.XSize * FieldManager.YSize)
                    throw new InvalidOperationException("The level start did not finish; see the engine log.");
                if (run >= 0) times.Add(ms);
                else first = ms;
            }
        }
        times.Sort();
        var median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "level start, {0} cells: {1:0.0} ms (median of {2})", FieldManager.XSize * FieldManager.YSize, median, runs));
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "first level start of the process, code compiled on the way: {0:0.0} ms", first));
        return median;
    }
}
