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

    /// <summary>Plays <paramref name="clip"/> once; <paramref name="volume"/> 0 to 1, <paramref name="pitch"/> 1 as made.</summary>
    public void Play(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        (volume, pitch) = Checked(volume, pitch);
        if (!muted) output.Play(clip, volume, pitch);
    }

    /// <summary>Starts <paramref name="clip"/> repeating, or changes the volume and pitch of its running loop.</summary>
    public void StartLoop(SoundClip clip, float volume = 1f, float pitch = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        (volume, pitch) = Checked(volume, pitch);
        var i = IndexOf(clip);
        if (i >= 0) loops[i] = (clip, volume, pitch);
        else loops.Add((clip, volume, pitch));
        if (!muted) output.StartLoop(clip, volume, pitch);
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

    /// <summary>Stops every sound and forgets the loops; the mute stays as it is.</summary>
    public void StopAll()
    {
        loops.Clear();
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
        foreach (var (clip, volume, pitch) in loops) output.StartLoop(clip, volume, pitch);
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
