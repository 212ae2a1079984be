using Platform;

namespace Vendril;

/// <summary>
/// The player's choices that the pause menu changes while the game runs: mute (the sound system's own switch, which
/// the game saves in the settings file itself) and reduce motion. With a settings file in the services
/// (<see cref="GameServices.Settings"/>; the desktop game sets one) reduce motion is saved at once; without one
/// (tests, tools) it lives in memory, as long as the services do.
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

    /// <summary>Back to the defaults in memory, with no store (tests).</summary>
    public static void Reset()
    {
        Store = null;
        Held.Memory = new Settings();
        Platform.Audio.Sound.Muted = false;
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
