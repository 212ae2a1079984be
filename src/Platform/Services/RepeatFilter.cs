namespace Platform;

/// <summary>
/// Keeps a log from flooding with one message: a hook that throws every frame would otherwise write its stack trace
/// sixty times a second. A message is written the first time; the same message (same level, same text) again is
/// only counted, and once per <see cref="Interval"/> of wall-clock time, and when the run ends, one line says how
/// many times it came: <c>first line of the message … (repeated N more times)</c>.
/// Not thread-safe: the sink that owns it holds its own lock.
/// </summary>
internal sealed class RepeatFilter(TimeProvider clock)
{
    /// <summary>How often a message that keeps coming is counted in the log.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    /// <summary>Distinct messages remembered; past that, new ones are written as they come (the file's size cap still holds).</summary>
    public const int MaxTracked = 512;

    private readonly Dictionary<(LogLevel, string), Entry> seen = new();

    /// <summary>Passes <paramref name="message"/> to <paramref name="write"/> the first time, and the counts of repeats when they are due.</summary>
    public void Write(LogLevel level, string message, Action<LogLevel, string> write)
    {
        var now = clock.GetUtcNow();
        if (seen.TryGetValue((level, message), out var entry))
        {
            entry.Count++;
            if (now - entry.Since >= Interval) Report(level, message, entry, now, write);
            return;
        }
        if (seen.Count < MaxTracked) seen[(level, message)] = new Entry { Since = now };
        write(level, message);
    }

    /// <summary>Writes the counts not yet written (the run ends).</summary>
    public void Flush(Action<LogLevel, string> write)
    {
        var now = clock.GetUtcNow();
        foreach (var ((level, message), entry) in seen)
            if (entry.Count > 0) Report(level, message, entry, now, write);
    }

    private static void Report(LogLevel level, string message, Entry entry, DateTimeOffset now, Action<LogLevel, string> write)
    {
        var line = message.AsSpan();
        var end = line.IndexOfAny('\r', '\n');
        if (end >= 0) line = line[..end];
        write(level, $"{line} … (repeated {entry.Count} more {(entry.Count == 1 ? "time" : "times")})");
        entry.Count = 0;
        entry.Since = now;
    }

    private sealed class Entry
    {
        public long Count;
        public DateTimeOffset Since;
    }
}
