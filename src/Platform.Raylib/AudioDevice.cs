using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// The sound card, opened once. Without one (a server, a muted run) it stays closed and every sound call is a
/// silent no-op, so game code never has to ask.
/// </summary>
public static partial class AudioDevice
{
    private static bool tried;

    public static bool IsReady { get; private set; }

    /// <summary>
    /// Opens the audio device unless <paramref name="mute"/>; logs one line when there is none. The sound libraries
    /// underneath report a missing card at length on standard error (some thirty lines); those are held back while
    /// the device opens, and the one line of the log says it instead.
    /// </summary>
    public static bool Open(bool mute = false)
    {
        if (IsReady || mute) return IsReady;
        if (tried) return false;
        tried = true;
        try
        {
            using (new NativeErrorsSilenced())
            {
                Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
                try
                {
                    Raylib_cs.Raylib.InitAudioDevice();
                    IsReady = Raylib_cs.Raylib.IsAudioDeviceReady();
                }
                finally
                {
                    Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            IsReady = false;
        }
        if (!IsReady) Log.Info("No sound device: the game runs silent.");
        return IsReady;
    }

    public static void Close()
    {
        if (IsReady) Raylib_cs.Raylib.CloseAudioDevice();
        IsReady = false;
        tried = false;
    }

    /// <summary>Sets the master volume (0..1); nothing without a device.</summary>
    public static void SetVolume(float volume)
    {
        if (IsReady) Raylib_cs.Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
    }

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
}
