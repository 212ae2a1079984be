using Platform;
using Platform.Audio;

namespace Vendril;

/// <summary>
/// The game's sounds, made in code from oscillators, noise, envelopes and filters the first time one is asked for
/// (the window asks at start-up, before the first frame):
/// 16-bit mono at 44.1 kHz, each peaking a few decibels below full scale and fading in and out so it never clicks.
/// The engine loop is a whole number of chuffs that runs on into its own start.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = SoundBuffer.DefaultSampleRate;

    /// <summary>The loudest any sound peaks, in dB below full scale; the mix on top stays under full scale.</summary>
    public const double MaxPeakDb = -3;

    /// <summary>Time from one chuff to the next in the engine loop, and the chuffs in one turn of it.</summary>
    public const double ChuffInterval = 0.4;
    public const int ChuffsPerLoop = 4;

    // Each recipe stands alone with its own seeds, so they are made side by side: about a quarter of the time.
    private static readonly Lazy<SoundClip[]> clips = new(() => Enum.GetValues<GameSound>().AsParallel().AsOrdered().Select(Make).ToArray());

    /// <summary>Every sound, in the order of <see cref="GameSound"/>.</summary>
    public static IReadOnlyList<SoundClip> All => clips.Value;

    public static SoundClip Get(GameSound sound) => clips.Value[(int)sound];

    /// <summary>The name a sound goes by in a recording and as a file: "chop", "engine".</summary>
    public static string NameOf(GameSound sound) => sound.ToString().ToLowerInvariant();

    /// <summary>
    /// Writes every sound to <paramref name="folder"/> (made when missing) as NAME.wav, then the music as music.wav,
    /// and returns the files in order. All or none: each is written to a temporary file first (see <see cref="AtomicFile"/>), and only when
    /// every one is on the disk are they renamed into place, so a full disk leaves the folder as it was. Throws
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot, with a message that
    /// says which files were written (none, unless a rename itself failed).
    /// </summary>
    public static IReadOnlyList<string> Export(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        Directory.CreateDirectory(folder);
        var clips = All.Append(Music.Clip).ToList();
        var files = clips.Select(clip => Path.Combine(folder, clip.Name + ".wav")).ToList();
        var temporaries = new List<string>();
        try
        {
            foreach (var file in files)
            {
                // A folder in a sound's place would stop the renames half-way: it is found before any is made.
                if (Directory.Exists(file)) throw new IOException($"{file} is a folder");
            }
            for (var i = 0; i < files.Count; i++) temporaries.Add(AtomicFile.WriteTemporary(files[i], WavFile.ToBytes(clips[i])));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            temporaries.ForEach(AtomicFile.Discard);
            throw Failure(e, "no sound was written");
        }
        for (var i = 0; i < files.Count; i++)
        {
            try { AtomicFile.Commit(temporaries[i], files[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                temporaries[i..].ForEach(AtomicFile.Discard);
                var written = i == 0 ? "no sound was written" : $"only {string.Join(", ", files[..i].Select(Path.GetFileName))} were written";
                throw Failure(e, written);
            }
        }
        return files;
    }

    private static IOException Failure(Exception e, string written) => new($"{e.Message.TrimEnd('.')}; {written}.", e);

    /// <summary>Makes <paramref name="sound"/> afresh.</summary>
    public static SoundClip Make(GameSound sound)
    {
        var name = NameOf(sound);
        return sound switch
        {
            GameSound.Chop => Chop().ToClip(name),
            GameSound.Pickup => Pickup().ToClip(name),
            GameSound.Build => Build().ToClip(name),
            GameSound.Trade => Trade().ToClip(name),
            GameSound.Whistle => Whistle().ToClip(name),
            GameSound.Bell => Bell().ToClip(name),
            GameSound.Crash => Crash().ToClip(name),
            GameSound.Fanfare => Fanfare().ToClip(name),
            GameSound.Engine => Engine().ToClip(name, loop: true),
            _ => throw new ArgumentOutOfRangeException(nameof(sound), sound, "There is no such sound."),
        };
    }

    // A frequency gliding from a to b with time constant tau: the pitch drop of a struck body.
    private static Func<double, double> Glide(double from, double to, double tau) => t => to + (from - to) * Math.Exp(-t / tau);

    // Note frequencies, equal temperament from A4 = 440 Hz.
    private const double G4 = 392.00, C5 = 523.25, D5 = 587.33, E5 = 659.26, FSharp5 = 739.99, G5 = 783.99, A5 = 880.00,
        B5 = 987.77, C6 = 1046.50, E6 = 1318.51;

    /// <summary>A dull knock with a dropping pitch, a short woody ring and a splintery tick.</summary>
    private static SoundBuffer Chop() => new SoundBuffer(0.22)
        .Tone(0, 0.2, Glide(230, 115, 0.03), Envelope.Hit(0.002, 0.045), 1.0)
        .Tone(0, 0.08, 540, Envelope.Hit(0.001, 0.018), 0.35, (1, 1), (2.13, 0.45))
        .Add(new SoundBuffer(0.04).Noise(0, 0.04, Envelope.Hit(0.0005, 0.006), 1, seed: 11).Filter(FilterMode.BandPass, 1900, 1.3), 0, 0.7)
        .Filter(FilterMode.LowPass, 4200)
        .Normalize(-4).FadeEdges(0.001, 0.02);

    /// <summary>A round blip that leaps up an octave.</summary>
    private static SoundBuffer Pickup() => new SoundBuffer(0.15)
        .Tone(0, 0.14, Glide(420, 900, 0.025), Envelope.Hit(0.004, 0.04), 1.0, (1, 1), (2, 0.12))
        .Normalize(-6).FadeEdges(0.001, 0.02);

    /// <summary>Two quick knocks of metal on wood: the rail dropped, then pinned.</summary>
    private static SoundBuffer Build()
    {
        var b = new SoundBuffer(0.3);
        Clack(b, 0, 1250, 1.0, 21);
        Clack(b, 0.11, 1040, 0.8, 22);
        return b.Filter(FilterMode.LowPass, 7000).Normalize(-5).FadeEdges(0.001, 0.03);
    }

    private static void Clack(SoundBuffer b, double at, double ring, double gain, int seed)
    {
        b.Add(new SoundBuffer(0.04).Noise(0, 0.04, Envelope.Hit(0.0005, 0.007), 1, seed).Filter(FilterMode.BandPass, 3000, 1.5), at, 0.8 * gain)
            .Tone(at, 0.12, ring, Envelope.Hit(0.001, 0.03), 0.3 * gain, (1, 1), (2.41, 0.5), (3.93, 0.25))
            .Tone(at, 0.08, Glide(190, 120, 0.02), Envelope.Hit(0.002, 0.025), 0.6 * gain);
    }

    /// <summary>Two bright coin pings, a fourth apart.</summary>
    private static SoundBuffer Trade()
    {
        (double, double)[] coin = [(1, 1), (2.76, 0.28), (5.40, 0.08)];
        return new SoundBuffer(0.62)
            .Tone(0, 0.3, B5, Envelope.Hit(0.002, 0.09), 0.8, coin)
            .Tone(0.08, 0.52, E6, Envelope.Hit(0.002, 0.16), 1.0, coin)
            .Normalize(-5).FadeEdges(0.001, 0.05);
    }

    /// <summary>A steam whistle's chord, a short toot and a long one, each sliding up into tune with a breath of steam.</summary>
    private static SoundBuffer Whistle()
    {
        var b = new SoundBuffer(1.15);
        Toot(b, 0, 0.24, 1);
        Toot(b, 0.33, 0.78, 2);
        return b.Filter(FilterMode.LowPass, 5000).Normalize(-4).FadeEdges(0.005, 0.05);
    }

    private static void Toot(SoundBuffer b, double at, double seconds, int seed)
    {
        (double, double)[] reed = [(1, 1), (2, 0.22), (3, 0.07)];
        var envelope = Envelope.Swell(0.06, Math.Min(0.2, seconds / 3));
        foreach (var (note, gain) in new[] { (D5, 0.5), (FSharp5, 0.4), (A5, 0.35) })
        {
            double Pitch(double t) => note * (1 - 0.035 * Math.Exp(-t / 0.04)) * (1 + 0.003 * Math.Sin(2 * Math.PI * 5.5 * t));
            b.Tone(at, seconds, Pitch, envelope, gain, reed);
        }
        b.Add(new SoundBuffer(seconds).Noise(0, seconds, envelope, 1, seed).Filter(FilterMode.BandPass, 2200, 0.8), at, 0.12);
    }

    /// <summary>A small bell struck twice: a hum, the strike tone and the bell's out-of-tune partials, each dying at its own rate.</summary>
    private static SoundBuffer Bell()
    {
        var b = new SoundBuffer(1.45);
        Strike(b, 0, 1.0, 31);
        Strike(b, 0.3, 0.85, 32);
        return b.Normalize(-4).FadeEdges(0.001, 0.25);
    }

    private static void Strike(SoundBuffer b, double at, double gain, int seed)
    {
        var seconds = b.Duration - at;
        // (ratio to the strike tone, loudness, decay time in seconds)
        foreach (var (ratio, loudness, decay) in new[]
                 {
                     (0.5, 0.25, 0.7), (1.0, 1.0, 0.45), (1.19, 0.3, 0.35), (1.5, 0.25, 0.3), (2.0, 0.35, 0.25),
                     (2.52, 0.18, 0.16), (3.0, 0.12, 0.12),
                 })
            b.Tone(at, seconds, C6 * ratio, Envelope.Hit(0.001, decay), gain * loudness);
        b.Add(new SoundBuffer(0.02).Noise(0, 0.02, Envelope.Hit(0.0005, 0.003), 1, seed).Filter(FilterMode.BandPass, 4500, 1), at, 0.2 * gain);
    }

    /// <summary>A low boom under a burst of noise that darkens as it dies, and a few bits of debris rattling down.</summary>
    private static SoundBuffer Crash()
    {
        var b = new SoundBuffer(1.5)
            .Tone(0, 1.45, Glide(78, 36, 0.25), Envelope.Hit(0.004, 0.32), 1.0, (1, 1), (2, 0.35), (3, 0.12));
        var burst = new SoundBuffer(1.3)
            .Noise(0, 1.3, Envelope.Hit(0.002, 0.22), 1, seed: 41)
            .Filter(FilterMode.LowPass, t => 300 + 6000 * Math.Exp(-t / 0.18), 0.9);
        b.Add(burst, 0, 0.9);
        var random = new Random(42);
        for (var i = 0; i < 7; i++)
        {
            var at = 0.12 + i * 0.12 + random.NextDouble() * 0.06;
            var debris = new SoundBuffer(0.05).Noise(0, 0.05, Envelope.Hit(0.0005, 0.01), 1, 43 + i)
                .Filter(FilterMode.BandPass, 1800 + random.NextDouble() * 2200, 2);
            b.Add(debris, at, 0.35 * Math.Pow(0.78, i));
        }
        return b.Saturate(1.2).Normalize(-3.5).FadeEdges(0.001, 0.2);
    }

    /// <summary>C, E and G leaping up to a held top C over a soft chord, with a glint on top.</summary>
    private static SoundBuffer Fanfare()
    {
        (double, double)[] horn = [(1, 1), (2, 0.35), (3, 0.22), (4, 0.08), (5, 0.06)];
        var b = new SoundBuffer(1.25);
        var steps = new[] { C5, E5, G5 };
        for (var i = 0; i < steps.Length; i++) b.Tone(i * 0.1, 0.16, steps[i], Envelope.Swell(0.008, 0.07), 0.8, horn);
        double Held(double t) => C6 * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.8 * t) * Math.Min(1, t / 0.3));
        b.Tone(0.3, 0.9, Held, Envelope.Swell(0.01, 0.5), 0.9, horn)
            .Tone(0.3, 0.9, G5, Envelope.Swell(0.02, 0.5), 0.3, horn)
            .Tone(0.3, 0.9, E5, Envelope.Swell(0.02, 0.5), 0.25, horn)
            .Tone(0.3, 0.9, G4, Envelope.Swell(0.02, 0.5), 0.25, horn)
            .Tone(0.3, 0.6, C6 * 2, Envelope.Hit(0.003, 0.15), 0.2, (1, 1), (2.76, 0.2));
        return b.Filter(FilterMode.LowPass, 3800).Normalize(-3.5).FadeEdges(0.002, 0.06);
    }

    /// <summary>
    /// Four puffs of steam, the first and third a little stronger, each with a soft low thump. Every puff has died
    /// away before the loop comes round, so the loop runs on without a seam.
    /// </summary>
    private static SoundBuffer Engine()
    {
        var b = new SoundBuffer(ChuffInterval * ChuffsPerLoop);
        for (var i = 0; i < ChuffsPerLoop; i++)
        {
            var at = i * ChuffInterval;
            var strong = i % 2 == 0;
            var length = ChuffInterval - 0.01;
            var puff = new SoundBuffer(length)
                .Noise(0, length, Envelope.Hit(0.012, strong ? 0.075 : 0.06), 1, 51 + i)
                .Filter(FilterMode.BandPass, t => (strong ? 1000 : 820) * (1 - 0.3 * Math.Min(1, t / 0.15)), 0.8)
                .Filter(FilterMode.LowPass, 2500)
                .FadeEdges(0, 0.02);
            b.Add(puff, at, strong ? 1.0 : 0.75)
                .Tone(at, length, Glide(95, 60, 0.05), Envelope.Hit(0.008, 0.06), strong ? 0.25 : 0.18);
        }
        return b.Normalize(-10);
    }
}
