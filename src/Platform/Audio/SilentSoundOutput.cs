namespace Platform.Audio;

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
