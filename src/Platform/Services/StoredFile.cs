using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Reading the game's own small files with care: only a regular file is opened, so that a FIFO or a device put in
/// a file's place (<c>/dev/zero</c>, a named pipe) cannot block the start or fill the memory, and never more than a
/// given size is read.
/// </summary>
internal static partial class StoredFile
{
    /// <summary>Largest stored file that is read: far more than any preference or settings file needs.</summary>
    public const int MaxReadBytes = 1 << 20;

    /// <summary>What is at a path, as far as reading it is concerned.</summary>
    public enum Kind { Missing, Regular, Directory, Other }

    /// <summary>The kind of file at <paramref name="path"/>, links followed. Where the system cannot tell, an existing file counts as regular.</summary>
    public static Kind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && StatMode(path) is { } mode)
        {
            return (mode & 0xF000) switch
            {
                0 => Kind.Missing,
                0x8000 => Kind.Regular,
                0x4000 => Kind.Directory,
                _ => Kind.Other,
            };
        }
        if (Directory.Exists(path)) return Kind.Directory;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    /// <summary>
    /// The whole file, at most <paramref name="maxBytes"/> long. Throws <see cref="IOException"/> with a plain reason
    /// for anything that is not a regular file of that size.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes = MaxReadBytes)
    {
        switch (KindOf(path))
        {
            case Kind.Missing: throw new FileNotFoundException("the file is missing", path);
            case Kind.Directory: throw new IOException("it is a folder, not a file");
            case Kind.Other: throw new IOException("it is not a regular file (a device or a pipe?)");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        // Read one byte past the limit: a file that grows while it is read, or reports no length, is caught too.
        var buffer = new byte[maxBytes + 1];
        var total = 0;
        int n;
        while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
        if (total > maxBytes) throw new IOException($"it is larger than {maxBytes / 1024} KiB");
        return buffer[..total];
    }

    /// <summary>Whether <paramref name="path"/> (links followed) is a pipe or a socket; false when the system cannot say.</summary>
    public static bool IsPipe(string path) => OperatingSystem.IsLinux() && StatMode(path) is { } mode && (mode & 0xF000) is 0x1000 or 0xC000;

    /// <summary>Throws <see cref="IOException"/> when something other than a regular file is at <paramref name="path"/>.</summary>
    public static void EnsureRegularOrMissing(string path)
    {
        var kind = KindOf(path);
        if (kind == Kind.Directory) throw new IOException($"{path} is a folder, not a file");
        if (kind == Kind.Other) throw new IOException($"{path} is not a regular file (a device or a pipe?)");
    }

    /// <summary>
    /// Opens the game's own file at <paramref name="path"/> for adding to its end (the log, the analytics outbox),
    /// making it when missing. A symbolic link in the file's place is refused with an <see cref="IOException"/>:
    /// writing through it would add the game's lines to whatever file it points at. On Linux the file is opened
    /// without following a link, so one put there after the check is refused as well.
    /// </summary>
    public static FileStream OpenForAppend(string path)
    {
        if (new FileInfo(path).LinkTarget is { } target)
            throw new IOException($"it is a symbolic link (to {target}), and the game does not write through one");
        EnsureRegularOrMissing(path);
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        int fd;
        try { fd = open(path, OWrite | OCreate | ONoFollow | OCloseOnExec, 0b110_100_100); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == ELoop) throw new IOException("it is a symbolic link, and the game does not write through one");
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
        var stream = new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Write);
        stream.Seek(0, SeekOrigin.End);
        return stream;
    }

    private const int OWrite = 0x1, OCreate = 0x40, OCloseOnExec = 0x80000, ELoop = 40;

    // The one flag whose value differs between the processors Linux runs the game on.
    private static int ONoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    /// <summary>The file's type and mode bits from statx; 0 when nothing is there; null when the system cannot say.</summary>
    private static int? StatMode(string path)
    {
        const int atFdCwd = -100;
        const uint statxType = 0x1;
        var buffer = new byte[256];
        try
        {
            if (statx(atFdCwd, path, 0, statxType, buffer) == 0) return BitConverter.ToUInt16(buffer, 0x1C);
            var errno = Marshal.GetLastPInvokeError();
            // ENOENT and ENOTDIR: nothing there.
            return errno is 2 or 20 ? 0 : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
