using Platform.Audio;

namespace Vendril.Tests.Sound;

/// <summary>The game's sounds as made: their lengths, levels, edges, and the shape that makes each one what it is.</summary>
public sealed class SoundBankTests
{
    /// <summary>Peak level in dB below full scale.</summary>
    internal static double PeakDb(SoundClip clip)
    {
        var peak = 0;
        foreach (var s in clip.Samples) peak = Math.Max(peak, Math.Abs((int)s));
        return 20 * Math.Log10(peak / 32768.0);
    }

    /// <summary>RMS level of samples <paramref name="from"/> to <paramref name="to"/> seconds, in dB below full scale.</summary>
    internal static double RmsDb(SoundClip clip, double from = 0, double to = double.MaxValue)
    {
        var s = clip.Samples;
        int a = (int)(from * clip.SampleRate), b = (int)Math.Min(s.Length, to * clip.SampleRate);
        var sum = 0.0;
        for (var i = a; i < b; i++) sum += s[i] * (double)s[i];
        return 10 * Math.Log10(sum / (b - a) / (32768.0 * 32768.0) + 1e-20);
    }

    private static int Crossings(SoundClip clip, double from, double to)
    {
        var s = clip.Samples;
        var n = 0;
        for (var i = (int)(from * clip.SampleRate) + 1; i < (int)(to * clip.SampleRate); i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    // sound, shortest and longest in seconds, quietest and loudest peak in dB below full scale
    public static TheoryData<GameSound, double, double, double, double> Levels => new()
    {
        { GameSound.Chop, 0.1, 0.3, -9, -3 },
        { GameSound.Pickup, 0.08, 0.25, -9, -3 },
        { GameSound.Build, 0.15, 0.4, -9, -3 },
        { GameSound.Trade, 0.3, 0.8, -9, -3 },
        { GameSound.Whistle, 0.8, 1.5, -9, -3 },
        { GameSound.Bell, 0.8, 2.0, -9, -3 },
        { GameSound.Crash, 1.0, 2.0, -9, -3 },
        { GameSound.Fanfare, 0.8, 1.6, -9, -3 },
        // Under everything else, all the time the train runs.
        { GameSound.Engine, 1.0, 2.5, -16, -8 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_sound_lasts_as_long_as_its_moment_peaks_below_full_scale_and_is_heard(GameSound sound, double shortest, double longest, double quietest, double loudest)
    {
        var clip = SoundBank.Get(sound);

        Assert.Equal(SoundBank.NameOf(sound), clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, shortest, longest);
        Assert.InRange(PeakDb(clip), quietest, loudest);
        Assert.True(PeakDb(clip) <= SoundBank.MaxPeakDb + 0.01, "no sound comes near clipping");
        // Not a click and silence: there is sound for much of it.
        Assert.True(RmsDb(clip) > PeakDb(clip) - 30, $"RMS {RmsDb(clip):0.0} dB against a peak of {PeakDb(clip):0.0} dB");
        Assert.Equal(sound == GameSound.Engine, clip.IsLoop);
    }

    [Theory]
    [InlineData(GameSound.Chop)]
    [InlineData(GameSound.Pickup)]
    [InlineData(GameSound.Build)]
    [InlineData(GameSound.Trade)]
    [InlineData(GameSound.Whistle)]
    [InlineData(GameSound.Bell)]
    [InlineData(GameSound.Crash)]
    [InlineData(GameSound.Fanfare)]
    public void A_one_shot_starts_and_ends_at_silence_and_has_died_away_by_its_end(GameSound sound)
    {
        var clip = SoundBank.Get(sound);
        var s = clip.Samples;

        Assert.True(Math.Abs((int)s[0]) <= 32 && Math.Abs((int)s[^1]) <= 32, $"first {s[0]}, last {s[^1]}");
        // The last twentieth is far below the loudest moment: the file does not cut the sound off.
        var loudest = Enumerable.Range(0, 20).Max(k => RmsDb(clip, k * clip.Duration / 20, (k + 1) * clip.Duration / 20));
        Assert.True(RmsDb(clip, clip.Duration * 0.95) < loudest - 20, $"{sound} ends at {RmsDb(clip, clip.Duration * 0.95):0.0} dB against {loudest:0.0} dB");
    }

    [Fact]
    public void The_engine_loop_is_four_even_chuffs_that_run_on_into_the_loops_start_without_a_step()
    {
        var clip = SoundBank.Get(GameSound.Engine);
        var s = clip.Samples;
        Assert.Equal((int)Math.Round(SoundBank.ChuffsPerLoop * SoundBank.ChuffInterval * clip.SampleRate), clip.Length);

        // Each chuff is loudest just after it starts and has faded before the next.
        for (var k = 0; k < SoundBank.ChuffsPerLoop; k++)
        {
            var at = k * SoundBank.ChuffInterval;
            var head = RmsDb(clip, at, at + 0.08);
            var tail = RmsDb(clip, at + SoundBank.ChuffInterval - 0.08, at + SoundBank.ChuffInterval);
            Assert.True(head > tail + 20, $"chuff {k}: {head:0.0} dB at its start, {tail:0.0} dB at its end");
            Assert.InRange(head, RmsDb(clip, 0, 0.08) - 4, RmsDb(clip, 0, 0.08) + 1);
        }
        // Round the loop, the step from the last sample to the first is no bigger than the steps inside it.
        var largest = 0;
        for (var i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= largest / 20, $"wrap step {Math.Abs(s[0] - s[^1])}, largest {largest}");
    }

    [Fact]
    public void The_fanfare_rises_note_by_note_to_its_held_top_note()
    {
        var clip = SoundBank.Get(GameSound.Fanfare);

        // Crossings a second in the middle of each of the three quick notes and of the held one.
        var rates = new[] { (0.02, 0.09), (0.12, 0.19), (0.22, 0.29), (0.45, 0.75) }
            .Select(w => Crossings(clip, w.Item1, w.Item2) / (w.Item2 - w.Item1)).ToArray();

        for (var i = 1; i < rates.Length; i++) Assert.True(rates[i] > rates[i - 1] * 1.1, string.Join(", ", rates.Select(r => r.ToString("0"))));
    }

    [Fact]
    public void The_crash_has_a_low_boom_under_its_burst_that_outlasts_it()
    {
        var clip = SoundBank.Get(GameSound.Crash);
        var low = new SoundBuffer(clip.Duration);
        for (var i = 0; i < clip.Length; i++) low.Samples[i] = clip.Samples[i] / 32768f;
        low.Filter(FilterMode.LowPass, 120).Filter(FilterMode.LowPass, 120);
        var boom = low.ToClip("boom");

        // Below 120 Hz sits a large share of the first half second, and most of what is left after the burst.
        Assert.True(RmsDb(boom, 0, 0.5) > RmsDb(clip, 0, 0.5) - 8, $"boom {RmsDb(boom, 0, 0.5):0.0} dB of {RmsDb(clip, 0, 0.5):0.0} dB");
        Assert.True(RmsDb(boom, 0.6, 1.0) > RmsDb(clip, 0.6, 1.0) - 3, $"late boom {RmsDb(boom, 0.6, 1.0):0.0} dB of {RmsDb(clip, 0.6, 1.0):0.0} dB");
    }

    [Fact]
    public void The_sounds_are_made_the_same_every_time()
    {
        foreach (var sound in Enum.GetValues<GameSound>())
            Assert.Equal(SoundBank.Get(sound).Samples.ToArray(), SoundBank.Make(sound).Samples.ToArray());
    }
}
