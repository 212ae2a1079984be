namespace Platform.Audio;

/// <summary>
/// Where the game's sounds go: the sound card in the window, nothing headless, a list in tests. Called only on the
/// game thread, through <see cref="Sound"/>, which keeps the mute and the wanted loops: an output does what it is
/// told and never needs to know whether the game is muted.
/// </summary>
public interface ISoundOutput
{
    /// <summary>Plays <paramref name="clip"/> once from its start, over whatever else is playing.</summary>
    void Play(SoundClip clip, float volume, float pitch);

    /// <summary>Starts <paramref name="clip"/> repeating; a loop already running keeps going with the new volume and pitch.</summary>
    void StartLoop(SoundClip clip, float volume, float pitch);

    /// <summary>Stops the loop of <paramref name="clip"/>; nothing when it is not running.</summary>
    void StopLoop(SoundClip clip);

    /// <summary>Stops every sound and loop at once.</summary>
    void StopAll();
}

/// <summary>The output of a run without sound: headless, tests that do not listen, a machine without a sound card.</summary>
public sealed class SilentSoundOutput : ISoundOutput
{
    public static SilentSoundOutput Instance { get; } = new();

    private SilentSoundOutput()
    {
    }

    public void Play(SoundClip clip, float volume, float pitch) { }

    public void StartLoop(SoundClip clip, float volume, float pitch) { }

    public void StopLoop(SoundClip clip) { }

    public void StopAll() { }
}
