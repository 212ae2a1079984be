using System.Diagnostics;
using System.Globalization;

namespace Vendril;

/// <summary>What a figure should come to, printed beside it; a figure that misses its goal says so.</summary>
public sealed record Goal(string Text, Func<double, bool> IsMet)
{
    public static Goal Below(double limit, string unit) => new($"< {Bench.Number(limit)} {unit}", v => v < limit);

    public static Goal AtLeast(double least, string unit) => new($"at least {Bench.Number(least)} {unit}", v => v >= least);

    /// <summary>Nothing at all: no byte of garbage, say.</summary>
    public static Goal Nothing(string unit) => new($"0 {unit}", v => v == 0);
}

/// <summary>
/// What every benchmark shares: the warm-up, the quiet moment before measuring, and the one-line format of a figure,
/// the label, the value, its unit and the goal beside it:
/// <c>level frame median                           0.021 ms    (goal &lt; 0.5 ms)</c>.
/// </summary>
public static class Bench
{
    public const int LabelWidth = 40;

    /// <summary>
    /// Opens a benchmark's window of <paramref name="width"/> by <paramref name="height"/> pixels with vsync off,
    /// after the display and OpenGL check the game's window makes; throws with the reason when it cannot. The
    /// display connection it returns is held while the window is open (see DisplayProbe.Connect).
    /// </summary>
    public static IDisposable OpenWindow(int width, int height)
    {
        var connection = Platform.Raylib.DisplayProbe.ConnectForWindow(out var why);
        if (why is not null)
        {
            connection.Dispose();
            throw new InvalidOperationException(why + ".");
        }
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(0);
        Raylib_cs.Raylib.InitWindow(width, height, Platform.Raylib.WindowHost.Title + " benchmark");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            connection.Dispose();
            throw new InvalidOperationException("the window could not be opened.");
        }
        Raylib_cs.Raylib.SetTargetFPS(0);
        return connection;
    }

    /// <summary>The text of a missed goal, after the goal.</summary>
    public const string Missed = "missed";

    /// <summary>Writes one figure a line; <paramref name="decimals"/> digits after the point.</summary>
    public static void Figure(TextWriter output, string label, double value, string unit, Goal? goal = null, int decimals = 3)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.WriteLine(Line(label, value, unit, goal, decimals));
    }

    public static string Line(string label, double value, string unit, Goal? goal = null, int decimals = 3)
    {
        var text = value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var line = $"{label.PadRight(LabelWidth)} {text,9} {unit,-3}";
        if (goal is null) return line.TrimEnd();
        return $"{line}   (goal {goal.Text}{(goal.IsMet(value) ? "" : ", " + Missed)})";
    }

    /// <summary>
    /// The figures of a stretch of frames (or steps), one a line: median and 99th percentile against
    /// <paramref name="goalMs"/>, the worst, and the garbage: what a typical frame allocates (goal: nothing), the
    /// mean, and how many frames allocated at all (those in which something new appears, say).
    /// </summary>
    public static void Frames(TextWriter output, string label, Samples samples, double goalMs)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var goal = Goal.Below(goalMs, "ms");
        Figure(output, label + " median", samples.MedianMs, "ms", goal);
        Figure(output, label + " 99th pct", samples.P99Ms, "ms", goal);
        Figure(output, label + " worst", samples.MaxMs, "ms");
        Figure(output, label + " allocated, median", samples.MedianBytes, "B", Goal.Nothing("B"), decimals: 0);
        Figure(output, label + " allocated, mean", samples.BytesPerSample, "B", decimals: 1);
        Figure(output, $"{label} allocating, of {samples.Count}", samples.Allocating, "", decimals: 0);
    }

    /// <summary>
    /// Runs <paramref name="work"/> at least <paramref name="runs"/> times and for at least
    /// <paramref name="minimum"/> of wall-clock time, so that the runtime has compiled its code at its best tier.
    /// Returns how many times it ran.
    /// </summary>
    public static int WarmUp(Action work, int runs, TimeSpan minimum = default)
    {
        ArgumentNullException.ThrowIfNull(work);
        var clock = Stopwatch.StartNew();
        var n = 0;
        for (; n < runs || clock.Elapsed < minimum; n++) work();
        return n;
    }

    /// <summary>Collects what earlier work left behind, so that its collection does not land in a measured sample.</summary>
    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>How many times a second <paramref name="work"/> runs, over <paramref name="seconds"/> of wall-clock time.</summary>
    public static double Rate(Action work, double seconds)
    {
        ArgumentNullException.ThrowIfNull(work);
        var limit = (long)(seconds * Stopwatch.Frequency);
        var runs = 0;
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetTimestamp() - start < limit)
        {
            work();
            runs++;
        }
        return runs / Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>A benchmark that finds it measured the wrong thing stops with this, naming what went wrong.</summary>
    public static void Check(bool ok, string benchmark, string problem)
    {
        if (!ok) throw new InvalidOperationException($"The {benchmark} benchmark measured the wrong thing: {problem}.");
    }

    internal static string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
