namespace Platform.Audio;

/// <summary>
/// The sound of one game (one <see cref="GameServices"/>): the game asks for sounds here; the host sets
/// <see cref="Output"/> (the sound card in the window; nothing headless and in tests that do not listen). It keeps
/// the mute and the loops the game wants running, so a muted game asks nothing of the output, and unmuting, or a new
/// output, picks the wanted loops up again. Game thread only.
/// </summary>
public sealed class SoundSystem
{

    private ISoundOutput output = SilentSoundOutput.Instance;
    private bool muted;

    // The loops the game wants, in the order they were started, with their volume and pitch.
    private readonly List<(SoundClip Clip, float Volume, float Pitch)> loops = new();

    // The music the game wants, at its level in the mix before the player's music volume, and whether it is held.
    private SoundClip? music;
    private float musicLevel;
    private bool musicPaused;
    private float musicVolume = 1f, effectsVolume = 1f;

    /// <summary>Where the sounds go; the old output falls silent.</summary>
    public ISoundOutput Output
    {
        get => output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, output)) return;
            output.StopAll();
            output = value;
            if (!muted) ResumeLoops();
        }
    }

    /// <summary>Raised with the new value when <see cref="Muted"/> changes.</summary>
    public event Action<bool>? MutedChanged;

    /// <summary>While true nothing reaches the output; loops the game starts or stops meanwhile are remembered.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted == value) return;
            muted = value;
            if (muted) output.StopAll();
            else ResumeLoops();
            MutedChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The player's volume of the music, 0 to 1, on top of the music's own level in the mix; a value out of range is
    /// brought into it, and one that is not a number leaves the volume as it is.
    /// </summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            if (!float.IsFinite(value)) return;
            value = Math.Clamp(value, 0f, 1f);
            if (value == musicVolume) return;
            musicVolume = value;
            if (!muted && music is not null) output.StartMusic(music, musicLevel * musicVolume);
        }
    }

    /// <summary>The player's volume of every sound but the music (the one-shots and the loops), 0 to 1.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set
        {
            if (!float.IsFinite(value)) return;
            value = Math.Clamp(value, 0f, 1f);
            if (value == effectsVolume) return;
            effectsVolume = value;
            if (!muted) foreach (var (clip, volume, pitch) in loops) output.StartLoop(clip, volume * effectsVolume, pitch);
        }
    }

    /// <summary>The music the game wants playing (muted or not), or null.</summary>
    public SoundClip? Music => music;

    /// <summary>
    /// Plays <paramref name="clip"/> as the background music at <paramref name="volume"/> (its level in the mix,
    /// which the player's <see cref="MusicVolume"/> scales). The same music asked for again plays on where it is:
    /// a new level does not start the tune over.
    /// </summary>
    public void StartMusic(SoundClip clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        (volume, _) = Checked(volume, 1f);
        if (ReferenceEquals(clip, music) && volume == musicLevel) return;
        music = clip;
        musicLevel = volume;
        if (muted) return;
        output.StartMusic(clip, musicLevel * musicVolume);
        if (musicPaused) output.PauseMusic(true);
    }

    /// <summary>Stops the music and forgets it.</summary>
    public void StopMusic()
    {
        if (music is null) return;
        music = null;
        if (!muted) output.StopMusic();
    }

    /// <summary>While true the music is held where it is (the game is paused); it goes on from there when false.</summary>
    public bool MusicPaused
    {
        get => musicPaused;
        set
        {
            if (musicPaused == value) return;
            musicPaused = value;
            if (!muted && music is not null) output.PauseMusic(value);
        }
    }

    /// <summary>Plays <paramref name="clip"/> once; <paramref name="volume"/> 0 to 1, <paramref name="pitch"/> 1 as made.</summary>
    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        (volume, pitch) = Checked(volume, pitch);
        if (!muted) output.Play(clip, volume * effectsVolume, pitch);
    }

    /// <summary>Starts <paramref name="clip"/> repeating, or changes the volume and pitch of its running loop.</summary>
    public void StartLoop(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        (volume, pitch) = Checked(volume, pitch);
        var i = IndexOf(clip);
        if (i >= 0) loops[i] = (clip, volume, pitch);
        else loops.Add((clip, volume, pitch));
        if (!muted) output.StartLoop(clip, volume * effectsVolume, pitch);
    }

    /// <summary>Stops the loop of <paramref name="clip"/>; nothing when it is not running.</summary>
    public void StopLoop(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var i = IndexOf(clip);
        if (i < 0) return;
        loops.RemoveAt(i);
        if (!muted) output.StopLoop(clip);
    }

    /// <summary>True while the game wants the loop of <paramref name="clip"/> running, muted or not.</summary>
    public bool IsLooping(SoundClip clip) => IndexOf(clip) >= 0;

    /// <summary>Stops every sound and forgets the loops and the music; the mute and the volumes stay as they are.</summary>
    public void StopAll()
    {
        loops.Clear();
        music = null;
        musicPaused = false;
        output.StopAll();
    }

    /// <summary>
    /// Saves the mute in <paramref name="store"/> each time it changes, until the result is disposed. The value the
    /// game starts with is not saved: a run started with <c>--mute</c> leaves the setting as it was.
    /// </summary>
    public IDisposable SaveMuteTo(SettingsStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        void Save(bool value) => store.Save(store.Current with { Mute = value });
        MutedChanged += Save;
        return new Unsubscribe(() => MutedChanged -= Save);
    }

    private int IndexOf(SoundClip clip)
    {
        for (var i = 0; i < loops.Count; i++)
            if (ReferenceEquals(loops[i].Clip, clip)) return i;
        return -1;
    }

    private void ResumeLoops()
    {
        foreach (var (clip, volume, pitch) in loops) output.StartLoop(clip, volume * effectsVolume, pitch);
        if (music is null) return;
        output.StartMusic(music, musicLevel * musicVolume);
        if (musicPaused) output.PauseMusic(true);
    }

    internal static (float, float) Checked(float volume, float pitch)
    {
        if (!float.IsFinite(volume)) throw new ArgumentOutOfRangeException(nameof(volume), volume, "A volume is a number from 0 to 1.");
        if (!float.IsFinite(pitch) || pitch <= 0) throw new ArgumentOutOfRangeException(nameof(pitch), pitch, "A pitch is a number above 0.");
        return (Math.Clamp(volume, 0f, 1f), Math.Clamp(pitch, Sound.MinPitch, Sound.MaxPitch));
    }

    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        private Action? undo = undo;

        public void Dispose()
        {
            undo?.Invoke();
            undo = null;
        }
    }
}
