namespace Platform;

/// <summary>
/// The game's access point to the preference store: that of the current <see cref="GameServices"/> (the services of
/// the world the thread runs). The host puts the file in the data folder there; until then it is a store in memory.
/// </summary>
public static class Preferences
{
    public static IPreferenceStore Current
    {
        get => GameServices.Current.Preferences;
        set => GameServices.Current.Preferences = value;
    }
}
