using R3;

namespace Platform.Reactive;

/// <summary>
/// R3's default frame and time providers for the whole process, each answering with those of the world the calling
/// thread runs (<see cref="World.Current"/>): an EveryUpdate, a NextFrame or a Timer made in a world's hook joins that
/// world's frames and game time, so worlds on two threads never tick each other's work. Made on a thread that runs
/// no world, such work waits on a provider of that thread that never moves.
/// </summary>
public static class CurrentWorldProviders
{
    private static readonly Lock gate = new();
    private static bool installed;

    [ThreadStatic] private static GameFrameProvider? idleFrames;
    [ThreadStatic] private static GameTimeProvider? idleTime;

    /// <summary>Sets the providers and R3's handler of subscriber failures, once per process.</summary>
    public static void Install()
    {
        if (Volatile.Read(ref installed)) return;
        lock (gate)
        {
            if (installed) return;
            ObservableSystem.DefaultFrameProvider = new Frames();
            ObservableSystem.DefaultTimeProvider = new Time();
            ObservableSystem.RegisterUnhandledExceptionHandler(World.OnSubscriberFailure);
            Volatile.Write(ref installed, true);
        }
    }

    private static GameFrameProvider FramesNow => World.Current?.FrameProvider ?? (idleFrames ??= new GameFrameProvider());

    private static GameTimeProvider TimeNow => World.Current?.TimeProvider ?? (idleTime ??= new GameTimeProvider());

    private sealed class Frames : FrameProvider
    {
        public override long GetFrameCount() => FramesNow.GetFrameCount();

        public override void Register(IFrameRunnerWorkItem callback) => FramesNow.Register(callback);
    }

    private sealed class Time : TimeProvider
    {
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => TimeNow.GetTimestamp();

        public override DateTimeOffset GetUtcNow() => TimeNow.GetUtcNow();

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            TimeNow.CreateTimer(callback, state, dueTime, period);
    }
}
