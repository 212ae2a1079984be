using System.Text.Json;

namespace Platform;

/// <summary>
/// The preference store on disk: <c>prefs.json</c> in the data folder, an object of integers by key. Each change is
/// saved at once (a level is stored at the clear, not at quit), atomically and with the previous file kept as a
/// backup. A missing file means no values; a corrupt one falls back to the backup or to no values, with one
/// engine-log error, and is kept aside. Nothing here throws for a file problem: a failed save logs an error and the
/// value lives on in memory for the rest of the run.
/// </summary>
public sealed class PreferenceStore : IPreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly GuardedJsonFile file;
    private readonly Lock gate = new();

    public PreferenceStore(string dataFolder)
    {
        file = new GuardedJsonFile(System.IO.Path.Combine(dataFolder, FileName), "preferences");
        if (file.TryLoad(Parse, out var loaded))
            foreach (var (k, v) in loaded) values[k] = v;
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

    private static List<KeyValuePair<string, int>> Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var list = new List<KeyValuePair<string, int>>();
        foreach (var p in root.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                throw new FormatException($"\"{p.Name}\" is not a whole number");
            list.Add(new(p.Name, v));
        }
        return list;
    }
}
