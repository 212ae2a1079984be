using Platform;

namespace Vendril;

/// <summary>
/// The player's choices that the pause menu changes while the game runs: mute (the sound system's own switch, which
/// the game saves in the settings file itself), reduce motion and the music and effects volumes. With a settings file
/// in the services (<see cref="GameServices.Settings"/>; the desktop game sets one) they are saved at once; without
/// one (tests, tools) they live in memory, as long as the services do.
/// </summary>
public static class PlayerSettings
{
    // What the current services hold of the choices when they have no settings file, and who listens.
    private sealed class Choices
    {
        public Settings Memory = new();
        public Action? Changed;
    }

    private static GameServices Services => GameServices.Current;

    private static Choices Held => Services.Shared<Choices>();

    /// <summary>The settings file of the current services; null keeps the choices in memory only.</summary>
    public static SettingsStore? Store
    {
        get => Services.Settings;
        set => Services.Settings = value;
    }

    private static Settings Current => Store?.Current ?? Held.Memory;

    /// <summary>Raised after a choice has changed.</summary>
    public static event Action? Changed
    {
        add => Held.Changed += value;
        remove => Held.Changed -= value;
    }

    public static bool Mute
    {
        get => Platform.Audio.Sound.Muted;
        set
        {
            if (Platform.Audio.Sound.Muted == value) return;
            Platform.Audio.Sound.Muted = value;
            Held.Changed?.Invoke();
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
        Held.Changed?.Invoke();
    }

    /// <summary>The settings' volumes to the sound system, at the start of a game.</summary>
    public static void ApplyVolumes()
    {
        Platform.Audio.Sound.MusicVolume = Current.MusicVolume;
        Platform.Audio.Sound.EffectsVolume = Current.EffectsVolume;
    }

    /// <summary>Back to the defaults in memory, with no settings file (a replay's start, tests).</summary>
    public static void Reset()
    {
        Store = null;
        Held.Memory = new Settings();
        Platform.Audio.Sound.Muted = false;
        Platform.Audio.Sound.MusicVolume = 1f;
        Platform.Audio.Sound.EffectsVolume = 1f;
    }

    private static void Apply(Settings next)
    {
        if (next == Current) return;
        // A failed save is logged by the store; the choice still holds for this run.
        if (Store is { } store) store.Save(next);
        else Held.Memory = next;
        Held.Changed?.Invoke();
    }
}
