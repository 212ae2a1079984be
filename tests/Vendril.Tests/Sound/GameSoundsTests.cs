/*
 * Plays whole levels and compares the sound requests they make, by name, kind, time, pitch and
 * volume, with what happens in the game. The constructor puts a recording output in place before a
 * test opens its level, so requests are caught from the start. Tests then run the clock or lay
 * rails with BuildUntil, and read the record. Its times are on the world's clock, which is why
 * they can be compared exactly with the clock's reading.
 */
using Platform;
using Platform.Audio;
using Vendril.Tests.StageFlow;

namespace Vendril.Tests.Sound;

/// <summary>The sounds the game asks for as a level plays in the scene "Main", heard through a recording output.</summary>
public sealed class GameSoundsTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private const int RailArrayFirst = FieldManager.RailArray.FirstStraight;
    private readonly RecordingSoundOutput heard = new();

    // The test's own services, the levels' made from them: the line is laid with the developer's rail builder, and
    // the sounds are heard through the recording.
    private readonly ServicesScope own = new() { Services = { DevTools = true } };

    /// <summary>
    /// Field initialisers run before this body, so the test's own services are already in place
    /// when the output is set.
    /// </summary>
    public GameSoundsTests() => Platform.Audio.Sound.Output = heard;

    public void Dispose() => own.Dispose();

    private IEnumerable<double> Starts(string loop) => heard.TimesOf(loop, SoundRequestKind.StartLoop);

    private IEnumerable<double> Stops(string loop) => heard.TimesOf(loop, SoundRequestKind.StopLoop);

    /// <summary>
    /// Lays the line a piece a frame with the rail debug builder's key, as a person would, until
    /// <paramref name="done"/>; returns the pieces laid.
    /// </summary>
    private static int BuildUntil(MainLevel level, Func<bool> done)
    {
        // Keeps a scripted input the test has already attached, so that its later taps, such as
        // the mute key, still reach the level.
        var input = level.World.InputSource as ScriptedInput ?? new ScriptedInput();
        level.World.InputSource = input;
        var line = level.Field.RailLine!;
        var pieces = 0;
        // The condition is checked after each single frame, so the clock still stands at the frame
        // that fulfilled it when this returns. Callers rely on that to time the bell and the
        // clear. If it holds from the start, nothing is laid and the result is 0.
        while (!done())
        {
            var length = line.Rails.Count;
            input.Tap(RailDebugBuilder.BuildKey);
            level.World.RunFrames(1);
            // A tap that lays nothing fails here at once; the limit below ends a line that grows
            // without ever fulfilling the condition.
            Assert.True(line.Rails.Count > length, "the line offers a next piece");
            Assert.True(++pieces < 200, "the line got there");
        }
        return pieces;
    }

    [Fact]
    public void The_train_whistles_and_chuffs_as_it_sets_off_and_at_its_crash_the_chuffing_stops()
    {
        using var level = new MainLevel();

        // No rails are added, so the train runs off the end of the line at about 15 s, inside this
        // run.
        level.World.RunSeconds(16);

        var whistle = Assert.Single(heard.TimesOf("whistle"));
        Assert.InRange(whistle, FieldManager.TrainManager.StartDelay, FieldManager.TrainManager.StartDelay + 2 * Frame);
        // Exact equality: the whistle and the engine loop must be asked for in the same frame.
        Assert.Equal(whistle, Assert.Single(Starts("engine")));
        Assert.Equal(1f, heard.Requests.Single(r => r.Kind == SoundRequestKind.StartLoop).Pitch);
        var crash = Assert.Single(heard.TimesOf("crash"));
        Assert.Equal(1, level.GameOvers);
        Assert.InRange(crash, 14.9, 15.1);
        Assert.Equal(crash, Assert.Single(Stops("engine")));
        Assert.Empty(heard.Loops);
        // Played holds the one-shot sounds only; the engine, being a loop, is not among them.
        Assert.Equal(["whistle", "crash"], heard.Played);
    }

    [Fact]
    public void Each_piece_laid_clicks_once_and_the_bell_rings_in_the_frame_the_line_reaches_a_station()
    {
        using var level = new MainLevel();

        var pieces = BuildUntil(level, () => level.Field.ZoneNumber == 1);

        Assert.Equal(pieces, heard.Played.Count(n => n == "build"));
        // BuildUntil stopped in the frame the zone changed, so the bell and the last click must
        // both carry the present time.
        Assert.Equal(level.World.Clock.Time, Assert.Single(heard.TimesOf("bell")));
        Assert.Equal(level.World.Clock.Time, heard.TimesOf("build").Last());
        Assert.Empty(heard.TimesOf("fanfare"));
    }

    [Fact]
    public void At_the_clear_the_bell_then_the_fanfare_sound_the_chuffing_quickens_and_stops_with_the_train_without_a_crash()
    {
        using var level = new MainLevel();
        // The train has to be under way before the line is finished, or there would be no chuffing
        // to quicken.
        level.World.RunSeconds(4);
        Assert.Single(Starts("engine"));

        BuildUntil(level, () => level.Field.IsCleared);
        var cleared = level.World.Clock.Time;
        level.World.RunSeconds(1);

        // The bell has rung three times over the whole line, the last time in the frame of the
        // clear.
        Assert.Equal(3, heard.TimesOf("bell").Count());
        Assert.Equal(cleared, heard.TimesOf("bell").Last());
        Assert.InRange(Assert.Single(heard.TimesOf("fanfare")) - cleared, GameSounds.FanfareDelay - Frame, GameSounds.FanfareDelay + Frame);
        // The quickening is a second StartLoop for the same name at a higher pitch, with no
        // StopLoop between: the single stop found at the end belongs to the train's arrival.
        var quicker = heard.Requests.Last(r => r.Kind == SoundRequestKind.StartLoop);
        Assert.Equal((cleared, GameSounds.ClearedEnginePitch), (quicker.Time, quicker.Pitch));
        Assert.Equal(["engine"], heard.Loops);

        // Runs a second at a time and leaves off once the train is done, with 60 s as the limit.
        for (var s = 0; s < 60 && !level.Train.TrainManager.IsFinished; s++) level.World.RunSeconds(1);
        Assert.True(level.Train.TrainManager.IsFinished, "the train ran to the end of the line");
        level.World.RunFrames(2);

        Assert.Single(Stops("engine"));
        Assert.Empty(heard.Loops);
        Assert.Empty(heard.TimesOf("crash"));
        Assert.Single(heard.TimesOf("whistle"));
        Assert.Equal(0, level.GameOvers);
    }

    [Fact]
    public void M_mutes_at_once_and_unmuting_brings_back_the_chuffing_but_not_what_was_missed()
    {
        using var level = new MainLevel();
        var input = new ScriptedInput();
        level.World.InputSource = input;
        level.World.RunSeconds(4);

        input.Tap(GameSounds.MuteKey);
        level.World.RunFrames(1);
        Assert.True(Platform.Audio.Sound.Muted);
        Assert.Equal(SoundRequestKind.StopAll, heard.Requests[^1].Kind);
        Assert.Empty(heard.Loops);

        // While muted, pieces are laid without a single request reaching the output, so the count
        // must not move.
        var before = heard.Requests.Count;
        BuildUntil(level, () => level.Field.RailLine!.Rails.Count > RailArrayFirst);
        Assert.Equal(before, heard.Requests.Count);

        input.Tap(GameSounds.MuteKey);
        level.World.RunFrames(1);
        Assert.False(Platform.Audio.Sound.Muted);
        // The chuffing comes back, and the music with it.
        Assert.Equal([(SoundRequestKind.StartLoop, "engine"), (SoundRequestKind.StartMusic, Music.Name)], heard.Requests.Skip(before).Select(r => (r.Kind, r.Name)));
        Assert.Equal(["engine"], heard.Loops);
        // The clicks of pieces laid while muted are dropped, not saved up for later.
        Assert.DoesNotContain("build", heard.Played);
    }

    [Fact]
    public void A_retry_in_the_middle_of_the_run_stops_the_chuffing_and_the_new_train_whistles_at_its_own_start()
    {
        using var level = new MainLevel();
        level.World.RunSeconds(5);

        level.Retry();
        // Taken right after the retry, so the new train's delay is measured from here and not from
        // the level's first start.
        var retried = level.World.Clock.Time;
        Assert.Single(Stops("engine"));
        Assert.Empty(heard.Loops);

        level.World.RunSeconds(FieldManager.TrainManager.StartDelay + 0.1);
        // One whistle from the run cut short and one from the new train.
        Assert.Equal(2, heard.TimesOf("whistle").Count());
        Assert.InRange(heard.TimesOf("whistle").Last() - retried, FieldManager.TrainManager.StartDelay - 2 * Frame, FieldManager.TrainManager.StartDelay + 2 * Frame);
        Assert.Equal(["engine"], heard.Loops);
    }

    [Fact]
    public void The_workers_sounds_play_at_their_level_and_a_repeated_chop_varies_a_little_in_pitch()
    {
        // No level is opened here: the sounds are asked for directly, under the test's own
        // services.
        for (var i = 0; i < 8; i++) GameSounds.Play(GameSound.Chop);
        GameSounds.Play(GameSound.Pickup);
        GameSounds.Play(GameSound.Trade);

        Assert.Equal([.. Enumerable.Repeat("chop", 8), "pickup", "trade"], heard.Played);
        Assert.All(heard.Requests, r => Assert.InRange(r.Volume, 0.3f, 1f));
        // Requests are kept in the order they were made, so the first eight are the chops.
        var chops = heard.Requests.Take(8).Select(r => r.Pitch).ToArray();
        Assert.All(chops, p => Assert.InRange(p, 0.95f, 1.05f));
        // At least five different pitches among eight, which leaves room for a few to coincide by
        // chance.
        Assert.True(chops.Distinct().Count() > 4, "repeated chops do not all sound the same");
    }
}
