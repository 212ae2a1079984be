using System.Text.Json;

namespace Platform;

/// <summary>
/// Numbers kept by name in a small JSON file, with the same care as the preferences: each change saved at once,
/// atomically, with the previous file kept as a backup; a corrupt file kept aside with one engine-log error and the
/// backup read in its place; a value that is no finite number costs only itself. Without a folder it keeps the
/// numbers in memory only (tests, tools). Nothing here throws for a file problem. Game thread only.
/// </summary>
public sealed class NumberStore
{
    private readonly Dictionary<string, double> values = new(StringComparer.Ordinal);
    private readonly GuardedJsonFile? file;

    /// <summary>A store in memory.</summary>
    public NumberStore()
    {
    }

    /// <param name="folder">Where the file goes (made at the first save).</param>
    /// <param name="fileName">Its name, such as "record.json".</param>
    /// <param name="what">What it holds, for the messages ("record").</param>
    public NumberStore(string folder, string fileName, string what)
        : this(folder, fileName, what, StoreFiles.Real)
    {
    }

    internal NumberStore(string folder, string fileName, string what, StoreFiles files)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        file = new GuardedJsonFile(System.IO.Path.Combine(folder, fileName), what, files);
        var outcome = file.TryLoad(Parse, FillFromBackup, out var loaded);
        if (outcome == LoadOutcome.Defaults) return;
        foreach (var (k, v) in loaded) values[k] = v;
        // The bad file is set aside: what could be saved from it is written back at once.
        if (outcome == LoadOutcome.Recovered) Save();
    }

    /// <summary>The file, or null for a store in memory.</summary>
    public string? Path => file?.Path;

    public IReadOnlyDictionary<string, double> All => values;

    public double? Get(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return values.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// Sets every value of <paramref name="changes"/> and saves them together, once, when any differs. Values that
    /// are no finite number are refused. False when the save failed (logged; the values hold for this run).
    /// </summary>
    public bool Set(IEnumerable<KeyValuePair<string, double>> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        var changed = false;
        foreach (var (k, v) in changes)
        {
            ArgumentNullException.ThrowIfNull(k);
            if (!double.IsFinite(v)) throw new ArgumentOutOfRangeException(nameof(changes), v, $"\"{k}\" needs a finite number.");
            if (values.TryGetValue(k, out var old) && old == v) continue;
            values[k] = v;
            changed = true;
        }
        return !changed || Save();
    }

    private bool Save() => file?.TrySave(json =>
    {
        json.WriteStartObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) json.WriteNumber(k, v);
        json.WriteEndObject();
    }) ?? true;

    private static Dictionary<string, double> Parse(JsonElement root, List<string> problems)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object of numbers");
        var good = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var v) && double.IsFinite(v)) good[p.Name] = v;
            else problems.Add($"\"{p.Name}\" is {(p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetRawText() : p.Value.ValueKind.ToString().ToLowerInvariant())}, not a number");
        }
        return good;
    }

    /// <summary>The names the file could not give, from the backup where it has them.</summary>
    private static Dictionary<string, double> FillFromBackup(Dictionary<string, double> main, Dictionary<string, double> backup)
    {
        var all = new Dictionary<string, double>(main, StringComparer.Ordinal);
        foreach (var (k, v) in backup) all.TryAdd(k, v);
        return all;
    }
}
