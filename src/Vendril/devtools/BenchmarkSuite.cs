namespace Vendril;

/// <summary>
/// Every benchmark of the game by its <c>--bench</c> name, and <see cref="All"/>, the default, which runs every one
/// that can run on the machine at hand (the render benchmark needs a display) one after the other.
/// </summary>
public static class BenchmarkSuite
{
    public const string All = "all";

    /// <summary>One benchmark: its name, why it cannot run here (null: it can), and the run that prints its figures.</summary>
    public sealed record Entry(string Name, Func<string?> WhyNot, Action<TextWriter> Run);

    public static IReadOnlyList<Entry> Entries { get; } =
    [
        new("core", () => null, o => new CoreBenchmark().Run(o)),
        new("physics", () => null, o => new PhysicsBenchmark().Run(o)),
        new("field", () => null, o => FieldBenchmark.Run(o)),
        new("level", () => null, o =>
        {
            LevelBenchmark.Run(o);
            WorkerBenchmark.Run(o);
        }),
        new("autoplay", () => null, o => AutoplayBenchmark.Run(o)),
        // A window on a display without OpenGL would crash inside raylib: the window's own check comes first.
        new("render", Platform.Raylib.DisplayProbe.WhyNoWindow, o => new RenderBenchmark().Run(o)),
        new("window", Platform.Raylib.DisplayProbe.WhyNoWindow, o => GameRenderBenchmark.Run(o)),
    ];

    /// <summary>The names <c>--bench</c> accepts, <see cref="All"/> first as the default.</summary>
    public static IReadOnlyList<string> Names { get; } = [All, .. Entries.Select(e => e.Name)];

    /// <summary>
    /// Runs the benchmark <paramref name="name"/> (or all), figures to <paramref name="stdout"/>, problems to
    /// <paramref name="stderr"/>, and returns the program's exit code. Running all, a benchmark that cannot run
    /// here is skipped with a note and one that fails does not stop the others.
    /// </summary>
    public static int Run(string name, TextWriter stdout, TextWriter stderr) => Run(name, Entries, stdout, stderr);

    /// <summary>
    /// <see cref="Run(string, TextWriter, TextWriter)"/> on the given benchmarks. Running all, the ones skipped for
    /// the same reason (the windowed ones without a display) are named together in one line, before the figures.
    /// </summary>
    internal static int Run(string name, IReadOnlyList<Entry> entries, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == All)
        {
            var runnable = new List<Entry>();
            var skipped = new List<(string Why, List<string> Names)>();
            foreach (var entry in entries)
            {
                if (entry.WhyNot() is not { } why) { runnable.Add(entry); continue; }
                var group = skipped.FindIndex(s => s.Why == why);
                if (group < 0) skipped.Add((why, [entry.Name]));
                else skipped[group].Names.Add(entry.Name);
            }
            foreach (var (why, names) in skipped)
            {
                var which = names.Count == 1 ? $"the {names[0]} benchmark is" : $"the {string.Join(", ", names[..^1])} and {names[^1]} benchmarks are";
                stderr.WriteLine($"{Program.Identity.Name}: {which} skipped: {why}.");
            }
            var failed = false;
            foreach (var entry in runnable) failed |= !RunOne(entry, stdout, stderr);
            return failed ? Program.ExitFailed : Program.ExitOk;
        }
        var one = entries.FirstOrDefault(e => e.Name == name);
        if (one is null)
        {
            stderr.WriteLine($"{Program.Identity.Name}: there is no benchmark named \"{name}\".");
            return Program.ExitUsage;
        }
        if (one.WhyNot() is { } reason)
        {
            stderr.WriteLine($"{Program.Identity.Name}: the {one.Name} benchmark cannot run: {reason}.");
            return Program.ExitFailed;
        }
        return RunOne(one, stdout, stderr) ? Program.ExitOk : Program.ExitFailed;
    }

    private static bool RunOne(Entry entry, TextWriter stdout, TextWriter stderr)
    {
        // What the game logs while it is measured (a hook's complaint, a developer's trace) stays out of the way of
        // the figures; a failure is still reported below.
        using var services = new Platform.GameServices(Platform.GameServices.Current) { Quiet = true };
        using var entered = services.Enter();
        try
        {
            entry.Run(stdout);
            return true;
        }
        catch (Exception e)
        {
            stderr.WriteLine($"{Program.Identity.Name}: the {entry.Name} benchmark failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }
}
