using Platform.Hosting;

namespace Vendril;

/// <summary>
/// One way of playing a running level for <see cref="LevelBenchmark"/>. <see cref="Start"/> is called on the
/// session right after the level start and returns what to do before each frame (with the frame's number from the
/// level start, warm-up included), outside the timing; <see cref="Verify"/>, when given, checks after the last
/// frame that the level was played as meant, and returns what went wrong, or null.
/// </summary>
public sealed record LevelScenario(string Label, Func<GameSession, Action<int>> Start, Func<GameSession, string?>? Verify = null);

/// <summary>
/// <c>vendril --bench level</c>: the logic cost of one frame of a running level of the scene "Main", headless at
/// 60 frames a second, in each of its <see cref="Scenarios"/>: a fresh session each, the level started, a warm-up,
/// then every frame timed on its own. Runs on a store and analytics in memory.
/// </summary>
public static class LevelBenchmark
{
    public const int DefaultFrames = 600;
    public const double FrameGoalMs = 0.5;

    /// <summary>Frames run after the level start before the timing begins, so the JIT has seen every path.</summary>
    public const int WarmUpFrames = 60;

    /// <summary>
    /// The train runs and a piece is laid each second on the way to the next station (the debug builder's choice,
    /// as a quick worker would lay it), station runs and zone pops included.
    /// </summary>
    public static readonly LevelScenario TrainOnTheLine = new("level frame", session =>
    {
        var builder = session.World.FindFirst<RailDebugBuilder>()
            ?? throw new InvalidOperationException("The scene has no rail debug builder.");
        // One piece a second, laid between two frames as the worker's contact would lay it in one.
        return frame => { if (frame % 60 == 0) builder.BuildNext(); };
    }, session => session.World.FindFirst<FieldManager>()?.train?.TrainManager.IsCrashed == true
        ? "the train crashed during the measurement" : null);

    /// <summary>The ways a level is played and measured, in the order they are printed.</summary>
    public static IReadOnlyList<LevelScenario> Scenarios { get; } = [TrainOnTheLine];

    /// <summary>The figures of one scenario; <c>MedianBytes</c> is what a typical frame allocates.</summary>
    public sealed record Result(string Label, double MedianMs, double P99Ms, double MaxMs, double MedianBytes, double MeanBytes, int Frames, int LineLength);

    /// <summary>Measures every scenario and prints its figures.</summary>
    public static IReadOnlyList<Result> Run(TextWriter output, int frames = DefaultFrames) =>
        Scenarios.Select(s => Run(output, s, frames)).ToList();

    /// <summary>Measures <paramref name="frames"/> frames of one scenario and prints its figures.</summary>
    public static Result Run(TextWriter output, LevelScenario scenario, int frames = DefaultFrames)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(scenario);
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "At least one frame is needed.");
        using var session = MainSession.Open(options: new GameSessionOptions { QuietLog = true });
        session.RunFrames(1);
        var manager = session.World.FindFirst<FieldManager>();
        if (manager?.RailLine is null) throw new InvalidOperationException("The level did not start; see the engine log.");

        var beforeFrame = scenario.Start(session);
        var n = 0;
        Bench.WarmUp(() => { beforeFrame(n++); session.RunFrames(1); }, WarmUpFrames);
        var times = new Samples(frames);
        Bench.Settle();
        for (var i = 0; i < frames; i++)
        {
            beforeFrame(n++);
            times.Start();
            session.RunFrames(1);
            times.Stop();
        }
        if (scenario.Verify?.Invoke(session) is { } problem) Bench.Check(false, "level", problem);

        Bench.Frames(output, scenario.Label, times, FrameGoalMs);
        return new Result(scenario.Label, times.MedianMs, times.P99Ms, times.MaxMs, times.MedianBytes, times.BytesPerSample,
            frames, manager.RailLine.Rails.Count);
    }
}
