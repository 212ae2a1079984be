using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Writes the engine log to <c>vendril.log</c> in the state folder, one time-stamped line per message, flushed as
/// it goes so that the last lines before a crash are on disk. The file is opened at the first message (and the
/// folder made then); a log grown past <see cref="MaxBytes"/> is moved to <c>vendril.log.1</c> at that moment.
/// When the file cannot be opened or written, one line says so on standard error and the sink goes quiet: the
/// game carries on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string FileName = "vendril.log";

    /// <summary>A log longer than this at start-up is rotated, so that the file cannot grow without end.</summary>
    public const long MaxBytes = 1 << 20;

    private readonly Lock gate = new();
    private readonly TimeProvider clock;
    private readonly TextWriter failureOutput;
    private StreamWriter? writer;
    private bool failed;
    private bool disposed;

    public FileLogSink(string stateFolder, TimeProvider? clock = null, TextWriter? failureOutput = null)
    {
        Path = System.IO.Path.Combine(stateFolder, FileName);
        this.clock = clock ?? TimeProvider.System;
        this.failureOutput = failureOutput ?? Console.Error;
    }

    public string Path { get; }

    /// <summary>True once writing failed; nothing more is written.</summary>
    public bool Failed { get { lock (gate) return failed; } }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (failed || disposed) return;
            try
            {
                writer ??= Open();
                var stamp = clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
                writer.Write(stamp);
                writer.Write(level switch { LogLevel.Info => " info: ", LogLevel.Warning => " warning: ", _ => " error: " });
                writer.WriteLine(message);
                writer.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                failed = true;
                try { writer?.Dispose(); } catch (Exception d) when (d is IOException or ObjectDisposedException) { /* already failing */ }
                writer = null;
                // Not through the engine log: that would come back here.
                failureOutput.WriteLine($"warning: cannot write the log file {Path} ({e.Message}); the log goes to standard error only.");
            }
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var info = new FileInfo(Path);
        if (info.Exists && info.Length > MaxBytes) File.Move(Path, Path + ".1", overwrite: true);
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            try { writer?.Dispose(); } catch (IOException) { /* the last lines were flushed with their messages */ }
            writer = null;
        }
    }
}
