namespace Platform.Audio;

/// <summary>
/// The game's access point to sound: the <see cref="SoundSystem"/> of the current <see cref="GameServices"/> (that of
/// the world the thread runs). The game asks for sounds here; the host sets <see cref="Output"/>.
/// </summary>
public static class Sound
{
    public const float MinPitch = 0.25f;
    public const float MaxPitch = 4f;

    private static SoundSystem System => GameServices.Current.Sound;

    /// <summary>Where the sounds go; the old output falls silent.</summary>
    public static ISoundOutput Output
    {
        get => System.Output;
        set => System.Output = value;
    }

    /// <summary>Raised with the new value when <see cref="Muted"/> changes (on the current services).</summary>
    public static event Action<bool>? MutedChanged
    {
        add => System.MutedChanged += value;
        remove => System.MutedChanged -= value;
    }

    /// <summary>While true nothing reaches the output; loops the game starts or stops meanwhile are remembered.</summary>
    public static bool Muted
    {
        get => System.Muted;
        set => System.Muted = value;
    }

    /// <summary>The player's volume of the music, 0 to 1 (see <see cref="SoundSystem.MusicVolume"/>).</summary>
    public static float MusicVolume
    {
        get => System.MusicVolume;
        set => System.MusicVolume = value;
    }

    /// <summary>The player's volume of every sound but the music, 0 to 1.</summary>
    public static float EffectsVolume
    {
        get => System.EffectsVolume;
        set => System.EffectsVolume = value;
    }

    /// <summary>The music the game wants playing (muted or not), or null.</summary>
    public static SoundClip? Music => System.Music;

    /// <summary>Plays <paramref name="clip"/> as the background music (see <see cref="SoundSystem.StartMusic"/>).</summary>
    public static void StartMusic(SoundClip clip, float volume = 1f) => System.StartMusic(clip, volume);

    /// <summary>Stops the music and forgets it.</summary>
    public static void StopMusic() => System.StopMusic();

    /// <summary>While true the music is held where it is (the game is paused).</summary>
    public static bool MusicPaused
    {
        get => System.MusicPaused;
        set => System.MusicPaused = value;
    }

    /// <summary>Plays <paramref name="clip"/> once; <paramref name="volume"/> 0 to 1, <paramref name="pitch"/> 1 as made.</summary>
    public static void Play(SoundClip clip, float volume = 1f, float pitch = 1f) => System.Play(clip, volume, pitch);

    /// <summary>Starts <paramref name="clip"/> repeating, or changes the volume and pitch of its running loop.</summary>
    public static void StartLoop(SoundClip clip, float volume = 1f, float pitch = 1f) => System.StartLoop(clip, volume, pitch);

    /// <summary>Stops the loop of <paramref name="clip"/>; nothing when it is not running.</summary>
    public static void StopLoop(SoundClip clip) => System.StopLoop(clip);

    /// <summary>True while the game wants the loop of <paramref name="clip"/> running, muted or not.</summary>
    public static bool IsLooping(SoundClip clip) => System.IsLooping(clip);

    /// <summary>Stops every sound and forgets the loops; the mute stays as it is.</summary>
    public static void StopAll() => System.StopAll();

    /// <summary>Saves the mute in <paramref name="store"/> each time it changes, until the result is disposed (see <see cref="SoundSystem.SaveMuteTo"/>).</summary>
    public static IDisposable SaveMuteTo(SettingsStore store) => System.SaveMuteTo(store);
}
