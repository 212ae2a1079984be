namespace Platform.Hosting;

/// <summary>
/// Checks a screenshot's file name before the run that ends with it, so that a mistake is told at once and not
/// after minutes of play: the picture is a PNG, the name is a file's and not a folder's, and its folder exists and
/// takes new files, or can be made. Nothing is left on disk by the check.
/// </summary>
public static class ScreenshotFile
{
    public const string Extension = ".png";

    /// <summary>
    /// Null when a picture can be written to <paramref name="file"/>, with <paramref name="fullPath"/> the absolute
    /// path it goes to (relative names are taken from <paramref name="baseFolder"/>, the current folder when null; a
    /// name without an extension is given <c>.png</c>); else what is wrong, as the end of a sentence.
    /// </summary>
    public static string? Check(string file, out string fullPath, string? baseFolder = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        fullPath = "";
        if (string.IsNullOrWhiteSpace(file)) return "the file name is empty";
        if (file.IndexOf('\0') >= 0) return "the file name holds a NUL character";
        if (Path.EndsInDirectorySeparator(file) || Path.GetFileName(file) is "." or "..")
            return "that is a folder's name; give a file name such as shot.png";
        var extension = Path.GetExtension(file);
        if (extension.Length == 0 || extension == ".") file = file.TrimEnd('.') + Extension;
        else if (!extension.Equals(Extension, StringComparison.OrdinalIgnoreCase))
            return $"a screenshot is a PNG picture, so its name ends in {Extension}, not {extension}";

        string full;
        try { full = Path.GetFullPath(file, Path.GetFullPath(baseFolder ?? Environment.CurrentDirectory)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return "that is not a usable file name"; }

        if (Directory.Exists(full)) return "that is a folder; give a file name such as shot.png";
        var existing = File.Exists(full);
        // The nearest folder on the way that exists: the picture's own, or the one its missing folders will be made in.
        var folder = Path.GetDirectoryName(full);
        while (folder is not null && !Directory.Exists(folder))
        {
            if (File.Exists(folder)) return $"{folder} is a file, not a folder";
            folder = Path.GetDirectoryName(folder);
        }
        if (folder is null) return "none of its folders exists";
        if (!CanCreateIn(folder)) return $"the folder {folder} does not take new files";
        if (existing && !CanReplace(full)) return "the file there cannot be replaced";
        fullPath = full;
        return null;
    }

    /// <summary>Whether a file can be made in <paramref name="folder"/>: one is made and removed at once.</summary>
    private static bool CanCreateIn(string folder)
    {
        var probe = Path.Combine(folder, $".screenshot-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>A file that is there is replaced by a rename; it must be a regular file, not a device or a pipe.</summary>
    private static bool CanReplace(string file) => StoredFile.KindOf(file) == StoredFile.Kind.Regular;
}
