using Platform;

namespace Vendril;

/// <summary>
/// A developer tool for the crash-safety test of the level store: <c>vendril --store-loop FOLDER</c> loads the stored
/// level from <c>FOLDER/prefs.json</c> through the game's own preference store and then stores ever higher levels as
/// fast as it can, each saved to the disk as at a clear. It prints "from N" once loaded, then each level once its save
/// has returned, so that whoever kills it knows which level the file must hold: the last one printed or the next.
/// It runs until it is killed. <c>--record-loop FOLDER</c> does the same with the player's record
/// (<c>FOLDER/record.json</c>), counting up the levels cleared.
/// </summary>
internal static class StoreLoop
{
    public const string Option = "--store-loop";
    public const string RecordOption = "--record-loop";

    public static int Run(string folder, TextWriter stdout, TextWriter stderr) => Loop(Option, folder, stdout, stderr, full =>
    {
        var store = new PreferenceStore(full);
        return (store.GetInt(FieldManager.LevelPrefsKey, 1), level => store.SetInt(FieldManager.LevelPrefsKey, level));
    });

    public static int RunRecord(string folder, TextWriter stdout, TextWriter stderr) => Loop(RecordOption, folder, stdout, stderr, full =>
    {
        var record = new NumberStore(full, PlayerRecord.FileName, "record");
        return ((int)(record.Get(PlayerRecord.LevelsCleared) ?? 1),
            level => record.Set([new(PlayerRecord.LevelsCleared, level), new(PlayerRecord.PiecesLaid, 3.0 * level)]));
    });

    private static int Loop(string option, string folder, TextWriter stdout, TextWriter stderr, Func<string, (int From, Action<int> Save)> open)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            stderr.WriteLine($"vendril: {option} needs a folder, not an empty text.");
            return Program.ExitUsage;
        }
        var (level, save) = open(Path.GetFullPath(folder));
        // One write per line, so that a kill cuts between lines and never inside one.
        stdout.Write($"from {level}\n");
        stdout.Flush();
        while (level < int.MaxValue)
        {
            level++;
            save(level);
            stdout.Write($"{level}\n");
            stdout.Flush();
        }
        return Program.ExitOk;
    }
}
