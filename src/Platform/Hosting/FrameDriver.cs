namespace Platform.Hosting;

/// <summary>Why a run of the <see cref="FrameDriver"/> ended.</summary>
public enum FrameRunEnd
{
    /// <summary>The frames of <see cref="HostOptions.Frames"/> were run.</summary>
    Frames,

    /// <summary>The game time of <see cref="HostOptions.Seconds"/> has passed.</summary>
    Seconds,

    /// <summary>The screenshot's frame was drawn (whether the file could be written is in <see cref="FrameRun.ScreenshotSaved"/>).</summary>
    Screenshot,

    /// <summary>One of <see cref="HostOptions.StopWhen"/> held after a frame.</summary>
    Condition,

    /// <summary>The surface asked to stop (the window was closed), or the game asked to quit.</summary>
    Closed,
}

/// <summary>How a run ended, after how many frames, and whether the screenshot was written.</summary>
public sealed record FrameRun(FrameRunEnd End, long Frames, bool ScreenshotSaved);

/// <summary>
/// The one loop every host runs: it ticks the world frame after frame until the first of the run's limits
/// (<see cref="HostOptions.Frames"/>, <see cref="HostOptions.Seconds"/>, the screenshot at
/// <see cref="HostOptions.At"/>, a condition of <see cref="HostOptions.StopWhen"/>) or until the surface ends it.
/// Each frame: <see cref="IFrameSurface.BeginFrame"/>, <see cref="World.Tick"/> (the frame itself, input first),
/// <see cref="IFrameSurface.EndFrame"/>. The frame time is <see cref="HostOptions.Dt"/> when given; else
/// <see cref="DefaultDt"/> for a run without a surface or for a screenshot (so that the picture shows the same game
/// time on any machine), and the surface's measured time otherwise.
/// </summary>
public static class FrameDriver
{
    public const float DefaultDt = 1f / 60f;

    /// <summary>
    /// Runs <paramref name="world"/> (its scene already loaded). The screenshot is taken on the first frame at whose
    /// end the game time has reached <see cref="HostOptions.At"/>, at least one frame in so that the scene's start
    /// hooks have run, or on the run's last frame when a frame or time limit comes first; the run ends with it.
    /// <see cref="HostOptions.Screenshot"/> needs a surface to draw on.
    /// </summary>
    public static FrameRun Run(World world, HostOptions options, IFrameSurface? surface = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Dt is { } given && GameClock.SecondsToTicks(Math.Min(given, GameClock.MaxDeltaTime)) < 1)
            throw new ArgumentOutOfRangeException(nameof(options), given, "The frame time must be at least one tick of the game clock.");
        var screenshot = options.Screenshot;
        if (screenshot is not null && surface is null)
            throw new ArgumentException("A screenshot needs a surface to draw on.", nameof(options));

        float? fixedDt = options.Dt ?? (surface is null || screenshot is not null ? DefaultDt : null);
        var start = world.Clock.Ticks;
        long? endTicks = options.Seconds is { } s ? Later(start, s) : null;
        var shotTicks = Later(start, Math.Max(0, options.At));
        var frames = 0L;
        while (true)
        {
            if (frames >= options.Frames) return new FrameRun(FrameRunEnd.Frames, frames, false);
            if (world.Clock.Ticks >= endTicks) return new FrameRun(FrameRunEnd.Seconds, frames, false);
            if (surface is not null && !surface.BeginFrame()) return new FrameRun(FrameRunEnd.Closed, frames, false);

            var dt = fixedDt ?? surface!.FrameTime();
            var after = world.Clock.Ticks + GameClock.SecondsToTicks(Math.Clamp(dt, 0f, GameClock.MaxDeltaTime));
            var last = frames + 1 >= options.Frames || after >= endTicks;
            var shoot = screenshot is not null && (after >= shotTicks || last);

            if (options.Step is { } step) step(world);
            else world.Tick(dt);
            frames++;
            var saved = surface?.EndFrame(world, shoot ? screenshot : null) ?? false;
            if (shoot) return new FrameRun(FrameRunEnd.Screenshot, frames, saved);
            // The game's own quit (the pause menu's button) ends the run as the window's close button does.
            if (world.QuitRequested) return new FrameRun(FrameRunEnd.Closed, frames, false);
            foreach (var stop in options.StopWhen)
                if (stop(world)) return new FrameRun(FrameRunEnd.Condition, frames, false);
        }
    }

    /// <summary>The clock's ticks <paramref name="seconds"/> after <paramref name="ticks"/>; a time too far off to count is never reached.</summary>
    private static long Later(long ticks, double seconds)
    {
        var span = GameClock.SecondsToTicks(seconds);
        return span >= long.MaxValue - ticks ? long.MaxValue : ticks + span;
    }
}
