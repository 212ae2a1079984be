namespace Platform.Hosting;

/// <summary>
/// Runs the frame loop with no window: a fixed frame time, no drawing, as fast as the machine allows, until the
/// limit of the options. Used by tests, tools and <c>--headless</c>; prints nothing per frame.
/// </summary>
public static class HeadlessHost
{
    public const float DefaultDt = FrameDriver.DefaultDt;

    /// <summary>
    /// Runs <paramref name="world"/> (its scene already loaded) with the <see cref="FrameDriver"/> for
    /// <see cref="HostOptions.Frames"/> frames or <see cref="HostOptions.Seconds"/> of game time (or until a
    /// condition of <see cref="HostOptions.StopWhen"/>), each frame <see cref="HostOptions.Dt"/> long (1/60 s when
    /// not given). <paramref name="input"/>, when given, becomes the world's input source (a script, an autopilot);
    /// otherwise the world keeps the one it has, and without one nothing is pressed. Returns the exit code, 0.
    /// </summary>
    public static int Run(World world, HostOptions options, IInputSource? input = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Frames is null && options.Seconds is null && options.StopWhen.Count == 0)
            throw new ArgumentException("A headless run needs a limit: Frames, Seconds or a stop condition.", nameof(options));
        if (options.Screenshot is not null)
            throw new ArgumentException("A headless run draws nothing, so it takes no screenshot.", nameof(options));
        var dt = options.Dt ?? DefaultDt;
        if (!(dt > 0)) throw new ArgumentOutOfRangeException(nameof(options), dt, "The frame time must be above 0.");

        if (input is not null) world.InputSource = input;
        // The screen a headless run lays its UI out on is the window it stands in for.
        world.ScreenSize = new System.Numerics.Vector2(options.WindowWidth, options.WindowHeight);
        FrameDriver.Run(world, options);
        return 0;
    }
}
