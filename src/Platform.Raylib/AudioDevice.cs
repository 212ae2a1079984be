namespace Platform.Raylib;

/// <summary>
/// The sound card, opened once. Without one (a server, a muted run) it stays closed and every sound call is a
/// silent no-op, so game code never has to ask.
/// </summary>
public static class AudioDevice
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
}
