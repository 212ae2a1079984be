/*
 * Runs the program with --export-sounds and checks what it leaves behind: the exit code, the two
 * text outputs and the contents of the folder. ReadWav takes a written file apart by hand so that
 * its samples can be compared with the clips in memory, and SoxStat has sox measure the same files
 * as a second opinion. A failed export must leave the folder as it stood, with an earlier export
 * intact. The full-disk and sox tests skip themselves where mount, the right to use it, or sox is
 * missing.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vendril.Tests.Sound;

/// <summary><c>--export-sounds DIR</c>: every sound as a WAV file, checkable without a sound card.</summary>
public sealed class SoundExportTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing is created here, so a test that needs the folder beforehand makes it
    /// itself. xUnit builds a new instance for each test, so the fresh GUID keeps their files
    /// apart.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vendril-sounds-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that fail on the command line never make the folder, and Directory.Delete throws
        // on a missing one.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static (int Code, string Out, string Err) Run(params string[] args) => ProgramRun.Run(args);

    /// <summary>
    /// Reads by fixed offsets, so it accepts only the plain 44-byte header with the sample data
    /// straight after it; a file with an extra chunk fails the size check. With 100 samples the
    /// file has 244 bytes: 236 stands at offset 4, 200 at offset 40, and 100 values come back.
    /// </summary>
    private static short[] ReadWav(string file, out int rate)
    {
        var b = File.ReadAllBytes(file);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        // PCM, mono, 16 bits
        Assert.Equal((1, 1, 16), (BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34))));
        rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        var size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, size);
        var samples = new short[size / 2];
        for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return samples;
    }

    [Fact]
    public void Every_sound_is_written_as_a_wav_file_named_after_it_and_the_files_are_listed()
    {
        // Neither "new" nor "sounds" exists yet, so the export has to make the parent folders too.
        var target = Path.Combine(folder, "new", "sounds");

        var (code, stdout, stderr) = Run("--export-sounds", target);

        Assert.Equal(Program.ExitOk, code);
        Assert.Equal("", stderr);
        // The order matters: the printed list is compared as it stands, sounds in enum order and
        // the tune last. The folder listing comes in no promised order, so both sides of that
        // check are sorted.
        var names = Enum.GetValues<GameSound>().Select(s => SoundBank.NameOf(s) + ".wav").Append(Music.Name + ".wav").ToArray();
        Assert.Equal(names.Select(n => Path.Combine(target, n)), stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        Assert.Equal(names.Order(), Directory.GetFiles(target).Select(Path.GetFileName).Order());
        foreach (var sound in Enum.GetValues<GameSound>())
        {
            var samples = ReadWav(Path.Combine(target, SoundBank.NameOf(sound) + ".wav"), out var rate);
            Assert.Equal(44100, rate);
            Assert.Equal(SoundBank.Get(sound).Samples.ToArray(), samples);
        }
        // The tune as the file holds it: a loop that meets itself, at its level.
        var music = ReadWav(Path.Combine(target, Music.Name + ".wav"), out var musicRate);
        Assert.Equal(Music.Clip.Samples.ToArray(), music);
        MusicTests.AssertSeamless(music);
        MusicTests.AssertLevel(music, musicRate);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gets_one_clear_line_and_exit_1()
    {
        Directory.CreateDirectory(folder);
        var blocker = Path.Combine(folder, "taken");
        File.WriteAllText(blocker, "a file where the folder should go");

        // A path below a regular file cannot be made into a folder whoever runs the test, root
        // included, which a folder closed by permissions would not ensure.
        var (code, stdout, stderr) = Run("--export-sounds", Path.Combine(blocker, "sounds"));

        Assert.Equal(Program.ExitFailed, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("vendril: could not write the sounds to ", stderr);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_folder_in_a_sounds_place_leaves_every_file_as_it_was_and_says_so()
    {
        Directory.CreateDirectory(Path.Combine(folder, "crash.wav"));
        // Holds text that is no WAV, so even one sound written before the blocked name was noticed
        // would show.
        File.WriteAllText(Path.Combine(folder, "chop.wav"), "an earlier export");

        var (code, stdout, stderr) = Run("--export-sounds", folder);

        Assert.Equal(Program.ExitFailed, code);
        Assert.Equal("", stdout);
        // Assert.Single hands back the only element, so this checks both that there is one line
        // and what it says.
        Assert.Contains("crash.wav is a folder; no sound was written.", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("an earlier export", File.ReadAllText(Path.Combine(folder, "chop.wav")));
        Assert.Equal(["chop.wav", "crash.wav"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_disk_that_fills_up_half_way_through_the_export_leaves_no_sound_and_no_temporary_file()
    {
        // A small disk of its own: about half the sounds fit on it.
        Assert.SkipUnless(File.Exists("/usr/bin/mount") || File.Exists("/bin/mount"), "mount is not installed; the full disk is not tried.");
        Directory.CreateDirectory(folder);
        var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=256k", "tmpfs", folder]) { RedirectStandardError = true })!;
        mount.WaitForExit();
        // A skip throws, so it has to come before the try: the finally then unmounts only what was
        // really mounted.
        Assert.SkipUnless(mount.ExitCode == 0, "Mounting a small tmpfs needs root; the full disk is not tried.");
        try
        {
            File.WriteAllText(Path.Combine(folder, "chop.wav"), "an earlier export");

            var (code, stdout, stderr) = Run("--export-sounds", folder);

            Assert.Equal(Program.ExitFailed, code);
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("No space left on device", line);
            Assert.EndsWith("; no sound was written.", line.TrimEnd());
            // Lists every entry, not just the WAV files, so a leftover temporary file fails the
            // test as well.
            Assert.Equal(["chop.wav"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
            Assert.Equal("an earlier export", File.ReadAllText(Path.Combine(folder, "chop.wav")));
        }
        finally
        {
            // Has to happen before Dispose, which could empty the folder but not remove it while
            // it is still a mount point.
            Process.Start("umount", [folder]).WaitForExit();
        }
    }

    [Theory]
    [InlineData("--export-sounds needs a folder.", "--export-sounds")]
    [InlineData("--export-sounds needs a folder, not an empty text.", "--export-sounds=")]
    public void The_option_needs_its_folder(string message, params string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(Program.ExitUsage, code);
        Assert.Equal("", stdout);
        // Comparing only the start still tells the two cases apart: one message has a full stop
        // after "folder" where the other has a comma.
        Assert.StartsWith($"vendril: {message}", stderr);
    }

    [Fact]
    public void Sox_reads_each_file_with_the_length_peaks_and_loudness_of_the_sound()
    {
        var sox = FindOnPath("sox");
        Assert.SkipWhen(sox is null, "sox is not installed (apt-get install sox); the files are checked in C# only.");
        Assert.Equal(Program.ExitOk, Run("--export-sounds", folder).Code);

        foreach (var clip in Enum.GetValues<GameSound>().Select(SoundBank.Get).Append(Music.Clip))
        {
            var stat = SoxStat(sox!, Path.Combine(folder, clip.Name + ".wav"));
            // Sox reports amplitudes as fractions of full scale, so the 16-bit values are divided
            // by 32768: a sample of 16384 is 0.5. The comparisons below hold to four decimals.
            var s = clip.Samples.ToArray();
            var rms = Math.Sqrt(s.Average(v => v * (double)v)) / 32768;

            Assert.Equal(clip.Duration, stat["Length (seconds)"], 4);
            Assert.Equal(s.Max() / 32768.0, stat["Maximum amplitude"], 4);
            Assert.Equal(s.Min() / 32768.0, stat["Minimum amplitude"], 4);
            Assert.Equal(rms, stat["RMS     amplitude"], 4);
            // -3 dB is 10^(-3/20), about 0.708 of full scale.
            Assert.True(stat["Maximum amplitude"] < 0.708 && stat["Minimum amplitude"] > -0.708, $"{clip.Name} peaks at -3 dBFS at most");
        }
    }

    /// <summary>
    /// The report of sox's stat effect arrives on standard error, with -n standing for no output
    /// file. The text is read before waiting for the exit, because a process blocked on a full pipe
    /// would never end.
    /// </summary>
    private static Dictionary<string, double> SoxStat(string sox, string file)
    {
        var start = new ProcessStartInfo(sox, [file, "-n", "stat"]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(start)!;
        var text = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, text);
        var stat = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            var colon = line.IndexOf(':');
            if (colon < 0) continue;
            // The name keeps its inner blanks and loses only the outer ones, which is why callers
            // ask for "RMS     amplitude" with five. Lines without a colon or a number after it
            // are passed over.
            if (double.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) stat[line[..colon].Trim()] = v;
        }
        return stat;
    }

    /// <summary>
    /// The first PATH folder that holds the file wins, and null means none does. No extension is
    /// tried, so sox.exe is not found under the name "sox".
    /// </summary>
    private static string? FindOnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}
