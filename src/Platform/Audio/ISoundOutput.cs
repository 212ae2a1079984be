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

    /// <summary>Stops every sound and loop at once, the music too.</summary>
    void StopAll();

    /// <summary>
    /// Starts <paramref name="clip"/> as the background music, repeating, or sets the volume of the music already
    /// playing; the music plays on its own channel, apart from the loops. An output without music does nothing.
    /// </summary>
    void StartMusic(SoundClip clip, float volume) { }

    /// <summary>Holds the music where it is (true) or lets it go on from there (false).</summary>
    void PauseMusic(bool paused) { }

    /// <summary>Stops the music; nothing when none plays.</summary>
    void StopMusic() { }
}
