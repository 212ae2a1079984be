using System.Text.Json;

namespace Platform;

/// <summary>
/// The preference store on disk: <c>prefs.json</c> in the data folder, an object of integers by key. Each change is
/// saved at once (a level is stored at the clear, not at quit), atomically and with the previous file kept as a
/// backup. A missing file means no values; a corrupt one falls back to the backup or to no values, with one
/// engine-log error, and is kept aside; a value of another kind beside good ones costs only itself. Nothing here
/// throws for a file problem: a failed save logs an error and the value lives on in memory for the rest of the run.
/// </summary>
public sealed class PreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly GuardedJsonFile file;
    private readonly Lock gate = new();

    public PreferenceStore(string dataFolder)
        : this(dataFolder, StoreFiles.Real)
    {
    }

    internal PreferenceStore(string dataFolder, StoreFiles files)
    {
        file = new GuardedJsonFile(System.IO.Path.Combine(dataFolder, FileName), "preferences", files);
        var outcome = file.TryLoad(Parse, FillFromBackup, out var loaded);
        if (outcome == LoadOutcome.Defaults) return;
        foreach (var (k, v) in loaded.Good) values[k] = v;
        // The bad file is set aside: what could be saved from it is written back at once, or the next start would
        // find no file and begin again from the defaults.
        if (outcome == LoadOutcome.Recovered) lock (gate) Save();
    }

    public string Path => file.Path;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            Save();
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key)) Save();
        }
    }

    private void Save() => file.TrySave(json =>
    {
        json.WriteStartObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) json.WriteNumber(k, v);
        json.WriteEndObject();
    });

    /// <summary>The values of a file, and the keys whose values could not be used.</summary>
    private sealed record Entries(List<KeyValuePair<string, int>> Good, List<string> Bad);

    private static Entries Parse(JsonElement root, List<string> problems)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object of whole numbers");
        var entries = new Entries(new(), new());
        foreach (var p in root.EnumerateObject())
        {
            if (WholeNumber(p.Value) is { } v)
            {
                entries.Good.Add(new(p.Name, v));
                continue;
            }
            entries.Bad.Add(p.Name);
            problems.Add($"\"{p.Name}\" is {Kind(p.Value)}");
        }
        return entries;
    }

    /// <summary>4, and also 4.0 or 4e0 as an editor may write them; null for anything else or beyond 32 bits.</summary>
    private static int? WholeNumber(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number) return null;
        if (value.TryGetInt32(out var i)) return i;
        return value.TryGetDouble(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : null;
    }

    private static string Kind(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Number => $"{value.GetRawText()}, not a whole number from {int.MinValue} to {int.MaxValue}",
        JsonValueKind.String => "a text, not a whole number",
        JsonValueKind.True or JsonValueKind.False => "true or false, not a whole number",
        JsonValueKind.Null => "null, not a whole number",
        _ => "a list or an object, not a whole number",
    };

    /// <summary>The keys the file could not give, from the backup where it has them.</summary>
    private static Entries FillFromBackup(Entries file, Entries backup)
    {
        var have = file.Good.Select(p => p.Key).ToHashSet(StringComparer.Ordinal);
        var good = file.Good.Concat(backup.Good.Where(p => file.Bad.Contains(p.Key) && !have.Contains(p.Key))).ToList();
        return new Entries(good, file.Bad.Where(k => !good.Any(p => p.Key == k)).ToList());
    }
}
