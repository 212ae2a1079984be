using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Writes the engine log to the game's log file (<see cref="GameIdentity.LogFileName"/>) in the state folder, one
/// time-stamped line per message, flushed as it goes so that the last lines before a crash are on disk. The file is
/// opened at the first message (and the folder made then). It never grows past <see cref="MaxBytes"/>: at start and
/// whenever a line takes it past that, it is moved to <c>name.log.1</c> (replacing the older one) and a new file is
/// begun. A message that repeats is written once, then counted (see <see cref="RepeatFilter"/>). When the file cannot
/// be opened or written, or something other than a regular file stands in its place (a pipe, a symbolic link), one
/// line says so on standard error and the sink goes quiet: the game carries on.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size at which the log is moved aside and begun again; the two files together stay under twice this.</summary>
    public const long MaxBytes = 4L << 20;

    private readonly Lock gate = new();
    private readonly TimeProvider clock;
    private readonly TextWriter failureOutput;
    private readonly RepeatFilter repeats;
    private readonly long maxBytes;
    private StreamWriter? writer;
    private bool failed;
    private bool disposed;

    /// <param name="stateFolder">The folder of the log.</param>
    /// <param name="clock">Time of the stamps and of the repeat counts.</param>
    /// <param name="failureOutput">Where the one line goes when the file cannot be written (standard error).</param>
    /// <param name="game">Names the file; the current game when null.</param>
    /// <param name="maxBytes">The size cap, <see cref="MaxBytes"/> when null.</param>
    public FileLogSink(string stateFolder, TimeProvider? clock = null, TextWriter? failureOutput = null, GameIdentity? game = null, long? maxBytes = null)
    {
        Path = System.IO.Path.Combine(stateFolder, (game ?? GameIdentity.Current).LogFileName);
        this.clock = clock ?? TimeProvider.System;
        this.failureOutput = failureOutput ?? Console.Error;
        this.maxBytes = maxBytes is > 0 and var m ? m : MaxBytes;
        repeats = new RepeatFilter(this.clock);
    }

    public string Path { get; }

    /// <summary>True once writing failed; nothing more is written.</summary>
    public bool Failed { get { lock (gate) return failed; } }

    public void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            if (failed || disposed) return;
            repeats.Write(level, message, WriteLine);
        }
    }

    private void WriteLine(LogLevel level, string message)
    {
        if (failed) return;
        try
        {
            writer ??= Open();
            var stamp = clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            writer.Write(stamp);
            writer.Write(level switch { LogLevel.Info => " info: ", LogLevel.Warning => " warning: ", _ => " error: " });
            writer.WriteLine(message);
            writer.Flush();
            if (writer.BaseStream.Length > maxBytes)
            {
                writer.Dispose();
                writer = null;
                File.Move(Path, Path + ".1", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            failed = true;
            try { writer?.Dispose(); } catch (Exception d) when (d is IOException or ObjectDisposedException) { /* already failing */ }
            writer = null;
            // Not through the engine log: that would come back here. Standard error may be gone as well.
            try { failureOutput.WriteLine($"warning: cannot write the log file {Path} ({e.Message}); the game goes on without it."); }
            catch (IOException) { /* nowhere left to say it */ }
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // A pipe in the log's place would block the start until someone reads it, and a link would send the log
        // into another file: either is refused.
        var info = new FileInfo(Path);
        if (info.LinkTarget is null && info.Exists && info.Length > maxBytes) File.Move(Path, Path + ".1", overwrite: true);
        var stream = StoredFile.OpenForAppend(Path);
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    /// <summary>Writes the counts of repeated messages, then closes the file.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            if (!failed) repeats.Flush(WriteLine);
            disposed = true;
            try { writer?.Dispose(); } catch (IOException) { /* the last lines were flushed with their messages */ }
            writer = null;
        }
    }
}
