/*
 * Holds a clock in ticks that only AdvanceTo moves, and a list of the armed timers. CreateTimer
 * arms a timer through Change, which files it with Schedule. AdvanceTo then picks the earliest due
 * timer again and again, and Fire rearms or drops it before running its callback.
 */
namespace Platform.Reactive;

/// <summary>
/// A <see cref="TimeProvider"/> on game time. Timers (R3's Timer, Interval, Delay, Debounce) fire inside
/// <see cref="Advance"/>, in due order, with "now" set to each timer's due time while its callback runs.
/// </summary>
public sealed class GameTimeProvider : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<GameTimer> timers = new();
    private long now;
    /// <summary>
    /// Breaks ties: timers due at the same tick fire in the order they were last scheduled.
    /// </summary>
    private long sequence;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => now;

    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(now);

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public int ActiveTimerCount => timers.Count;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new GameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves time forward to <paramref name="ticks"/>, firing every timer that falls due on the way.</summary>
    public void AdvanceTo(long ticks)
    {
        // Searches afresh after each callback, which may add, change or dispose timers. Going from
        // 0 to 35, a timer due at 10 with period 10 fires at 10, 20 and 30, then the clock ends at
        // 35.
        while (true)
        {
            GameTimer? next = null;
            foreach (var t in timers)
                if (t.Due <= ticks && (next is null || t.Due < next.Due || (t.Due == next.Due && t.Order < next.Order))) next = t;
            if (next is null) break;
            now = Math.Max(now, next.Due);
            next.Fire();
        }
        now = Math.Max(now, ticks);
    }

    /// <summary>
    /// Drops the timers without disposing them; the clock keeps its reading.
    /// </summary>
    internal void Clear() => timers.Clear();

    private void Schedule(GameTimer t, long due)
    {
        t.Due = due;
        t.Order = sequence++;
        if (!timers.Contains(t)) timers.Add(t);
    }

    private void Unschedule(GameTimer t) => timers.Remove(t);

    private sealed class GameTimer : ITimer
    {
        private readonly GameTimeProvider owner;
        private readonly TimerCallback callback;
        private readonly object? state;
        private long period;
        private bool disposed;

        public GameTimer(GameTimeProvider owner, TimerCallback callback, object? state)
        {
            this.owner = owner;
            this.callback = callback;
            this.state = state;
        }

        public long Due { get; set; }
        public long Order { get; set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (disposed) return false;
            // Zero or negative, the infinite time span included, means fire once.
            this.period = period <= TimeSpan.Zero ? 0 : period.Ticks;
            if (dueTime == Timeout.InfiniteTimeSpan) { owner.Unschedule(this); return true; }
            // A negative delay counts as zero, and even then the timer waits for the next search
            // in AdvanceTo.
            owner.Schedule(this, owner.now + Math.Max(0, dueTime.Ticks));
            return true;
        }

        public void Fire()
        {
            // Rearmed before the callback, so that a Change or Dispose made there has the last
            // word.
            if (period > 0) owner.Schedule(this, Due + period);
            else owner.Unschedule(this);
            callback(state);
        }

        public void Dispose()
        {
            disposed = true;
            owner.Unschedule(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
