using Platform;
using Platform.Audio;

namespace Vendril;

/// <summary>
/// Keeps the background tune going while the game scene runs: started with the first level and played on, not
/// started over, through every reload; held while the game is paused and going on from there after. A run without
/// a sound output (headless, most tests) does not make the tune at all.
/// </summary>
[RunWhilePaused]
public sealed class GameMusic : Component
{
    public static GameMusic Create(World world) => new GameObject(world, "Music").AddComponent<GameMusic>();

    protected override void OnStart() => Follow();

    protected override void OnUpdate() => Follow();

    private void Follow()
    {
        if (Sound.Output is SilentSoundOutput) return;
        Sound.StartMusic(Music.Clip, Music.MixVolume);
        Sound.MusicPaused = World.Paused;
    }
}
