/*
 * Drives the static Sound and compares the requests that reach a recording output, in order, so a
 * request too many fails a test as surely as one missing. Each test has a services scope of its
 * own, which must exist before the output is set and is closed when the test ends. The tests keep
 * apart what the game wants (its loops, music, pause and volumes) and what the output is told,
 * because a mute or a change of output may part the two for a while.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

/// <summary>The game's access point to sound: the mute, the loops it remembers, and the output it talks to.</summary>
public sealed class SoundTests : IDisposable
{
    /// <summary>
    /// The clips are shared by the tests, which only read them; the names are what tells them apart
    /// in the recorded requests.
    /// </summary>
    private static readonly SoundClip Blip = Clip("blip");
    private static readonly SoundClip Hum = Clip("hum", loop: true);
    private static readonly SoundClip Rain = Clip("rain", loop: true);

    private readonly RecordingSoundOutput output = new();

    // The test's own services: their sound starts unmuted with no loops, and goes when the test ends.
    private readonly ServicesScope own = new();

    /// <summary>
    /// Field initialisers run before the constructor's body, so the scope is already open and the
    /// output goes to this test's own sound.
    /// </summary>
    public SoundTests() => Sound.Output = output;

    public void Dispose() => own.Dispose();

    private static SoundClip Clip(string name, bool loop = false) => new(name, 8000, [0, 100, 0], loop);

    /// <summary>
    /// Worked out anew at each reading, so it shows the requests made up to that moment. The trim
    /// removes the space left after a request without a name, such as StopAll.
    /// </summary>
    private IEnumerable<string> Kinds => output.Requests.Select(r => $"{r.Kind} {r.Name}".TrimEnd());

    [Fact]
    public void A_muted_game_asks_nothing_of_the_output_and_unmuting_picks_up_the_loops_it_wants_now()
    {
        Sound.StartLoop(Hum);
        Sound.StartLoop(Rain, 0.5f);
        var changes = new List<bool>();
        // Two delegates made from the same method of the same list are equal, so the removal in
        // the finally block finds this one.
        Sound.MutedChanged += changes.Add;
        try
        {
            Sound.Muted = true;
            // Setting the same value again must cause neither a second StopAll nor a second event.
            Sound.Muted = true;
            Sound.Play(Blip);
            // While muted, stopping and starting change only what is remembered. The unmute
            // therefore brings back the rain alone, at its latest volume and pitch.
            Sound.StopLoop(Hum);
            Sound.StartLoop(Rain, 0.25f, 2f);
            // A loop counts as looping while it is wanted, even when the mute keeps it from being
            // heard.
            Assert.True(Sound.IsLooping(Rain));
            Sound.Muted = false;
        }
        finally
        {
            Sound.MutedChanged -= changes.Add;
        }

        Assert.Equal(["StartLoop hum", "StartLoop rain", "StopAll", "StartLoop rain"], Kinds);
        var resumed = output.Requests[^1];
        Assert.Equal((0.25f, 2f), (resumed.Volume, resumed.Pitch));
        Assert.Equal(["rain"], output.Loops);
        Assert.Equal([true, false], changes);
    }

    [Fact]
    public void A_new_output_takes_over_the_running_loops_and_the_old_one_falls_silent()
    {
        Sound.StartLoop(Hum, 0.5f);
        var next = new RecordingSoundOutput();

        // The swap stops everything on the old output and starts the remembered loop on the new
        // one, at the volume it was last given.
        Sound.Output = next;
        Sound.Play(Blip);

        Assert.Equal(["StartLoop hum", "StopAll"], Kinds);
        Assert.Empty(output.Loops);
        Assert.Equal(["StartLoop hum", "Play blip"], next.Requests.Select(r => $"{r.Kind} {r.Name}"));
        Assert.Equal(0.5f, next.Requests[0].Volume);
    }

    [Fact]
    public void Starting_a_running_loop_changes_it_and_stopping_one_not_running_does_nothing()
    {
        // Five calls make three requests: the stops before the first start and after the first
        // stop find nothing running.
        Sound.StopLoop(Hum);
        Sound.StartLoop(Hum, 1f, 1f);
        Sound.StartLoop(Hum, 0.5f, 1.5f);
        Sound.StopLoop(Hum);
        Sound.StopLoop(Hum);

        Assert.Equal(["StartLoop hum", "StartLoop hum", "StopLoop hum"], Kinds);
        Assert.False(Sound.IsLooping(Hum));
        Assert.Empty(output.Loops);
    }

    /// <summary>
    /// Finite values outside the range are moved to its nearest end: a volume of 2 becomes 1, and a
    /// pitch of 10 becomes MaxPitch.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f, 1f)]
    [InlineData(-1f, 1f, 0f, 1f)]
    [InlineData(0.5f, 10f, 0.5f, Sound.MaxPitch)]
    [InlineData(0.5f, 0.01f, 0.5f, Sound.MinPitch)]
    public void Volume_and_pitch_are_kept_within_range(float volume, float pitch, float heardVolume, float heardPitch)
    {
        Sound.Play(Blip, volume, pitch);

        Assert.Equal((heardVolume, heardPitch), (output.Requests[0].Volume, output.Requests[0].Pitch));
    }

    /// <summary>
    /// These are refused and not brought into range: NaN has no nearest end, and a pitch must be
    /// finite and above zero.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void A_volume_or_pitch_that_is_no_sound_is_refused(float volume, float pitch)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Sound.Play(Blip, volume, pitch));
        // The check has to come before anything is remembered, or a refused loop would still count
        // as looping.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sound.StartLoop(Hum, volume, pitch));
        Assert.Empty(output.Requests);
        Assert.False(Sound.IsLooping(Hum));
    }

    [Fact]
    public void The_mute_is_saved_in_the_settings_each_time_it_changes_while_linked()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vendril-mute-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new SettingsStore(folder);
            // Gives the file another setting first, to show later that saving the mute keeps the
            // rest.
            store.Save(store.Current with { WindowWidth = 600 });
            Sound.Muted = true;
            using (Sound.SaveMuteTo(store))
            {
                // The value the game started with is not a change of the player's.
                Assert.False(new SettingsStore(folder).Current.Mute);
                Sound.Muted = false;
                Sound.Muted = true;
                // A new store on the same folder has to read the file, so this shows what was
                // saved and not what the first store holds in memory.
                var saved = new SettingsStore(folder).Current;
                Assert.True(saved.Mute);
                Assert.Equal(600, saved.WindowWidth);
            }
            // The link has been disposed, so this change must not reach the file, which still says
            // muted.
            Sound.Muted = false;
            Assert.True(new SettingsStore(folder).Current.Mute);
        }
        finally
        {
            // The folder may be missing if the test fails early, and deleting a missing folder
            // throws.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static readonly SoundClip Tune = Clip("tune", loop: true);

    [Fact]
    public void The_music_asked_for_again_plays_on_is_held_and_let_go_and_a_mute_or_a_new_output_keeps_its_place()
    {
        Sound.StartMusic(Tune, 0.4f);
        // Asking for the tune that already plays makes no request, so it doesn't begin again.
        Sound.StartMusic(Tune, 0.4f);
        Sound.MusicPaused = true;
        Sound.Muted = true;
        // Unmuting starts the music and at once pauses it again, since the game still holds it.
        // The new output below gets the same pair.
        Sound.Muted = false;
        var next = new RecordingSoundOutput();
        Sound.Output = next;
        // Only the new output hears of this; the old one got its last request, StopAll, at the
        // swap.
        Sound.MusicPaused = false;

        Assert.Equal(["StartMusic tune", "PauseMusic tune", "StopAll", "StartMusic tune", "PauseMusic tune", "StopAll"], Kinds);
        Assert.Equal(["StartMusic tune", "PauseMusic tune", "ResumeMusic tune"], next.Requests.Select(r => $"{r.Kind} {r.Name}"));
        Assert.Equal(("tune", false, 0.4f), (next.Music, next.MusicPaused, next.MusicVolume));
    }

    // music volume, effects volume, then what reaches the output: the music, a one-shot of 0.5, a loop of 0.8
    [Theory]
    [InlineData(1f, 1f, 0.5f, 0.5f, 0.8f)]
    [InlineData(0.5f, 0.25f, 0.25f, 0.125f, 0.2f)]
    [InlineData(0f, 1f, 0f, 0.5f, 0.8f)]
    [InlineData(2f, -1f, 0.5f, 0f, 0f)]
    [InlineData(float.NaN, float.PositiveInfinity, 0.5f, 0.5f, 0.8f)]
    public void The_players_volumes_scale_the_music_and_the_effects_apart_and_reach_what_already_plays(
        float musicVolume, float effectsVolume, float heardMusic, float heardBlip, float heardHum)
    {
        Sound.StartMusic(Tune, 0.5f);
        Sound.StartLoop(Hum, 0.8f);

        // Set after the music and the loop have started, so the levels below show that running
        // sounds are changed too.
        Sound.MusicVolume = musicVolume;
        Sound.EffectsVolume = effectsVolume;
        Sound.Play(Blip, 0.5f);

        // Exact comparison works here because the factors are 0, 1 or powers of two, which floats
        // multiply without rounding.
        Assert.Equal(heardMusic, output.MusicVolume);
        Assert.Equal(heardBlip, output.Requests[^1].Volume);
        Assert.Equal(heardHum, output.Requests.Last(r => r.Kind == SoundRequestKind.StartLoop).Volume);
        // The restart after a mute must use the scaled volume, neither the one asked for nor one
        // scaled twice.
        Sound.Muted = true;
        Sound.Muted = false;
        Assert.Equal(heardHum, output.Requests.Last(r => r.Kind == SoundRequestKind.StartLoop).Volume);
        Assert.Equal(heardMusic, output.MusicVolume);
    }
}
