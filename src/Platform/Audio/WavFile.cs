using System.Buffers.Binary;

namespace Platform.Audio;

/// <summary>
/// Writes a clip as a RIFF WAVE file: 16-bit PCM, one channel, little-endian, the 44-byte header and the samples.
/// The window loads its sounds from these bytes; <c>--export-sounds</c> writes them to files.
/// </summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    public static byte[] ToBytes(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var bytes = new byte[HeaderSize + clip.Length * 2];
        var b = bytes.AsSpan();
        var dataSize = clip.Length * 2;
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], HeaderSize - 8 + dataSize);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataSize);
        var samples = clip.Samples;
        for (var i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b[(HeaderSize + 2 * i)..], samples[i]);
        return bytes;
    }

    /// <summary>
    /// Writes <paramref name="clip"/> to <paramref name="path"/> through <see cref="AtomicFile"/>, so a failed write
    /// leaves no half file and a link planted in the folder is never written through. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be written.
    /// </summary>
    public static void Save(string path, SoundClip clip)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        AtomicFile.Write(path, ToBytes(clip));
    }
}
