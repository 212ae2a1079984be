namespace Platform.Audio;

/// <summary>
/// Keeps every request in order and which loops it would be playing; tests read it. Plays nothing.
/// </summary>
public sealed class RecordingSoundOutput : ISoundOutput
{
    private readonly HashSet<string> loops = new();

    public List<SoundRequest> Requests { get; } = new();

    /// <summary>Names of the loops running now.</summary>
    public IReadOnlyCollection<string> Loops => loops;

    /// <summary>The one-shot sounds played, by name, in order.</summary>
    public IEnumerable<string> Played => Requests.Where(r => r.Kind == SoundRequestKind.Play).Select(r => r.Name);

    /// <summary>Game times at which <paramref name="name"/> was asked for, as a one-shot or as a loop start.</summary>
    public IEnumerable<double> TimesOf(string name, SoundRequestKind kind = SoundRequestKind.Play) =>
        Requests.Where(r => r.Kind == kind && r.Name == name).Select(r => r.Time);

    public void Play(SoundClip clip, float volume, float pitch) => Add(SoundRequestKind.Play, clip.Name, volume, pitch);

    public void StartLoop(SoundClip clip, float volume, float pitch)
    {
        loops.Add(clip.Name);
        Add(SoundRequestKind.StartLoop, clip.Name, volume, pitch);
    }

    public void StopLoop(SoundClip clip)
    {
        loops.Remove(clip.Name);
        Add(SoundRequestKind.StopLoop, clip.Name, 0, 0);
    }

    public void StopAll()
    {
        loops.Clear();
        Music = null;
        MusicPaused = false;
        Add(SoundRequestKind.StopAll, "", 0, 0);
    }

    /// <summary>The music playing now (paused or not), or null.</summary>
    public string? Music { get; private set; }

    /// <summary>True while the music is held.</summary>
    public bool MusicPaused { get; private set; }

    /// <summary>The volume the music was last given.</summary>
    public float MusicVolume { get; private set; }

    public void StartMusic(SoundClip clip, float volume)
    {
        if (Music != clip.Name) MusicPaused = false;
        Music = clip.Name;
        MusicVolume = volume;
        Add(SoundRequestKind.StartMusic, clip.Name, volume, 1);
    }

    public void PauseMusic(bool paused)
    {
        if (Music is null || MusicPaused == paused) return;
        MusicPaused = paused;
        Add(paused ? SoundRequestKind.PauseMusic : SoundRequestKind.ResumeMusic, Music, MusicVolume, 1);
    }

    public void StopMusic()
    {
        if (Music is null) return;
        Add(SoundRequestKind.StopMusic, Music, 0, 0);
        Music = null;
        MusicPaused = false;
    }

    public void Clear() => Requests.Clear();

    private void Add(SoundRequestKind kind, string name, float volume, float pitch)
    {
        var clock = World.Current?.Clock;
        Requests.Add(new SoundRequest(kind, name, volume, pitch, clock?.Time ?? 0, clock?.FrameCount ?? 0));
    }
}
