using Platform.Audio;

namespace Vendril;

/// <summary>
/// The background tune, made in code like the sounds: a bouncy bass, a plucked off-beat chord, a tune on a soft
/// flute-like voice and a light tick of percussion, in G major at 120 beats a minute, 32 bars (64 s) before it comes
/// round. Notes that ring past the end are folded back onto the start, so the last sample runs on into the first
/// and the loop has no seam. It sits well under the effects in the mix.
/// </summary>
public static class Music
{
    public const string Name = "music";

    public const double BeatsPerMinute = 120;
    public const int BeatsPerBar = 4;
    public const int Bars = 32;

    public static double Beat => 60 / BeatsPerMinute;

    public static double Duration => Bars * BeatsPerBar * Beat;

    /// <summary>The music's peak, in dB below full scale: a good deal under the effects' -3 to -9.</summary>
    public const double PeakDb = -10;

    /// <summary>Its volume in the game's mix, under the effects (0.5 to 0.9).</summary>
    public const float MixVolume = 0.3f;

    private static readonly Lazy<SoundClip> clip = new(() => Make().ToClip(Name, loop: true));

    /// <summary>The tune, made the first time it is asked for.</summary>
    public static SoundClip Clip => clip.Value;

    // The chord of each bar, as scale degrees of G major (0 = G), in four sections of eight bars: a home phrase, a
    // phrase that leans on the relative minor, the home phrase again and a turn that climbs back home.
    private static readonly int[] chords =
    [
        0, 4, 5, 3, 0, 4, 3, 4,
        5, 3, 0, 4, 5, 3, 1, 4,
        0, 4, 5, 3, 0, 4, 3, 4,
        3, 4, 2, 5, 1, 4, 0, 0,
    ];

    // G major from G: semitones above the tonic of each scale degree.
    private static readonly int[] scale = [0, 2, 4, 5, 7, 9, 11];

    private const int Tonic = 55; // G3, as a MIDI note number

    private static double Frequency(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>The MIDI note of scale degree <paramref name="degree"/> (any integer: 7 is the octave) above G3.</summary>
    private static int Note(int degree)
    {
        var octave = (int)Math.Floor(degree / 7.0);
        return Tonic + 12 * octave + scale[degree - 7 * octave];
    }

    /// <summary>Makes the tune afresh.</summary>
    public static SoundBuffer Make()
    {
        var length = Duration;
        // Room for the last notes to ring out; that tail is then laid over the start.
        var b = new SoundBuffer(length + 2);
        var beat = Beat;
        var bar = BeatsPerBar * beat;
        (double, double)[] bassVoice = [(1, 1), (2, 0.45), (3, 0.12)];
        (double, double)[] pluck = [(1, 1), (2, 0.3), (3, 0.25), (4, 0.08)];
        (double, double)[] flute = [(1, 1), (2, 0.18), (3, 0.06)];
        var tune = Tune();

        for (var i = 0; i < Bars; i++)
        {
            var at = i * bar;
            var root = chords[i];
            // Bass: the root on the beat, the fifth on the and of two, the root an octave up on four.
            foreach (var (beatAt, degree, gain) in new[] { (0.0, root - 7, 1.0), (1.5, root - 3, 0.7), (2.0, root - 7, 0.9), (3.0, root, 0.6) })
                b.Tone(at + beatAt * beat, 0.42, Frequency(Note(degree)), Envelope.Hit(0.006, 0.18), 0.5 * gain, bassVoice);
            // The off-beat chord: three chord tones, plucked on the and of every beat.
            for (var k = 0; k < BeatsPerBar; k++)
                foreach (var third in new[] { 0, 2, 4 })
                    b.Tone(at + (k + 0.5) * beat, 0.22, Frequency(Note(root + third)), Envelope.Hit(0.003, 0.06), 0.09, pluck);
            // Percussion: a soft thump on one and three, a tick of noise on each and.
            for (var k = 0; k < BeatsPerBar; k += 2)
                b.Tone(at + k * beat, 0.16, t => 55 + 75 * Math.Exp(-t / 0.025), Envelope.Hit(0.002, 0.05), 0.45);
            for (var k = 0; k < BeatsPerBar; k++)
                b.Add(Tick(31 + (i * BeatsPerBar + k) % 7), at + (k + 0.5) * beat, 0.06);
        }
        foreach (var (at, seconds, midi) in tune)
        {
            double Pitch(double t) => Frequency(midi) * (1 + 0.004 * Math.Sin(2 * Math.PI * 5.2 * t) * Math.Min(1, t / 0.25));
            b.Tone(at, seconds, Pitch, Envelope.Swell(0.02, Math.Min(0.12, seconds / 3)), 0.32, flute);
        }

        var loop = new SoundBuffer(length);
        var n = loop.Length;
        var all = b.Samples;
        var samples = loop.Samples;
        for (var i = 0; i < all.Length; i++) samples[i % n] += all[i];
        return loop.Normalize(PeakDb);
    }

    // A tick of bright noise, made apart so its filter starts from rest and ends within it.
    private static SoundBuffer Tick(int seed) =>
        new SoundBuffer(0.05).Noise(0, 0.05, Envelope.Hit(0.0005, 0.008), 1, seed).Filter(FilterMode.HighPass, 6000).FadeEdges(0, 0.01);

    /// <summary>
    /// The tune's notes, (start in seconds, length in seconds, MIDI note): two bars of call and answer at a time, made
    /// from the bar's chord tones with steps between them. Its own random numbers with a fixed seed, so it is the
    /// same tune every time.
    /// </summary>
    private static List<(double At, double Seconds, int Midi)> Tune()
    {
        var random = new Random(1907);
        var notes = new List<(double, double, int)>();
        var beat = Beat;
        // Rhythms of one bar in beats: each bar picks one, and the last bar of a phrase holds a long note.
        double[][] rhythms =
        [
            [1, 0.5, 0.5, 1, 1],
            [0.5, 0.5, 1, 0.5, 0.5, 1],
            [1.5, 0.5, 1, 1],
            [1, 1, 0.5, 0.5, 1],
        ];
        double[] closing = [1, 1, 2];
        var degree = 7 + 4; // D5, the fifth, where the tune starts
        for (var i = 0; i < Bars; i++)
        {
            var chord = chords[i];
            var phraseEnd = i % 4 == 3;
            // The second bar of each pair answers the first with its rhythm; the phrase's last bar comes to rest.
            var rhythm = phraseEnd ? closing : rhythms[(i / 2 * 3 + (i % 2)) % rhythms.Length];
            var t = 0.0;
            for (var k = 0; k < rhythm.Length; k++)
            {
                var onBeat = Math.Abs(t - Math.Round(t)) < 1e-9;
                var last = k == rhythm.Length - 1;
                if (onBeat || last)
                {
                    // On the beat: the chord tone nearest to where the tune is, a little up or down, drawn back
                    // towards the middle of its range so it neither sinks nor climbs for long.
                    var target = degree + random.Next(-2, 3) + Math.Sign(11 - degree) * random.Next(2) * 2;
                    degree = NearestChordTone(target, chord);
                }
                else
                {
                    // Between beats: a step up or down the scale.
                    degree += random.Next(2) == 0 ? -1 : 1;
                    if (degree is < 8 or > 15) degree += Math.Sign(11 - degree) * 2;
                }
                degree = Math.Clamp(degree, 7, 7 + 9);
                if (phraseEnd && last) degree = NearestChordTone(degree, chord);
                var seconds = rhythm[k] * beat;
                notes.Add((i * BeatsPerBar * beat + t * beat, seconds * 0.92, Note(degree)));
                t += rhythm[k];
            }
        }
        return notes;
    }

    private static int NearestChordTone(int degree, int chord)
    {
        var best = degree;
        var bestDistance = int.MaxValue;
        for (var d = degree - 3; d <= degree + 3; d++)
        {
            var inChord = ((d - chord) % 7 + 7) % 7 is 0 or 2 or 4;
            if (inChord && Math.Abs(d - degree) < bestDistance) (best, bestDistance) = (d, Math.Abs(d - degree));
        }
        return best;
    }
}
