using System.Diagnostics;
using System.Globalization;
using Platform;

namespace Vendril;

/// <summary>
/// <c>vendril --bench level</c>: the logic cost of one frame of a running level of the scene "Main", headless at
/// 60 frames a second. After the level start, every frame of the measured stretch is timed on its own while the
/// train runs and a piece is laid each second on the way to the next station (the debug builder's choice, as a
/// quick worker would lay it), station runs and zone pops included. Runs on a store and analytics in memory.
/// </summary>
public static class RailsBenchmark
{
    public const int DefaultFrames = 600;

    /// <summary>Frames run after the level start before the timing begins, so the JIT has seen every path.</summary>
    public const int WarmUpFrames = 60;

    public sealed record Result(double MedianMs, double P99Ms, double MaxMs, int Frames, int LineLength);

    /// <summary>Measures <paramref name="frames"/> frames, prints the median and returns the figures.</summary>
    public static Result Run(TextWriter output, int frames = DefaultFrames)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "At least one frame is needed.");
        using (new OfflineServices())
        {
            using var world = new World();
            world.RethrowHookExceptions = true;
            MainScene.Build(world);
            const float dt = 1f / 60f;
            world.Tick(dt);
            var manager = world.FindFirst<FieldManager>();
            var builder = world.FindFirst<RailDebugBuilder>();
            if (manager?.RailLine is null || builder is null)
                throw new InvalidOperationException("The level did not start; see the engine log.");

            var times = new double[frames];
            for (var i = -WarmUpFrames; i < frames; i++)
            {
                // One piece a second, laid between two frames as the worker's contact would lay it in one.
                if ((i + WarmUpFrames) % 60 == 0) builder.BuildNext();
                var start = Stopwatch.GetTimestamp();
                world.Tick(dt);
                if (i >= 0) times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            if (manager.train?.TrainManager.IsCrashed == true)
                throw new InvalidOperationException("The train crashed during the measurement.");

            Array.Sort(times);
            var result = new Result(Percentile(times, 0.5), Percentile(times, 0.99), times[^1], frames, manager.RailLine.Rails.Count);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "running level frame: {0:0.000} ms (median), 99th percentile {1:0.000} ms, worst {2:0.000} ms over {3} frames",
                result.MedianMs, result.P99Ms, result.MaxMs, frames));
            WorkerBenchmark.Run(output, frames);
            return result;
        }
    }

    // Nearest rank on sorted figures.
    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
