using Platform;

namespace Vendril;

/// <summary>
/// A developer tool for the crash-safety test of the level store: <c>vendril --store-loop FOLDER</c> loads the stored
/// level from <c>FOLDER/prefs.json</c> through the game's own preference store and then stores ever higher levels as
/// fast as it can, each saved to the disk as at a clear. It prints "from N" once loaded, then each level once its save
/// has returned, so that whoever kills it knows which level the file must hold: the last one printed or the next.
/// It runs until it is killed.
/// </summary>
internal static class StoreLoop
{
    public const string Option = "--store-loop";

    public static int Run(string folder, TextWriter stdout, TextWriter stderr)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            stderr.WriteLine($"vendril: {Option} needs a folder, not an empty text.");
            return Program.ExitUsage;
        }
        var store = new PreferenceStore(Path.GetFullPath(folder));
        var level = store.GetInt(FieldManager.LevelPrefsKey, 1);
        // One write per line, so that a kill cuts between lines and never inside one.
        stdout.Write($"from {level}\n");
        stdout.Flush();
        while (level < int.MaxValue)
        {
            level++;
            store.SetInt(FieldManager.LevelPrefsKey, level);
            stdout.Write($"{level}\n");
            stdout.Flush();
        }
        return Program.ExitOk;
    }
}
