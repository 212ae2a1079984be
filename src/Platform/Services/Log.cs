namespace Platform;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log. Every message goes to standard error and to the sinks of the current <see cref="GameServices"/>
/// (the log file when the host adds it, a list in tests) and of their parents. A message with a context object is
/// prefixed with its name. Standard error gets warnings and errors only, unless <see cref="Verbose"/> is on: the
/// information lines are for the log file.
/// </summary>
public static class Log
{
    // The process has one standard error, whatever game each thread runs.
    private static readonly StdErrSink stderr = new();

    /// <summary>Adds a sink to the current services: it gets what is logged while they (or services made from them) are current.</summary>
    public static void AddSink(ILogSink sink) => GameServices.Current.AddSink(sink);

    public static void RemoveSink(ILogSink sink) => GameServices.Current.RemoveSink(sink);

    /// <summary>Leaves standard error alone (tests that expect errors use it to keep their output readable).</summary>
    public static bool Quiet
    {
        get => GameServices.Current.Quiet;
        set => GameServices.Current.Quiet = value;
    }

    /// <summary>Standard error gets the information lines too (<c>--verbose</c>), not just warnings and errors.</summary>
    public static bool Verbose
    {
        get => GameServices.Current.Verbose;
        set => GameServices.Current.Verbose = value;
    }

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, string message, object? context)
    {
        var text = context switch
        {
            null => message,
            GameObject g => $"{g.Name}: {message}",
            Component c => $"{c.GameObject.Name}: {message}",
            _ => $"{context}: {message}",
        };
        var services = GameServices.Current;
        if (!services.Quiet && (level != LogLevel.Info || services.Verbose)) WriteTo(stderr, level, text);
        for (var s = services; s is not null; s = s.Parent)
            foreach (var sink in s.Sinks) WriteTo(sink, level, text);
    }

    private static void WriteTo(ILogSink sink, LogLevel level, string text)
    {
        try { sink.Write(level, text); }
        catch (Exception) { /* A broken sink must not take the game down; the other sinks still get the line. */ }
    }

    /// <summary>Writes how often the messages standard error has held back came since they were last counted (the run ends).</summary>
    public static void FlushRepeats()
    {
        try { stderr.Flush(); }
        catch (Exception) { /* as in Write */ }
    }

    /// <summary>Standard error, where a message that repeats is written once and then counted, as in the log file.</summary>
    private sealed class StdErrSink : ILogSink
    {
        private readonly Lock gate = new();
        private readonly RepeatFilter repeats = new(TimeProvider.System);

        public void Write(LogLevel level, string message)
        {
            lock (gate) repeats.Write(level, message, WriteLine);
        }

        public void Flush()
        {
            lock (gate) repeats.Flush(WriteLine);
        }

        private static void WriteLine(LogLevel level, string message) =>
            Console.Error.WriteLine(level == LogLevel.Info ? message : $"{level.ToString().ToLowerInvariant()}: {message}");
    }
}

/// <summary>Keeps every message in memory; tests read it.</summary>
public sealed class ListLogSink : ILogSink, IDisposable
{
    private readonly GameServices services;

    /// <summary>Listens to the current services (those of the world the thread runs, else the thread's own).</summary>
    public ListLogSink()
    {
        services = GameServices.Current;
        services.AddSink(this);
    }

    public List<(LogLevel Level, string Message)> Entries { get; } = new();

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Infos => Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    public void Write(LogLevel level, string message) { lock (Entries) Entries.Add((level, message)); }

    public void Dispose() => services.RemoveSink(this);
}
