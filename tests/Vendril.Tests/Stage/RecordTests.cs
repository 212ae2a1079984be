using Platform;

namespace Vendril.Tests.StageFlow;

/// <summary>The player's record as levels are played, and the clear screen's time and best.</summary>
public sealed class RecordTests : IDisposable
{
    // The test's own services, whose levels keep their record on them: the line is laid with the developer's rail
    // builder, a piece a frame.
    private readonly ServicesScope own = new() { Services = { DevTools = true } };
    private readonly ScriptedInput input = new();

    public RecordTests() => PlayerRecord.Store = new NumberStore();

    public void Dispose() => own.Dispose();

    private MainLevel Open(int storedLevel = 1)
    {
        var level = new MainLevel(storedLevel, start: false);
        level.World.InputSource = input;
        level.Session.RunFrames(1);
        return level;
    }

    /// <summary>Waits <paramref name="idle"/> seconds, then lays the line to the last station; the seconds of the clear.</summary>
    private double ClearAfter(MainLevel level, double idle)
    {
        level.World.RunSeconds(idle);
        for (var i = 0; !level.Field.IsCleared; i++)
        {
            input.Tap(RailDebugBuilder.BuildKey);
            level.World.RunFrames(1);
            Assert.True(i < 400, "the line got there");
        }
        return level.World.FindFirst<RecordKeeper>()!.LastClear!.Seconds;
    }

    private static ClearTimes Times(MainLevel level) => level.World.FindFirst<ClearTimes>()!;

    [Fact]
    public void A_first_clear_counts_its_level_and_pieces_and_shows_its_time_as_the_best_without_the_badge()
    {
        using var level = Open();

        var seconds = ClearAfter(level, 1);
        level.World.RunSeconds(1);

        // From the level's first frame to the clear, as the game clock counts it.
        Assert.InRange(seconds, 1, level.World.Clock.Time);
        Assert.Equal(1, PlayerRecord.Count(PlayerRecord.LevelsCleared));
        Assert.Equal(seconds, PlayerRecord.Best(1));
        Assert.Equal(seconds, PlayerRecord.Store.Get(PlayerRecord.BestTime));
        Assert.True(PlayerRecord.Count(PlayerRecord.PiecesLaid) > 10);
        Assert.Equal(0, PlayerRecord.Count(PlayerRecord.Losses));
        var time = PlayerRecord.Format(seconds);
        Assert.Equal($"TIME  {time}", Times(level).time!.Text);
        Assert.Equal($"BEST  {time}", Times(level).best!.Text);
        Assert.Equal(0f, Times(level).newBest!.Alpha);
    }

    // the best before, in seconds past this clear's own time, and whether the badge shows
    [Theory]
    [InlineData(5.0, true)]
    [InlineData(-1.0, false)]
    [InlineData(0.0, false)]
    public void A_clear_faster_than_the_best_is_a_new_best_and_a_slower_one_leaves_the_best_as_it_was(double bestAfter, bool newBest)
    {
        // The clear's time is known from a first run of the same level; the second plays it the same way.
        double seconds;
        using (var first = Open(4)) seconds = ClearAfter(first, 2);
        PlayerRecord.Store = new NumberStore();
        PlayerRecord.Store.Set([new(PlayerRecord.BestTimeOf(4), seconds + bestAfter), new(PlayerRecord.BestTimeOf(3), 1)]);

        using var level = Open(4);
        Assert.Equal(seconds, ClearAfter(level, 2));
        level.World.RunSeconds(1);

        var best = Math.Min(seconds, seconds + bestAfter);
        Assert.Equal(best, PlayerRecord.Best(4));
        Assert.Equal(1, PlayerRecord.Best(3));
        Assert.Equal($"BEST  {PlayerRecord.Format(best)}", Times(level).best!.Text);
        Assert.Equal(newBest ? 1f : 0f, Times(level).newBest!.Alpha);
    }

    [Fact]
    public void A_loss_counts_and_a_level_left_before_its_end_still_counts_its_pieces()
    {
        using var level = Open();
        input.Tap(RailDebugBuilder.BuildKey);
        level.World.RunFrames(1);
        level.World.RunSeconds(20);
        Assert.Equal(1, level.GameOvers);
        Assert.Equal(1, PlayerRecord.Count(PlayerRecord.Losses));
        Assert.Equal(1, PlayerRecord.Count(PlayerRecord.PiecesLaid));

        level.Retry();
        input.Tap(RailDebugBuilder.BuildKey);
        level.World.RunFrames(1);
        input.Tap(RailDebugBuilder.BuildKey);
        level.World.RunFrames(1);
        level.Retry();

        Assert.Equal(1, PlayerRecord.Count(PlayerRecord.Losses));
        Assert.Equal(3, PlayerRecord.Count(PlayerRecord.PiecesLaid));
        Assert.Equal(0, PlayerRecord.Count(PlayerRecord.LevelsCleared));
    }

    [Fact]
    public void The_record_changes_how_the_clear_screen_reads_and_nothing_else_of_the_scene()
    {
        ulong Play(double? best)
        {
            PlayerRecord.Store = new NumberStore();
            if (best is { } b) PlayerRecord.Store.Set([new(PlayerRecord.BestTimeOf(1), b)]);
            using var level = Open();
            ClearAfter(level, 1);
            level.World.RunSeconds(2);
            return MainSession.Hash(level.World);
        }

        Assert.Equal(Play(null), Play(1000));
        Assert.Equal(Play(null), Play(0.5));
    }
}
