/*
 * Checks synthesised sound by measuring the samples: zero crossings stand for frequency, the root
 * mean square for loudness and the peak for level. Each test builds its own buffers through
 * chained calls that write into them, then reads Samples or turns the buffer into a clip. Tests
 * that give no sample rate count on the buffer's default being equal to Rate, because they turn
 * seconds into sample indexes with it.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

/// <summary>The oscillators, noise, filters and levels that the game's sounds are made of.</summary>
public sealed class SoundBufferTests
{
    /// <summary>
    /// Slices depend on this matching the buffer's default rate: Rate / 5 is 8820 samples, which is
    /// 0.2 s.
    /// </summary>
    private const int Rate = 44100;

    /// <summary>
    /// Sums the squares in double, so that adding tens of thousands of small floats loses little
    /// precision. The start must lie before the end of the span, or the division is by zero.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s, int from = 0)
    {
        var sum = 0.0;
        for (var i = from; i < s.Length; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / (s.Length - from));
    }

    /// <summary>
    /// Counts changes of sign between neighbours. Zero counts as positive, so silence after a
    /// positive sample adds no crossing.
    /// </summary>
    private static int ZeroCrossings(ReadOnlySpan<float> s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    [Theory]
    [InlineData(110.0)]
    [InlineData(1000.0)]
    [InlineData(4186.0)]
    public void A_tone_sounds_at_its_frequency_and_begins_and_ends_at_silence(double frequency)
    {
        // Half a second of 110 Hz is 55 cycles, so about 110 crossings; two either way allow for
        // the faded ends.
        var b = new SoundBuffer(0.5).Tone(0, 0.5, frequency, Envelope.Flat, 0.5);

        // Two zero crossings a cycle.
        Assert.InRange(ZeroCrossings(b.Samples), 2 * frequency * 0.5 - 2, 2 * frequency * 0.5 + 2);
        Assert.InRange(b.Peak, 0.49f, 0.5f);
        Assert.True(Math.Abs(b.Samples[0]) < 1e-4 && Math.Abs(b.Samples[^1]) < 1e-3, "a note fades in and out");
    }

    [Fact]
    public void A_sweep_ends_at_its_final_frequency_and_partials_past_the_top_of_the_band_are_left_out()
    {
        // The first 0.2 s at 200 Hz holds 40 cycles and 80 crossings, the second 0.2 s at 2000 Hz
        // holds 400 cycles and 800.
        var sweep = new SoundBuffer(0.4).Tone(0, 0.4, t => t < 0.2 ? 200 : 2000, Envelope.Flat, 1);
        Assert.InRange(ZeroCrossings(sweep.Samples[..(Rate / 5)]), 78, 82);
        Assert.InRange(ZeroCrossings(sweep.Samples[(Rate / 5)..]), 798, 802);

        var plain = new SoundBuffer(0.1).Tone(0, 0.1, 1000, Envelope.Flat, 1);
        // The 25th partial of 1000 Hz lies at 25000 Hz, above half the sample rate (22050 Hz). It
        // must add nothing at all, so the samples are compared exactly.
        var withHigh = new SoundBuffer(0.1).Tone(0, 0.1, 1000, Envelope.Flat, 1, (1, 1), (25, 0.5));
        Assert.Equal(plain.Samples.ToArray(), withHigh.Samples.ToArray());
    }

    [Theory]
    [InlineData(EnvelopeShape.Hit, 0.01, 0.1, 0.005, 0.5)]
    [InlineData(EnvelopeShape.Hit, 0.01, 0.1, 0.11, 0.3679)]   // one time constant after the attack
    [InlineData(EnvelopeShape.Swell, 0.1, 0.2, 0.5, 1.0)]
    [InlineData(EnvelopeShape.Swell, 0.1, 0.2, 0.9, 0.5)]      // half way down the release of a 1 s note
    [InlineData(EnvelopeShape.Swell, 0.1, 0.2, 1.1, 0.0)]      // past the note
    public void Envelopes_rise_decay_and_release_as_made(EnvelopeShape shape, double attack, double time, double t, double expected)
    {
        // The note is 1 s long and the match is to three decimals. For the swell at 0.9 s, 0.1 s
        // of its 0.2 s release is left, which gives 0.5.
        Assert.Equal(expected, new Envelope(shape, attack, time).At(t, 1.0), 3);
    }

    /// <summary>
    /// Each row gives the mode, the cutoff, the tone and the range its gain must fall in. The upper
    /// limit of 1.01 leaves a little room for ripple in the pass band.
    /// </summary>
    [Theory]
    [InlineData(FilterMode.LowPass, 500.0, 100.0, 0.9, 1.01)]
    [InlineData(FilterMode.LowPass, 500.0, 5000.0, 0.0, 0.03)]
    [InlineData(FilterMode.HighPass, 2000.0, 200.0, 0.0, 0.03)]
    [InlineData(FilterMode.HighPass, 2000.0, 10000.0, 0.9, 1.01)]
    [InlineData(FilterMode.BandPass, 1000.0, 1000.0, 0.95, 1.01)]
    [InlineData(FilterMode.BandPass, 1000.0, 8000.0, 0.0, 0.2)]
    public void Filters_pass_and_stop_tones_by_frequency(FilterMode mode, double cutoff, double tone, double minGain, double maxGain)
    {
        var dry = new SoundBuffer(0.5).Tone(0, 0.5, tone, Envelope.Flat, 0.5);
        var wet = new SoundBuffer(0.5).Tone(0, 0.5, tone, Envelope.Flat, 0.5).Filter(mode, cutoff);

        // Past the filter's settling at the start.
        var gain = Rms(wet.Samples, Rate / 10) / Rms(dry.Samples, Rate / 10);
        Assert.InRange(gain, minGain, maxGain);
    }

    [Fact]
    public void Noise_is_the_same_for_a_seed_and_another_for_another_seed()
    {
        // Each call fills a new buffer, so two equal results can come only from the seed.
        float[] Make(int seed) => new SoundBuffer(0.05).Noise(0, 0.05, Envelope.Flat, 1, seed).Samples.ToArray();

        Assert.Equal(Make(1), Make(1));
        Assert.NotEqual(Make(1), Make(2));
        Assert.InRange(Rms(Make(1)), 0.5, 0.62); // white noise from -1 to 1: 1/sqrt(3)
    }

    [Fact]
    public void Normalising_sets_the_peak_and_the_clip_rounds_to_16_bits_without_wrapping_round()
    {
        // 0.01 s at 8000 Hz is 80 samples. The peak is taken without sign, so -0.5 makes it 0.5;
        // -6.0206 dB is also 0.5, and the 0.25 therefore stays as it is.
        var b = new SoundBuffer(0.01, 8000);
        b.Samples[10] = 0.25f;
        b.Samples[20] = -0.5f;
        b.Normalize(-6.0206);
        Assert.Equal(0.5f, b.Peak, 4);
        Assert.Equal(0.25f, b.Samples[10], 4);

        // Written after the normalising, which would have scaled them back into range. Both must
        // stop at full scale, and full scale is 32767 either way, so -2 gives -32767 and not
        // short.MinValue.
        b.Samples[30] = 1.5f;
        b.Samples[40] = -2f;
        var clip = b.ToClip("test");
        Assert.Equal((short)Math.Round(0.25 * 32767), clip.Samples[10]);
        Assert.Equal(short.MaxValue, clip.Samples[30]);
        Assert.Equal(-short.MaxValue, clip.Samples[40]);
        Assert.Equal(80, clip.Length);
        Assert.Equal(8000, clip.SampleRate);
    }

    [Fact]
    public void A_note_or_mix_past_the_end_is_cut_at_the_end()
    {
        // The buffer ends at sample 800. The note begins at sample 640 and the noise at 720, so
        // sample 600 is still silent and 790 is not.
        var b = new SoundBuffer(0.1, 8000).Tone(0.08, 0.5, 440, Envelope.Flat, 1);
        b.Add(new SoundBuffer(1, 8000).Noise(0, 1, Envelope.Flat, 1, 3), 0.09);

        Assert.Equal(800, b.Length);
        Assert.Equal(0f, b.Samples[600]);
        Assert.NotEqual(0f, b.Samples[790]);
        // A buffer at another rate is refused, not resampled.
        Assert.Throws<ArgumentException>(() => b.Add(new SoundBuffer(0.1, 22050)));
    }
}
