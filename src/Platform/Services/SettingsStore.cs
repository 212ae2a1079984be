using System.Text.Json;

namespace Platform;

/// <summary>The player's settings of the desktop game.</summary>
public sealed record Settings
{
    public const int MinWindowSide = 100;
    public const int MaxWindowSide = 16384;

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public bool Fullscreen { get; init; }

    public bool Mute { get; init; }

    /// <summary>No camera shake and no screen flashes; the game's timed motions stay.</summary>
    public bool ReduceMotion { get; init; }

    /// <summary>The player's volume of the music, 0 to 1.</summary>
    public float MusicVolume { get; init; } = 1f;

    /// <summary>The player's volume of the effects (every sound but the music), 0 to 1.</summary>
    public float EffectsVolume { get; init; } = 1f;
}

/// <summary>
/// <c>settings.json</c> in the config folder, kept with the same care as the preferences: atomic saves with a
/// backup, and a corrupt file set aside with one engine-log error. Unknown keys are ignored, so an older or newer
/// game's file still loads; a value of the wrong kind or out of range (<c>"mute": "yes"</c>, a window side of 99999)
/// falls back to its default with one engine-log error that names it, and the file is kept aside as for a corrupt one.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly GuardedJsonFile file;

    public SettingsStore(string configFolder)
    {
        file = new GuardedJsonFile(System.IO.Path.Combine(configFolder, FileName), "settings");
        var outcome = file.TryLoad(Parse, fillFromBackup: null, out var loaded);
        Current = outcome == LoadOutcome.Defaults ? new Settings() : loaded;
        // The bad file is set aside: the backup's settings take its place at once.
        if (outcome == LoadOutcome.Recovered) Write(Current);
    }

    public string Path => file.Path;

    public Settings Current { get; private set; }

    /// <summary>Keeps <paramref name="settings"/> and saves them when they differ from the current ones. False when the save failed (logged).</summary>
    public bool Save(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings == Current) return true;
        Current = settings;
        return Write(settings);
    }

    private bool Write(Settings settings) =>
        file.TrySave(json =>
        {
            json.WriteStartObject();
            json.WriteNumber("windowWidth", settings.WindowWidth);
            json.WriteNumber("windowHeight", settings.WindowHeight);
            json.WriteBoolean("fullscreen", settings.Fullscreen);
            json.WriteBoolean("mute", settings.Mute);
            json.WriteBoolean("reduceMotion", settings.ReduceMotion);
            json.WriteNumber("musicVolume", Math.Round(settings.MusicVolume, 3));
            json.WriteNumber("effectsVolume", Math.Round(settings.EffectsVolume, 3));
            json.WriteEndObject();
        });

    // A value out of range or of another kind falls back to its default and is named in the one line the guarded
    // file logs (the file is then kept aside); a key the game does not know is left alone, for a newer game's file.
    private static Settings Parse(JsonElement root, List<string> problems)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        var s = new Settings();
        var width = Side(root, "windowWidth", problems);
        var height = Side(root, "windowHeight", problems);
        if (width is not null && height is not null) s = s with { WindowWidth = width.Value, WindowHeight = height.Value };
        if (Flag(root, "fullscreen", problems) is { } fullscreen) s = s with { Fullscreen = fullscreen };
        if (Flag(root, "mute", problems) is { } mute) s = s with { Mute = mute };
        if (Flag(root, "reduceMotion", problems) is { } reduce) s = s with { ReduceMotion = reduce };
        if (Volume(root, "musicVolume", problems) is { } music) s = s with { MusicVolume = music };
        if (Volume(root, "effectsVolume", problems) is { } effects) s = s with { EffectsVolume = effects };
        return s;
    }

    // A volume that is there but is no number from 0 to 1 is the player's setting gone wrong: it falls back to the
    // default, and the load says so in its one line.
    private static float? Volume(JsonElement root, string name, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var p)) return null;
        if (p.ValueKind == JsonValueKind.Number && p.TryGetDouble(out var v) && v is >= 0 and <= 1) return (float)v;
        problems.Add($"{name} is {Shown(p)}, not a volume from 0 to 1");
        return null;
    }

    private static int? Side(JsonElement root, string name, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var p)) return null;
        if (p.ValueKind == JsonValueKind.Number && p.TryGetInt32(out var v) && v is >= Settings.MinWindowSide and <= Settings.MaxWindowSide) return v;
        problems.Add($"{name} is {Shown(p)}, not a whole number of pixels from {Settings.MinWindowSide} to {Settings.MaxWindowSide}");
        return null;
    }

    private static bool? Flag(JsonElement root, string name, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var p)) return null;
        if (p.ValueKind is JsonValueKind.True or JsonValueKind.False) return p.GetBoolean();
        problems.Add($"{name} is {Shown(p)}, not true or false");
        return null;
    }

    /// <summary>A value as the file has it, cut short when long.</summary>
    private static string Shown(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= 40 ? text : text[..37] + "...";
    }
}
