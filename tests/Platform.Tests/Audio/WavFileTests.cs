/*
 * Checks the bytes of a wave file field by field at their fixed offsets, then checks how such a
 * file is saved. The first test reads what ToBytes returns without touching the disk; the second
 * takes those bytes as the measure for Save, in a temporary folder it deletes at the end.
 */
using System.Buffers.Binary;
using System.Text;
using Platform.Audio;

namespace Platform.Tests.Audio;

public sealed class WavFileTests
{
    /// <summary>
    /// Holds both signs and both ends of the range used for samples, so a wrong byte order or a
    /// lost sign shows.
    /// </summary>
    private static readonly SoundClip Clip = new("tick", 22050, [0, 1, -1, short.MaxValue, short.MinValue + 1]);

    [Fact]
    public void The_file_is_a_16_bit_mono_pcm_riff_wave_with_the_samples_little_endian()
    {
        var b = WavFile.ToBytes(Clip);

        // The header is 44 bytes, and five samples of two bytes make 10 more.
        Assert.Equal(44 + 10, b.Length);
        string Tag(int at) => Encoding.ASCII.GetString(b, at, 4);
        int Int(int at) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(at));
        short Short(int at) => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(at));
        // The RIFF size leaves out its own tag and itself, hence 8 less than the file.
        Assert.Equal(("RIFF", b.Length - 8, "WAVE", "fmt ", 16), (Tag(0), Int(4), Tag(8), Tag(12), Int(16)));
        // format 1 (PCM), one channel, the rate, bytes a second, bytes a frame, bits a sample
        Assert.Equal((1, 1, 22050, 44100, 2, 16), (Short(20), Short(22), Int(24), Int(28), Short(32), Short(34)));
        Assert.Equal(("data", 10), (Tag(36), Int(40)));
        Assert.Equal(new short[] { 0, 1, -1, short.MaxValue, short.MinValue + 1 }, Enumerable.Range(0, 5).Select(i => Short(44 + 2 * i)));
        // The third sample, -1, begins at 44 + 2 * 2 = 48 and is two 0xFF bytes.
        Assert.Equal(new byte[] { 0xFF, 0xFF }, b[48..50]);
    }

    [Fact]
    public void Saving_replaces_the_file_whole_and_a_failed_save_leaves_nothing_behind()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vendril-wav-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "tick.wav");
            File.WriteAllText(file, "an older, longer file that is not a sound at all");

            WavFile.Save(file, Clip);

            Assert.Equal(WavFile.ToBytes(Clip), File.ReadAllBytes(file));
            // A temporary file left beside the target would show up in this list.
            Assert.Equal(["tick.wav"], Directory.GetFiles(folder).Select(Path.GetFileName));

            // A folder where the file should go.
            var blocked = Path.Combine(folder, "taken.wav");
            Directory.CreateDirectory(blocked);
            Assert.ThrowsAny<IOException>(() => WavFile.Save(blocked, Clip));
            // Lists files and not folders, so the blocking folder is absent, and a leftover of the
            // failed save would stand out.
            Assert.Equal(["tick.wav"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
