using Platform;
using Platform.Audio;
using Vendril.Tests.StageFlow;

namespace Vendril.Tests.Sound;

/// <summary>The background tune as made, and how the game plays it: on through reloads, held while paused, under the effects.</summary>
public sealed class MusicTests : IDisposable
{
    private readonly RecordingSoundOutput heard = new();

    public MusicTests()
    {
        Platform.Audio.Sound.Muted = false;
        Platform.Audio.Sound.StopAll();
        Platform.Audio.Sound.Output = heard;
    }

    public void Dispose()
    {
        Platform.Audio.Sound.StopAll();
        Platform.Audio.Sound.Output = SilentSoundOutput.Instance;
        Platform.Audio.Sound.Muted = false;
    }

    /// <summary>
    /// The jump from the last sample to the first, against the jumps between neighbouring samples inside the tune:
    /// a seam is heard as a click when it jumps further than nearly all of them.
    /// </summary>
    internal static void AssertSeamless(short[] s)
    {
        var steps = new int[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        var usual = steps[(int)(steps.Length * 0.99)];
        var seam = Math.Abs(s[0] - s[^1]);
        Assert.True(seam <= usual, $"the loop jumps by {seam} from its last sample to its first; 99 % of its steps are at most {usual}");
        // The slope runs on too: the step into the seam is like the step out of it.
        var into = s[^1] - s[^2];
        var outOf = s[1] - s[0];
        Assert.True(Math.Abs(into - outOf) <= usual, $"the loop's slope breaks at the seam: {into} into it, {outOf} out of it");
    }

    /// <summary>Checks the level: peaking well under the effects' -3 dB, and heard all the way through.</summary>
    internal static void AssertLevel(short[] s, int rate)
    {
        var peak = s.Max(v => Math.Abs((int)v)) / 32768.0;
        Assert.InRange(20 * Math.Log10(peak), Music.PeakDb - 0.1, Music.PeakDb + 0.1);
        // Every two seconds there is music: no bar of silence.
        for (var from = 0; from + 2 * rate <= s.Length; from += 2 * rate)
        {
            var sum = 0.0;
            for (var i = from; i < from + 2 * rate; i++) sum += s[i] * (double)s[i];
            var rmsDb = 10 * Math.Log10(sum / (2 * rate) / (32768.0 * 32768.0));
            Assert.InRange(rmsDb, -34, -18);
        }
    }

    [Fact]
    public void The_tune_is_a_loop_of_over_a_minute_that_meets_itself_at_the_seam()
    {
        var clip = Music.Clip;

        Assert.True(clip.IsLoop);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Duration, 60, 90);
        var samples = clip.Samples.ToArray();
        AssertSeamless(samples);
        AssertLevel(samples, clip.SampleRate);
    }

    [Fact]
    public void The_tune_does_not_come_round_before_its_end()
    {
        var s = Music.Clip.Samples.ToArray();
        var rate = Music.Clip.SampleRate;
        var energy = s.Sum(v => v * (double)v);
        var bar = (int)Math.Round(Music.BeatsPerBar * Music.Beat * rate);
        // Shifted by any whole number of bars short of the whole, the tune differs from itself by about as much as
        // it holds: it has no shorter period hidden in it.
        for (var shift = bar; shift < s.Length; shift += bar)
        {
            var difference = 0.0;
            for (var i = 0; i < s.Length; i++)
            {
                var d = s[i] - (double)s[(i + shift) % s.Length];
                difference += d * d;
            }
            Assert.True(difference > 0.5 * energy, $"shifted by {shift / (double)rate:0.#} s the tune nearly repeats");
        }
    }

    [Fact]
    public void The_tune_sits_under_the_effects_in_the_mix()
    {
        // The loudness of the loudest twentieth of a second: how loud a sound is while it is heard.
        static double Loudest(SoundClip c)
        {
            var s = c.Samples;
            var window = c.SampleRate / 20;
            var best = 0.0;
            for (var from = 0; from + window <= s.Length; from += window / 4)
            {
                var sum = 0.0;
                for (var i = from; i < from + window; i++) sum += s[i] * (double)s[i];
                best = Math.Max(best, sum / window);
            }
            return Math.Sqrt(best);
        }

        var music = Music.MixVolume * Loudest(Music.Clip);
        foreach (var sound in new[] { GameSound.Chop, GameSound.Build, GameSound.Pickup, GameSound.Bell, GameSound.Whistle })
        {
            using var level = new MainLevel();
            heard.Clear();
            GameSounds.Play(sound);
            var effect = heard.Requests.Single(r => r.Kind == SoundRequestKind.Play).Volume * Loudest(SoundBank.Get(sound));
            Assert.True(20 * Math.Log10(effect / music) >= 6, $"{sound} is heard at least 6 dB over the music, not {20 * Math.Log10(effect / music):0.#} dB");
        }
    }

    [Fact]
    public void The_music_starts_with_the_level_plays_on_through_a_reload_and_is_held_while_paused()
    {
        using var level = new MainLevel();
        var input = new ScriptedInput();
        level.World.InputSource = input;

        Assert.Equal(Music.Name, heard.Music);
        Assert.Equal(Music.MixVolume, heard.MusicVolume);
        level.World.RunFrames(30);
        level.Retry();
        level.World.RunFrames(30);
        Assert.Single(heard.Requests, r => r.Kind == SoundRequestKind.StartMusic);

        input.Tap(Key.Escape);
        level.World.RunFrames(2);
        Assert.True(heard.MusicPaused);
        input.Tap(Key.Escape);
        level.World.RunFrames(2);
        Assert.False(heard.MusicPaused);
        Assert.Equal([SoundRequestKind.StartMusic, SoundRequestKind.PauseMusic, SoundRequestKind.ResumeMusic],
            heard.Requests.Where(r => r.Name == Music.Name).Select(r => r.Kind));
    }

    [Fact]
    public void M_mutes_the_music_with_everything_and_unmuting_brings_it_back()
    {
        using var level = new MainLevel();
        var input = new ScriptedInput();
        level.World.InputSource = input;

        input.Tap(GameSounds.MuteKey);
        level.World.RunFrames(2);
        Assert.Null(heard.Music);
        input.Tap(GameSounds.MuteKey);
        level.World.RunFrames(2);
        Assert.Equal(Music.Name, heard.Music);
    }

    [Fact]
    public void A_run_without_sound_does_not_make_the_tune()
    {
        Platform.Audio.Sound.Output = SilentSoundOutput.Instance;
        using var level = new MainLevel();
        level.World.RunFrames(5);

        Assert.Null(Platform.Audio.Sound.Music);
    }
}
