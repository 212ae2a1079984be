using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform;
using R3;

namespace Vendril;

/// <summary>
/// The worker's part of <c>vendril --bench level</c>: frames of the scene "Main" in which the worker, steered by
/// held keys as a player steers, walks from tree to tree of the first zone, always to the nearest one with logs
/// left, and chops each one down, with knocked-out logs and loads flying onto its back, while the debug builder keeps the
/// train's line ahead of it. Each frame is timed on its own and its allocations counted.
/// </summary>
public static class WorkerBenchmark
{
    public sealed record Result(double MedianMs, double P99Ms, double MaxMs, int Frames, int Hits, int FramesWithFlights, long MedianBytes, int FramesAllocating);

    public static Result Run(TextWriter output, int frames = LevelBenchmark.DefaultFrames)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "At least one frame is needed.");
        using var world = new World();
        world.RethrowHookExceptions = true;
        var keys = new ScriptedInput();
        world.InputSource = keys;
        MainScene.Build(world);
        const float dt = 1f / 60f;
        world.Tick(dt);
        var builder = world.FindFirst<RailDebugBuilder>();
        var worker = world.FindFirst<Player>();
        var axe = world.FindFirst<PlayerAxe>();
        if (builder is null || worker is null || axe is null) throw new InvalidOperationException("The level did not start; see the engine log.");
        var hits = 0;
        using var counting = axe.OnTreeHit.Subscribe(_ => hits++);

        var goal = worker.Transform.Position;
        var trees = new List<Tree>();
        var held = Key.None;
        void Hold(Key k)
        {
            if (k == held) return;
            if (held != Key.None) keys.Release(held);
            if (k != Key.None) keys.Hold(k);
            held = k;
        }

        var times = new double[frames];
        var bytes = new long[frames];
        var flights = 0;
        var loads = new List<Load>();
        // The first chops and flights happen during these, so the JIT has seen them before the timing begins.
        const int walkIn = 150;
        for (var i = -LevelBenchmark.WarmUpFrames - walkIn; i < frames; i++)
        {
            var n = i + LevelBenchmark.WarmUpFrames + walkIn;
            if (n % 60 == 0) builder.BuildNext();
            // To the nearest tree that still has logs, one key at a time, as a player on the arrows walks.
            var p = worker.Transform.Position;
            if (n % 10 == 0) goal = NearestTree(world, trees, p) ?? goal;
            var d = goal - p;
            Hold(MathF.Abs(d.X) > 0.25f ? (d.X > 0 ? Key.Right : Key.Left) : MathF.Abs(d.Z) > 0.25f ? (d.Z > 0 ? Key.Up : Key.Down) : Key.None);

            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            world.Tick(dt);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i < 0) continue;
            times[i] = ms;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            loads.Clear();
            world.FindAll(loads);
            foreach (var l in loads) if (l.Homing || l.Transform.Parent is null) { flights++; break; }
        }

        var allocating = bytes.Count(b => b > 0);
        Array.Sort(times);
        Array.Sort(bytes);
        var result = new Result(Percentile(times, 0.5), Percentile(times, 0.99), times[^1], frames, hits, flights, bytes[frames / 2], allocating);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "worker frame (walking, {0} chops, loads in flight in {1} frames): {2:0.000} ms (median), 99th percentile {3:0.000} ms, worst {4:0.000} ms over {5} frames; {6} bytes allocated in the median frame, {7} frames allocating",
            hits, flights, result.MedianMs, result.P99Ms, result.MaxMs, frames, result.MedianBytes, allocating));
        return result;
    }

    private static Vector3? NearestTree(World world, List<Tree> trees, Vector3 from)
    {
        trees.Clear();
        world.FindAll(trees);
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var t in trees)
        {
            if (!t.Alive) continue;
            var at = t.Transform.Position with { Y = 0 };
            var distance = Vector3.DistanceSquared(at, from);
            if (distance < bestDistance) { bestDistance = distance; best = at; }
        }
        return best;
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
