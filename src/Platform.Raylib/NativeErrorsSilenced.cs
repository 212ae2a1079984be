using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Points the process's standard error (descriptor 2) at /dev/null until disposed, for native code that writes
/// there directly. Nothing of the game's own is written meanwhile: this is one call on the game's thread.
/// Where that cannot be done (not Linux, no libc), standard error is left as it is.
/// </summary>
internal sealed partial class NativeErrorsSilenced : IDisposable
{
    private const int StdErr = 2;
    private int saved = -1;

    public NativeErrorsSilenced()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var nul = open("/dev/null", 1 /* O_WRONLY */);
            if (nul < 0) return;
            saved = dup(StdErr);
            if (saved >= 0 && dup2(nul, StdErr) < 0)
            {
                close(saved);
                saved = -1;
            }
            close(nul);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }
    }

    public void Dispose()
    {
        if (saved < 0) return;
        dup2(saved, StdErr);
        close(saved);
        saved = -1;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc")]
    private static partial int dup(int fd);

    [LibraryImport("libc")]
    private static partial int dup2(int from, int to);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
