namespace Platform;

/// <summary>Integers kept by key across runs of the game (the level to play next, for one).</summary>
public interface IPreferenceStore
{
    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Stores the value; a file-backed store saves it before this returns.</summary>
    void SetInt(string key, int value);

    bool HasKey(string key);

    void DeleteKey(string key);
}
