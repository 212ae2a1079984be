using System.Text.Json;

namespace Platform;

/// <summary>
/// One small JSON file that must survive a crash or a full disk: it is written whole to a temporary file in the same
/// folder, flushed to the disk, then swapped in with the previous version kept as <c>.bak</c>. Reading falls back to
/// that backup when the file is unreadable or corrupt, and sets the bad file aside so that it is never lost nor
/// read again. Only a regular file of a sane size is read: a pipe or a device in its place is a bad file too, not
/// a start that never ends. Nothing here throws for a file-system problem: each one becomes one engine-log error.
/// </summary>
internal sealed class GuardedJsonFile
{
    private readonly string what;

    /// <param name="path">The file.</param>
    /// <param name="what">What the file holds, for the messages ("preferences").</param>
    public GuardedJsonFile(string path, string what)
    {
        Path = path;
        this.what = what;
    }

    public string Path { get; }

    public string BackupPath => Path + ".bak";

    /// <summary>
    /// Reads the file with <paramref name="parse"/> (which throws <see cref="JsonException"/> or
    /// <see cref="FormatException"/> for content it cannot use). Returns false, with nothing logged, when there is no
    /// file; after a bad file, the backup's value or false (defaults), with one error logged either way.
    /// </summary>
    public bool TryLoad<T>(Func<JsonElement, T> parse, out T value)
    {
        value = default!;
        if (StoredFile.KindOf(Path) == StoredFile.Kind.Missing) return false;
        string problem;
        try
        {
            value = Parse(Path, parse);
            return true;
        }
        catch (Exception e) when (IsFileProblem(e)) { problem = Describe(e); }

        var aside = SetAside();
        var keptAs = aside is null ? "could not move it aside" : $"kept it as {System.IO.Path.GetFileName(aside)}";
        if (StoredFile.KindOf(BackupPath) != StoredFile.Kind.Missing)
        {
            try
            {
                value = Parse(BackupPath, parse);
                Log.Error($"The {what} file {Path} is unreadable ({problem}); {keptAs} and loaded the backup {System.IO.Path.GetFileName(BackupPath)}.");
                return true;
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                Log.Error($"The {what} file {Path} is unreadable ({problem}) and so is its backup ({Describe(e)}); {keptAs} and started from the defaults.");
                return false;
            }
        }
        Log.Error($"The {what} file {Path} is unreadable ({problem}); {keptAs} and started from the defaults.");
        return false;
    }

    /// <summary>Writes the whole file. Returns false, after logging one error, when it could not be written.</summary>
    public bool TrySave(Action<Utf8JsonWriter> write)
    {
        var temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    write(json);
                stream.WriteByte((byte)'\n');
                stream.Flush(flushToDisk: true);
            }
            if (File.Exists(Path)) File.Replace(temp, Path, BackupPath, ignoreMetadataErrors: true);
            else File.Move(temp, Path);
            return true;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            try { File.Delete(temp); } catch (Exception d) when (IsFileProblem(d)) { /* the error below says enough */ }
            Log.Error($"Could not save the {what} file {Path} ({Describe(e)}); the change is kept until the game ends.");
            return false;
        }
    }

    private static T Parse<T>(string file, Func<JsonElement, T> parse)
    {
        var bytes = StoredFile.ReadAllBytes(file);
        using var doc = JsonDocument.Parse(bytes);
        return parse(doc.RootElement);
    }

    /// <summary>Renames the bad file to the first free <c>name.corrupt-N</c>; null when that failed.</summary>
    private string? SetAside()
    {
        try
        {
            for (var n = 1; ; n++)
            {
                var aside = $"{Path}.corrupt-{n}";
                if (File.Exists(aside)) continue;
                File.Move(Path, aside);
                return aside;
            }
        }
        catch (Exception e) when (IsFileProblem(e)) { return null; }
    }

    private static string Describe(Exception e) => e switch
    {
        JsonException or FormatException => "not valid: " + e.Message,
        _ => e.Message,
    };

    internal static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or JsonException or FormatException or NotSupportedException
            or System.Security.SecurityException or ArgumentException;
}
