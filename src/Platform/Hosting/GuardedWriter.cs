using System.Text;

namespace Platform.Hosting;

/// <summary>
/// A standard output or error that may not be writable: redirected to a full disk (<c>/dev/full</c>), a closed
/// pipe, or closed outright. A write that fails is dropped instead of thrown, and the writer remembers that it
/// failed, so that the program can end with an exit code in place of a stack trace.
/// </summary>
public sealed class GuardedWriter(TextWriter inner) : TextWriter
{
    private readonly TextWriter inner = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>
    /// The process's standard output, written so that a closed pipe is noticed: the console's own stream takes a
    /// write to a pipe whose reader has gone for a success, so a pipe (or a socket) is written directly, each write
    /// at once. Anything else (a terminal, a file the caller shares with other commands, a device) keeps the
    /// console's stream, which writes at the descriptor's shared position and reports a full disk itself.
    /// </summary>
    public static TextWriter StandardOutput()
    {
        if (!OperatingSystem.IsLinux() || !StoredFile.IsPipe("/proc/self/fd/1")) return Console.Out;
        try
        {
            var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(1, ownsHandle: false);
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            // A stream that could seek would write at a position of its own, over what others wrote before it.
            if (stream.CanSeek) return Console.Out;
            return new StreamWriter(stream, new UTF8Encoding(false), bufferSize: 4096, leaveOpen: true) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            return Console.Out;
        }
    }

    /// <summary>True once a write or a flush failed; later writes are dropped.</summary>
    public bool Failed { get; private set; }

    /// <summary>What went wrong first, in the system's words.</summary>
    public string? Problem { get; private set; }

    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine
    {
        get => inner.NewLine;
        set => inner.NewLine = value;
    }

    public override void Write(char value) => Guard(() => inner.Write(value));

    public override void Write(string? value) => Guard(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Guard(() => inner.Write(buffer, index, count));

    public override void WriteLine() => Guard(inner.WriteLine);

    public override void WriteLine(string? value) => Guard(() => inner.WriteLine(value));

    public override void Flush() => Guard(inner.Flush);

    private void Guard(Action write)
    {
        if (Failed) return;
        try { write(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException)
        {
            Failed = true;
            Problem = e.Message;
        }
    }
}
