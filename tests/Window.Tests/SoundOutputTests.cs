using System.Runtime.InteropServices;
using Platform;
using Platform.Audio;
using Platform.Raylib;
using Vendril;

namespace Window.Tests;

/// <summary>
/// The window's sound output on a sound card that is there and on one that is not. ALSA, the sound system raylib
/// talks to here, reads its configuration from the file named by ALSA_CONFIG_PATH: one that makes every sound go to
/// a null device plays as a card would without a speaker, and an empty one has no card at all.
/// </summary>
public sealed partial class SoundOutputTests : IDisposable
{
    private readonly string config = Path.Combine(Path.GetTempPath(), $"vendril-asound-{Guid.NewGuid():N}.conf");
    // The test's own services, quiet on standard error; the list hears them.
    private readonly ServicesScope own = new() { Services = { Quiet = true } };
    private readonly ListLogSink log = new();

    public void Dispose()
    {
        AudioDevice.Close();
        UnsetEnv("ALSA_CONFIG_PATH");
        File.Delete(config);
        log.Dispose();
        own.Dispose();
    }

    // The process's own environment, where the native library reads it; .NET's copy does not reach it.
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    private void UseAlsaConfig(string text)
    {
        File.WriteAllText(config, text);
        SetEnv("ALSA_CONFIG_PATH", config, 1);
    }

    [Fact]
    public void On_a_sound_card_every_sound_loads_and_plays_the_loop_plays_on_until_stopped()
    {
        UseAlsaConfig("pcm.!default { type null }\n");
        using var world = new World();
        using var output = new RaylibSound(world, openNow: true);
        Assert.SkipUnless(AudioDevice.IsReady, "raylib opened no sound card, not even ALSA's null one (no ALSA library?).");
        var engine = SoundBank.Get(GameSound.Engine);
        var chop = SoundBank.Get(GameSound.Chop);

        foreach (var clip in SoundBank.All)
        {
            if (clip.IsLoop) output.StartLoop(clip, 0.5f, 1f);
            else output.Play(clip, 0.8f, 1f);
        }
        for (var i = 0; i < 5; i++) output.Play(chop, 0.8f, 1.02f);

        // ALSA's null device takes whatever it is given at once, so a one-shot is over as soon as it starts: what
        // shows is that every voice loaded.
        Assert.Equal(SoundBank.All.Count, output.Loaded);
        Assert.All(SoundBank.All.Where(c => !c.IsLoop), c => Assert.Equal(RaylibSound.Voices, output.VoicesLoaded(c)));
        Assert.True(output.LoopPlaying(engine));

        // Fed a frame at a time for longer than one turn of the loop.
        world.RunSeconds(engine.Duration * 1.5);
        output.StartLoop(engine, 0.3f, 1.5f);
        Assert.True(output.LoopPlaying(engine));

        output.StopLoop(engine);
        Assert.False(output.LoopPlaying(engine));
        output.StartLoop(engine, 0.3f, 1f);
        output.StopAll();
        Assert.False(output.LoopPlaying(engine));
        Assert.All(SoundBank.All, c => Assert.Equal(0, output.VoicesPlaying(c)));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Without_a_sound_card_nothing_is_loaded_nothing_fails_and_one_line_says_so()
    {
        UseAlsaConfig("");
        using var world = new World();
        using var output = new RaylibSound(world, openNow: false);
        var engine = SoundBank.Get(GameSound.Engine);

        output.Play(SoundBank.Get(GameSound.Bell), 1f, 1f);
        output.StartLoop(engine, 1f, 1f);
        world.RunFrames(3);
        output.Play(SoundBank.Get(GameSound.Chop), 1f, 1f);
        output.StopLoop(engine);
        output.StopAll();

        Assert.False(AudioDevice.IsReady);
        Assert.Equal(0, output.Loaded);
        Assert.Equal(["No sound device: the game runs silent."], log.Entries.Select(e => e.Message));
    }
}
