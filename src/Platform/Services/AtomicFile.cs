using System.Security.Cryptography;

namespace Platform;

/// <summary>
/// Writes a file the player asked for (a picture, an exported sound) so that it is whole or not there at all, and
/// so that nothing planted in the folder can redirect the write: the bytes go to a new temporary file beside the
/// target, with a name no one can guess, made with exclusive creation (a file or a link already under that name
/// makes it fail, never followed); the temporary file is then renamed over the target. A rename replaces a link in
/// the target's place, it does not write through it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>; nothing is left behind then.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var temporary = WriteTemporary(path, bytes);
        try { Commit(temporary, path); }
        catch
        {
            Discard(temporary);
            throw;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new temporary file beside <paramref name="path"/> and returns its name,
    /// for <see cref="Commit"/> or <see cref="Discard"/>. A failed write removes what it had begun and throws.
    /// </summary>
    public static string WriteTemporary(string path, ReadOnlySpan<byte> bytes)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        var temporary = TemporaryName(full);
        try
        {
            using var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Discard(temporary);
            // The system names the temporary file; the person knows the file they asked for.
            var reason = e.Message.Replace(temporary, full, StringComparison.Ordinal);
            throw e is IOException ? new IOException(reason, e) : new UnauthorizedAccessException(reason, e);
        }
        return temporary;
    }

    /// <summary>Puts a temporary file of <see cref="WriteTemporary"/> in the place of <paramref name="path"/>.</summary>
    public static void Commit(string temporary, string path) => File.Move(temporary, Path.GetFullPath(path), overwrite: true);

    /// <summary>Removes a temporary file that will not be used; a failure to remove it is not one more error.</summary>
    public static void Discard(string temporary)
    {
        try { File.Delete(temporary); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the write's own error says enough */ }
    }

    /// <summary>A hidden name beside <paramref name="full"/> with 128 random bits in it, ending in the target's extension (which some writers go by).</summary>
    internal static string TemporaryName(string full)
    {
        var folder = Path.GetDirectoryName(full) ?? ".";
        var random = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return Path.Combine(folder, $".{Path.GetFileNameWithoutExtension(full)}.{random}.tmp{Path.GetExtension(full)}");
    }
}
