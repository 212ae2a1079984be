namespace Platform.Audio;

/// <summary>
/// A sound being made in code: mono float samples, -1 to 1, to which notes of oscillators and noise are added, then
/// filtered, brought to a peak level and turned into a 16-bit <see cref="SoundClip"/>. Times are in seconds from the
/// buffer's start. Each method changes this buffer and returns it, so a recipe reads as a chain.
/// </summary>
public sealed class SoundBuffer
{
    public const int DefaultSampleRate = 44100;

    /// <summary>
    /// Every note fades in over at most <see cref="NoteFadeIn"/> and out over at most <see cref="NoteFadeOut"/> (a
    /// quarter of a short note), so no note starts or stops with a click; the fade in is short enough to keep a hit
    /// crisp.
    /// </summary>
    public const double NoteFadeIn = 0.002;
    public const double NoteFadeOut = 0.015;

    private readonly float[] data;

    public SoundBuffer(double seconds, int sampleRate = DefaultSampleRate)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A sound lasts more than 0 seconds.");
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        SampleRate = sampleRate;
        data = new float[Math.Max(1, (int)Math.Round(seconds * sampleRate))];
    }

    public int SampleRate { get; }

    public int Length => data.Length;

    public double Duration => data.Length / (double)SampleRate;

    public Span<float> Samples => data;

    /// <summary>The largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in data) peak = Math.Max(peak, Math.Abs(s));
            return peak;
        }
    }

    /// <summary>
    /// Adds a note of <paramref name="seconds"/> from <paramref name="at"/>: sines at the given multiples of the
    /// frequency (a plain sine when none are given) whose frequency at <c>t</c> seconds into the note is
    /// <paramref name="frequency"/>(t). Partials above nine tenths of half the sample rate are left out.
    /// </summary>
    public SoundBuffer Tone(double at, double seconds, Func<double, double> frequency, Envelope envelope, double gain,
        params (double Ratio, double Amplitude)[] partials)
    {
        ArgumentNullException.ThrowIfNull(frequency);
        if (partials.Length == 0) partials = [(1, 1)];
        var (start, count) = Span(at, seconds);
        var nyquist = 0.45 * SampleRate;
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            var f = frequency(t);
            var v = 0.0;
            foreach (var (ratio, amplitude) in partials)
                if (f * ratio < nyquist) v += amplitude * Math.Sin(ratio * phase);
            data[start + i] += (float)(gain * v * NoteLevel(envelope, t, seconds));
            phase += 2 * Math.PI * f / SampleRate;
        }
        return this;
    }

    /// <summary>A note at one frequency.</summary>
    public SoundBuffer Tone(double at, double seconds, double frequency, Envelope envelope, double gain,
        params (double Ratio, double Amplitude)[] partials) =>
        Tone(at, seconds, _ => frequency, envelope, gain, partials);

    /// <summary>Adds white noise from <paramref name="at"/> for <paramref name="seconds"/>; the same seed makes the same noise.</summary>
    public SoundBuffer Noise(double at, double seconds, Envelope envelope, double gain, int seed)
    {
        var random = new Random(seed);
        var (start, count) = Span(at, seconds);
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            data[start + i] += (float)(gain * (random.NextDouble() * 2 - 1) * NoteLevel(envelope, t, seconds));
        }
        return this;
    }

    /// <summary>Adds <paramref name="other"/> (of the same sample rate) from <paramref name="at"/>, as far as this buffer reaches.</summary>
    public SoundBuffer Add(SoundBuffer other, double at = 0, double gain = 1)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.SampleRate != SampleRate) throw new ArgumentException("Both sounds need the same sample rate.", nameof(other));
        var start = Index(at);
        var n = Math.Min(other.Length, Length - start);
        for (var i = 0; i < n; i++) data[start + i] += (float)(gain * other.data[i]);
        return this;
    }

    /// <summary>
    /// Filters the whole buffer; the cutoff (or centre) frequency at <c>t</c> seconds is <paramref name="cutoff"/>(t).
    /// A state-variable filter, which stays stable while its cutoff moves; the band pass peaks at a gain of 1.
    /// </summary>
    public SoundBuffer Filter(FilterMode mode, Func<double, double> cutoff, double q = 0.7071)
    {
        ArgumentNullException.ThrowIfNull(cutoff);
        if (!(q > 0)) throw new ArgumentOutOfRangeException(nameof(q), q, "A filter's Q is above 0.");
        var k = 1 / q;
        double ic1 = 0, ic2 = 0;
        for (var i = 0; i < data.Length; i++)
        {
            var fc = Math.Clamp(cutoff(i / (double)SampleRate), 10, 0.45 * SampleRate);
            var g = Math.Tan(Math.PI * fc / SampleRate);
            var a1 = 1 / (1 + g * (g + k));
            var a2 = g * a1;
            var a3 = g * a2;
            var v0 = data[i];
            var v3 = v0 - ic2;
            var v1 = a1 * ic1 + a2 * v3;
            var v2 = ic2 + a2 * ic1 + a3 * v3;
            ic1 = 2 * v1 - ic1;
            ic2 = 2 * v2 - ic2;
            data[i] = (float)(mode switch
            {
                FilterMode.LowPass => v2,
                FilterMode.HighPass => v0 - k * v1 - v2,
                _ => k * v1,
            });
        }
        return this;
    }

    public SoundBuffer Filter(FilterMode mode, double cutoff, double q = 0.7071) => Filter(mode, _ => cutoff, q);

    /// <summary>Rounds off loud peaks softly (tanh), which warms a burst; <paramref name="drive"/> 1 is gentle.</summary>
    public SoundBuffer Saturate(double drive)
    {
        if (!(drive > 0)) throw new ArgumentOutOfRangeException(nameof(drive), drive, "The drive is above 0.");
        var norm = Math.Tanh(drive);
        for (var i = 0; i < data.Length; i++) data[i] = (float)(Math.Tanh(drive * data[i]) / norm);
        return this;
    }

    /// <summary>Scales the buffer so that its peak is <paramref name="peakDb"/> decibels below full scale (0 or less).</summary>
    public SoundBuffer Normalize(double peakDb)
    {
        if (!(peakDb <= 0)) throw new ArgumentOutOfRangeException(nameof(peakDb), peakDb, "A peak level is at most 0 dB.");
        var peak = Peak;
        if (peak == 0) return this;
        var scale = (float)(Math.Pow(10, peakDb / 20) / peak);
        for (var i = 0; i < data.Length; i++) data[i] *= scale;
        return this;
    }

    /// <summary>Fades the buffer in over its first and out over its last seconds given.</summary>
    public SoundBuffer FadeEdges(double fadeIn, double fadeOut)
    {
        var nIn = Math.Min(Length, Index(fadeIn));
        var nOut = Math.Min(Length, Index(fadeOut));
        for (var i = 0; i < nIn; i++) data[i] *= (float)Envelope.Smooth(i / (double)nIn);
        for (var i = 0; i < nOut; i++) data[Length - 1 - i] *= (float)Envelope.Smooth(i / (double)nOut);
        return this;
    }

    /// <summary>The 16-bit clip of this buffer; samples beyond full scale are clamped.</summary>
    public SoundClip ToClip(string name, bool loop = false)
    {
        var samples = new short[data.Length];
        for (var i = 0; i < data.Length; i++)
            samples[i] = (short)Math.Clamp(Math.Round(data[i] * 32767.0), short.MinValue + 1, short.MaxValue);
        return new SoundClip(name, SampleRate, samples, loop);
    }

    private int Index(double seconds) => (int)Math.Round(Math.Max(0, seconds) * SampleRate);

    private (int Start, int Count) Span(double at, double seconds)
    {
        if (!double.IsFinite(at) || at < 0) throw new ArgumentOutOfRangeException(nameof(at), at, "A note starts at 0 seconds or later.");
        if (!double.IsFinite(seconds) || seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A note lasts more than 0 seconds.");
        var start = Math.Min(Index(at), Length);
        return (start, Math.Min(Index(seconds), Length - start));
    }

    private static double NoteLevel(Envelope envelope, double t, double length)
    {
        var fade = Envelope.Smooth(t / Math.Min(NoteFadeIn, length / 4)) * Envelope.Smooth((length - t) / Math.Min(NoteFadeOut, length / 4));
        return envelope.At(t, length) * fade;
    }
}
