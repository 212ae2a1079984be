namespace Platform.Hosting;

/// <summary>
/// Runs the frame loop with no window: a fixed frame time, no input, no drawing, as fast as the machine allows,
/// until the limit of the options. Used by tests, tools and <c>--headless</c>; prints nothing per frame.
/// </summary>
public static class HeadlessHost
{
    public const float DefaultDt = 1f / 60f;

    /// <summary>
    /// Runs <paramref name="world"/> (its scene already loaded) for <see cref="HostOptions.Frames"/> frames or
    /// <see cref="HostOptions.Seconds"/> of game time, each frame <see cref="HostOptions.Dt"/> long (1/60 s when not
    /// given). Returns the exit code, 0.
    /// </summary>
    public static int Run(World world, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Frames is null && options.Seconds is null)
            throw new ArgumentException("A headless run needs a limit: Frames or Seconds.", nameof(options));
        var dt = options.Dt ?? DefaultDt;
        if (!(dt > 0)) throw new ArgumentOutOfRangeException(nameof(options), dt, "The frame time must be above 0.");

        // The screen a headless run lays its UI out on is the window it stands in for.
        world.ScreenSize = new System.Numerics.Vector2(options.WindowWidth, options.WindowHeight);
        if (options.Frames is { } frames)
        {
            for (long i = 0; i < frames; i++) Frame(world, dt);
        }
        else
        {
            var end = world.Clock.Ticks + GameClock.SecondsToTicks(options.Seconds!.Value);
            while (world.Clock.Ticks < end) Frame(world, dt);
        }
        return 0;
    }

    private static void Frame(World world, float dt) => world.Tick(dt);
}
