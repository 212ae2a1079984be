using Platform;

namespace Vendril;

/// <summary>
/// The player's choices that the pause menu changes while the game runs: mute (the sound system's own switch, which
/// the game saves in the settings file itself), reduce motion and the music and effects volumes. With a <see cref="Store"/> (the desktop game sets
/// one) reduce motion is saved at once; without one (tests, tools) it lives in memory.
/// </summary>
public static class PlayerSettings
{
    private static Settings memory = new();

    /// <summary>The settings file; null keeps the choices in memory only.</summary>
    public static SettingsStore? Store { get; set; }

    private static Settings Current => Store?.Current ?? memory;

    /// <summary>Raised after a choice has changed.</summary>
    public static event Action? Changed;

    public static bool Mute
    {
        get => Platform.Audio.Sound.Muted;
        set
        {
            if (Platform.Audio.Sound.Muted == value) return;
            Platform.Audio.Sound.Muted = value;
            Changed?.Invoke();
        }
    }

    /// <summary>No camera shake and no screen flashes; the game's timed motions stay as they are.</summary>
    public static bool ReduceMotion
    {
        get => Current.ReduceMotion;
        set => Apply(Current with { ReduceMotion = value });
    }

    /// <summary>The volume of the music, 0 to 1: heard at once and saved.</summary>
    public static float MusicVolume
    {
        get => Platform.Audio.Sound.MusicVolume;
        set
        {
            Platform.Audio.Sound.MusicVolume = value;
            Apply(Current with { MusicVolume = Platform.Audio.Sound.MusicVolume });
        }
    }

    /// <summary>The volume of the effects, 0 to 1: heard at once and saved.</summary>
    public static float EffectsVolume
    {
        get => Platform.Audio.Sound.EffectsVolume;
        set
        {
            Platform.Audio.Sound.EffectsVolume = value;
            Apply(Current with { EffectsVolume = Platform.Audio.Sound.EffectsVolume });
        }
    }

    /// <summary>Heard at once but not saved yet: a slider being dragged, which saves when let go.</summary>
    public static void Preview(bool music, float volume)
    {
        if (music) Platform.Audio.Sound.MusicVolume = volume;
        else Platform.Audio.Sound.EffectsVolume = volume;
        Changed?.Invoke();
    }

    /// <summary>The settings' volumes to the sound system, at the start of a game.</summary>
    public static void ApplyVolumes()
    {
        Platform.Audio.Sound.MusicVolume = Current.MusicVolume;
        Platform.Audio.Sound.EffectsVolume = Current.EffectsVolume;
    }

    /// <summary>Back to the defaults in memory, with no store (tests).</summary>
    public static void Reset()
    {
        Store = null;
        memory = new Settings();
        Platform.Audio.Sound.Muted = false;
        Platform.Audio.Sound.MusicVolume = 1f;
        Platform.Audio.Sound.EffectsVolume = 1f;
    }

    private static void Apply(Settings next)
    {
        if (next == Current) return;
        // A failed save is logged by the store; the choice still holds for this run.
        if (Store is { } store) store.Save(next);
        else memory = next;
        Changed?.Invoke();
    }
}
