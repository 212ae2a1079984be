namespace Platform;

/// <summary>
/// The game's clock, owned by the frame loop. Time is kept in whole ticks of 100 ns so that frame times add up
/// exactly: a 3 s timer at 60 frames a second fires on frame 180, not 181.
/// </summary>
public sealed class GameClock
{
    public const long TicksPerSecond = TimeSpan.TicksPerSecond;

    /// <summary>Length of one physics step in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    public static readonly long FixedDeltaTicks = SecondsToTicks(FixedDeltaTime);

    /// <summary>A frame longer than this (a stall, a debugger pause) counts as this long.</summary>
    public const float MaxDeltaTime = 0.25f;

    /// <summary>Game time in ticks at the start of the current frame.</summary>
    public long Ticks { get; private set; }

    /// <summary>Game time in seconds since the world was made.</summary>
    public double Time => Ticks / (double)TicksPerSecond;

    /// <summary>Length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    internal long DeltaTicks { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    public static long SecondsToTicks(double seconds) => (long)Math.Round(seconds * TicksPerSecond);

    internal void BeginFrame(float dt)
    {
        if (!(dt >= 0)) dt = 0;
        if (dt > MaxDeltaTime) dt = MaxDeltaTime;
        DeltaTicks = SecondsToTicks(dt);
        DeltaTime = dt;
        Ticks += DeltaTicks;
        FrameCount++;
    }
}
