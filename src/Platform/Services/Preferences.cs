namespace Platform;

/// <summary>
/// The game's access point to the preference store. The host sets <see cref="Current"/> to the file in the data
/// folder before the first scene is built; until then (and in tests that set nothing) it is a store in memory.
/// </summary>
public static class Preferences
{
    private static IPreferenceStore current = new MemoryPreferenceStore();

    public static IPreferenceStore Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
