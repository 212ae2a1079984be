using System.Text;
using System.Text.Json;

namespace Platform;

/// <summary>What loading a guarded file gave.</summary>
internal enum LoadOutcome
{
    /// <summary>Nothing usable: the caller starts from its defaults.</summary>
    Defaults,

    /// <summary>The file, read as it is.</summary>
    Loaded,

    /// <summary>Values saved from a bad file or its backup; the bad file was set aside, so the caller saves them at once.</summary>
    Recovered,
}

/// <summary>
/// One small JSON file that must survive a crash, a full disk or a hand edit. A save writes the whole file to a
/// temporary file of its own in the same folder, flushes it to the disk and swaps it in with the previous version
/// kept as <c>.bak</c>, holding a lock file meanwhile so that two running copies of the game take turns.
/// <para>
/// Loading tells two troubles apart. A file whose content is bad (empty, cut off, not JSON, too large, not an
/// ordinary file) is renamed to <c>name.corrupt-N</c> for the person to look at, and the backup stands in for it. A
/// file that is there but cannot be read (no permission, an input/output error, a folder in its place) may still
/// hold good values: it is left where it is, the backup stands in, and nothing is saved over it in this run. Only
/// regular files of at most <see cref="MaxBytes"/> are read (see <see cref="StoredFile"/>), so a pipe or a device
/// in the file's place cannot hang the game. Nothing here throws for a file-system problem: each one becomes one engine-log line, and a save that
/// keeps failing for the same reason is reported once.
/// </para>
/// </summary>
internal sealed class GuardedJsonFile
{
    /// <summary>The largest file read: far more than the game ever writes, far less than would hurt to read.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>A save takes milliseconds; a temporary file older than this was left by a game that was killed.</summary>
    private static readonly TimeSpan StaleTemporary = TimeSpan.FromMinutes(1);

    /// <summary>How long a save waits for another running copy of the game to finish its own.</summary>
    private static readonly TimeSpan LockWait = TimeSpan.FromSeconds(5);

    private static int temporaries;

    private readonly string what;
    private readonly StoreFiles files;

    // Why nothing may be saved over the file in this run (said once, at load); null when saving is allowed.
    private string? savesBlocked;

    // The file holds bad content that is kept aside elsewhere: the next save replaces it without making it the backup.
    private bool overwriteBadFile;

    // The reason of the last failed save, so that a save failing again for the same reason stays quiet.
    private string? lastSaveFailure;

    /// <param name="path">The file.</param>
    /// <param name="what">What the file holds, for the messages ("preferences").</param>
    /// <param name="files">The file operations that tests make fail; the real ones by default.</param>
    public GuardedJsonFile(string path, string what, StoreFiles? files = null)
    {
        Path = path;
        this.what = what;
        this.files = files ?? StoreFiles.Real;
    }

    public string Path { get; }

    public string BackupPath => Path + ".bak";

    public string LockPath => Path + ".lock";

    private string FileName => System.IO.Path.GetFileName(Path);

    private string Folder => System.IO.Path.GetDirectoryName(Path)!;

    /// <summary>False when the file could not be read nor set aside at load: saves then keep their values in memory only.</summary>
    public bool CanSave => savesBlocked is null;

    /// <summary>
    /// Reads the file with <paramref name="parse"/>, which throws <see cref="FormatException"/> for content it cannot
    /// use at all and adds to its list each value it had to leave out. A missing file gives
    /// <see cref="LoadOutcome.Defaults"/> with nothing logged; any other trouble logs one line. For a file of which
    /// only some values were left out, <paramref name="fillFromBackup"/> (when given) takes those from the backup.
    /// </summary>
    public LoadOutcome TryLoad<T>(Func<JsonElement, List<string>, T> parse, Func<T, T, T>? fillFromBackup, out T value)
    {
        RemoveStaleTemporaries();
        var main = Read(Path, parse);
        value = main.Value;
        switch (main.Kind)
        {
            case ReadKind.Missing:
                return LoadOutcome.Defaults;
            case ReadKind.Good when main.Problems.Count == 0:
                return LoadOutcome.Loaded;
            case ReadKind.CannotRead:
                {
                    savesBlocked = main.Problem;
                    var backup = Read(BackupPath, parse);
                    var start = backup.Kind == ReadKind.Good ? $"loaded its backup {System.IO.Path.GetFileName(BackupPath)}" : "started from the defaults";
                    var saves = StoredFile.KindOf(Path) == StoredFile.Kind.Directory
                        ? "nothing can be saved until that folder is moved away"
                        : "nothing is saved over it until the game is started again";
                    Log.Error($"Cannot read the {what} file {Path} ({main.Problem}); left it as it is, {start}, and {saves}.");
                    value = backup.Value;
                    return backup.Kind == ReadKind.Good ? LoadOutcome.Loaded : LoadOutcome.Defaults;
                }
            case ReadKind.Good:
                {
                    // Some values could not be used: keep the ones that can, and the file as it was for the person.
                    var keptAs = SetAside(main);
                    var backup = fillFromBackup is null ? default : Read(BackupPath, parse);
                    if (backup.Kind == ReadKind.Good) value = fillFromBackup!(main.Value, backup.Value);
                    var fromBackup = backup.Kind == ReadKind.Good ? ", taking those from the backup where it has them" : "";
                    Log.Error($"The {what} file {Path} has values that cannot be used ({string.Join("; ", main.Problems)}); read the rest{fromBackup}, and {keptAs}.");
                    return CanSave ? LoadOutcome.Recovered : LoadOutcome.Loaded;
                }
            default:
                {
                    var keptAs = SetAside(main);
                    var backup = Read(BackupPath, parse);
                    value = backup.Value;
                    var start = backup.Kind switch
                    {
                        ReadKind.Good => $"loaded the backup {System.IO.Path.GetFileName(BackupPath)}",
                        ReadKind.Missing => "started from the defaults",
                        _ => $"started from the defaults, as the backup is no better ({backup.Problem})",
                    };
                    Log.Error($"The {what} file {Path} is not usable ({main.Problem}); {keptAs} and {start}.");
                    return backup.Kind != ReadKind.Good ? LoadOutcome.Defaults : CanSave ? LoadOutcome.Recovered : LoadOutcome.Loaded;
                }
        }
    }

    /// <summary>Writes the whole file. Returns false when it was not written: logged, unless the reason was already given.</summary>
    public bool TrySave(Action<Utf8JsonWriter> write)
    {
        if (savesBlocked is not null) return false; // said at load
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(Folder);
            if (Directory.Exists(Path)) throw new IOException($"{Path} is a folder, not a file");
            using (TakeLock())
            {
                temporary = $"{Path}.{Environment.ProcessId}-{Interlocked.Increment(ref temporaries)}.tmp";
                using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                        write(json);
                    stream.WriteByte((byte)'\n');
                    stream.Flush(flushToDisk: true);
                }
                if (overwriteBadFile || !File.Exists(Path)) File.Move(temporary, Path, overwrite: true);
                else files.Replace(temporary, Path, BackupPath);
                temporary = null;
            }
            overwriteBadFile = false;
            if (lastSaveFailure is not null) Log.Info($"The {what} file {Path} is saved again.");
            lastSaveFailure = null;
            return true;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            if (temporary is not null)
                try { File.Delete(temporary); } catch (Exception d) when (IsFileProblem(d)) { /* the error below says enough */ }
            var reason = e.Message;
            if (reason != lastSaveFailure)
                Log.Error($"Could not save the {what} file {Path} ({reason}); the change is kept until the game ends.");
            lastSaveFailure = reason;
            return false;
        }
    }

    private enum ReadKind { Missing, Good, Bad, CannotRead }

    /// <param name="Bytes">The file's content, when it was read.</param>
    /// <param name="Empty">The file showed no content at all: empty, or a pipe or a device.</param>
    private readonly record struct ReadResult<T>(ReadKind Kind, T Value, string Problem, List<string> Problems, byte[]? Bytes, bool Empty = false);

    private ReadResult<T> Read<T>(string file, Func<JsonElement, List<string>, T> parse)
    {
        var problems = new List<string>();
        ReadResult<T> Fail(ReadKind kind, string problem, byte[]? bytes = null, bool empty = false) => new(kind, default!, problem, problems, bytes, empty);

        byte[] bytes;
        try
        {
            switch (StoredFile.KindOf(file))
            {
                case StoredFile.Kind.Missing: return Fail(ReadKind.Missing, "");
                case StoredFile.Kind.Directory: return Fail(ReadKind.CannotRead, "it is a folder, not a file");
                // A pipe or a device is never opened: either could hang the start or fill the memory.
                case StoredFile.Kind.Other: return Fail(ReadKind.Bad, "it is not an ordinary file but a device or a pipe", empty: true);
            }
            var length = new FileInfo(file).Length;
            if (length == 0) return Fail(ReadKind.Bad, "it is empty", empty: true);
            if (length > MaxBytes) return Fail(ReadKind.Bad, $"it is too large: {length} bytes");
            bytes = files.Read(file, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            return Fail(ReadKind.CannotRead, e.Message);
        }
        try
        {
            using var doc = Document(bytes);
            var value = parse(doc.RootElement, problems);
            return new(ReadKind.Good, value, "", problems, bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or DecoderFallbackException)
        {
            return Fail(ReadKind.Bad, "not valid: " + e.Message, bytes);
        }
    }

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The JSON of a file as an editor may have saved it: with or without a byte-order mark, in UTF-8 or UTF-16.</summary>
    private static JsonDocument Document(byte[] bytes)
    {
        ReadOnlySpan<byte> b = bytes;
        if (b.StartsWith("\uFEFF"u8)) return JsonDocument.Parse(bytes.AsMemory(3), Lenient);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return JsonDocument.Parse(Utf16(Encoding.Unicode, bytes), Lenient);
        if (b.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return JsonDocument.Parse(Utf16(Encoding.BigEndianUnicode, bytes), Lenient);
        return JsonDocument.Parse(bytes, Lenient);
    }

    private static string Utf16(Encoding encoding, byte[] bytes)
    {
        var strict = Encoding.GetEncoding(encoding.CodePage, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        return strict.GetString(bytes, 2, bytes.Length - 2);
    }

    /// <summary>
    /// Keeps a bad file for the person to look at: renamed to the first free <c>name.corrupt-N</c>, else copied there,
    /// unless such a copy is already there. Returns the words for the message. When the file could be neither moved
    /// nor copied, nothing is saved over it in this run.
    /// </summary>
    private string SetAside<T>(ReadResult<T> bad)
    {
        string? free = null;
        try
        {
            for (var n = 1; free is null; n++)
            {
                var candidate = $"{Path}.corrupt-{n}";
                if (!File.Exists(candidate) && !Directory.Exists(candidate)) free = candidate;
                else if (bad.Bytes is not null && SameBytes(candidate, bad.Bytes))
                {
                    // The same content is already kept (a file that could not be moved last time): one copy is enough.
                    var kept = System.IO.Path.GetFileName(candidate);
                    try
                    {
                        files.Delete(Path);
                        return $"removed it, as a copy is already kept as {kept}";
                    }
                    catch (Exception e) when (IsFileProblem(e))
                    {
                        overwriteBadFile = true;
                        return $"a copy of it is already kept as {kept}";
                    }
                }
            }
            files.Move(Path, free);
            return $"kept it as {System.IO.Path.GetFileName(free)}";
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            if (bad.Empty)
            {
                // Nothing could be read from it (empty, or a pipe or device): there is nothing to keep, nor to lose.
                overwriteBadFile = true;
                return $"could not move it aside ({e.Message})";
            }
            var why = e.Message;
            if (bad.Bytes is not null && free is not null)
            {
                try
                {
                    File.WriteAllBytes(free, bad.Bytes);
                    overwriteBadFile = true;
                    return $"could not move it ({e.Message}), so kept a copy as {System.IO.Path.GetFileName(free)}";
                }
                catch (Exception c) when (IsFileProblem(c)) { why = c.Message; }
            }
            savesBlocked = why;
            return $"could not keep it aside ({why}), so nothing is saved over it until the game is started again";
        }
    }

    private bool SameBytes(string file, byte[] bytes)
    {
        try { return new FileInfo(file).Length == bytes.Length && files.Read(file, MaxBytes).AsSpan().SequenceEqual(bytes); }
        catch (Exception e) when (IsFileProblem(e)) { return false; }
    }

    /// <summary>The lock that makes two running copies of the game save one after the other.</summary>
    private FileStream TakeLock()
    {
        var deadline = Environment.TickCount64 + (long)LockWait.TotalMilliseconds;
        while (true)
        {
            try { return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException e) when (HeldElsewhere(e))
            {
                if (Environment.TickCount64 > deadline)
                    throw new IOException($"another running copy of the game holds {System.IO.Path.GetFileName(LockPath)}", e);
                Thread.Sleep(2);
            }
        }
    }

    // The lock is an advisory file lock; taken elsewhere, opening fails with "would block" (EWOULDBLOCK: 11 on
    // Linux, 35 on macOS), or on Windows with a sharing violation.
    private static bool HeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020);

    /// <summary>Temporary files of saves that never finished, because the game was killed in the middle of one.</summary>
    private void RemoveStaleTemporaries()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var temporary in Directory.EnumerateFiles(Folder, FileName + ".*tmp"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temporary) > StaleTemporary) File.Delete(temporary);
        }
        catch (Exception e) when (IsFileProblem(e)) { /* left for the next start; they hold nothing the game needs */ }
    }

    internal static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or JsonException or FormatException or NotSupportedException
            or System.Security.SecurityException or ArgumentException;
}

/// <summary>The file operations of a guarded file that a test makes fail, as a disk or a permission would.</summary>
internal class StoreFiles
{
    public static readonly StoreFiles Real = new();

    /// <summary>The whole file; an <see cref="IOException"/> when it is longer than <paramref name="max"/> bytes or not a regular file.</summary>
    public virtual byte[] Read(string path, int max) => StoredFile.ReadAllBytes(path, max);

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>Renames a file; fails when the target exists.</summary>
    public virtual void Move(string from, string to) => File.Move(from, to);

    /// <summary>Swaps <paramref name="source"/> in for <paramref name="target"/>, which becomes <paramref name="backup"/>.</summary>
    public virtual void Replace(string source, string target, string backup) =>
        File.Replace(source, target, backup, ignoreMetadataErrors: true);
}
