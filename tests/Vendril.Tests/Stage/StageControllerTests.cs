using System.Numerics;
using Platform;
using R3;
using Vendril.Dispatcher;
using static Platform.RecordingAnalytics;

namespace Vendril.Tests.StageFlow;

public sealed class StageControllerTests
{
    [Fact]
    public void A_first_run_plays_level_1_on_a_grid_of_named_cells_walled_outside_the_zone()
    {
        using var level = new MainLevel();
        var field = level.Field;

        Assert.Equal(1, StageDispatcher.Instance.OnLevelChanged.Value);
        Assert.Equal(new[] { new AnalyticsReport(Started, "1") }, level.Reports.Reports);
        Assert.Null(level.Stored);

        var units = field.Units;
        Assert.Equal((50, 50), (units.GetLength(0), units.GetLength(1)));
        Assert.Equal(2500, units.Cast<FieldUnit>().Distinct().Count());
        Assert.Equal(("(0, 0)", Vector3.Zero, true), (units[0, 0].Name, units[0, 0].Transform.Position, units[0, 0].IsWall));
        Assert.Equal(("(49, 49)", new Vector3(49, 0, 49), true), (units[49, 49].Name, units[49, 49].Transform.Position, units[49, 49].IsWall));
        Assert.Equal(("(3, 17)", new Vector3(3, 0, 17)), (units[3, 17].Name, units[3, 17].Transform.Position));
        // Cells outside the first zone stay children of the stage controller.
        Assert.Same(field.Transform, units[30, 40].Transform.Parent);
        Assert.NotNull(field.RailLine);
    }

    [Fact]
    public void Clearing_level_1_reports_it_stores_2_keeps_showing_1_and_the_retry_plays_2()
    {
        using var level = new MainLevel();

        StageDispatcher.Instance.OnClear.OnNext(Unit.Default);

        Assert.Equal(new AnalyticsReport(Finished, "1", true, 1.0), level.Reports.Reports[^1]);
        Assert.Equal(2, level.Stored);
        Assert.Equal(1, StageDispatcher.Instance.OnLevelChanged.Value);
        Assert.True(level.Train.TrainManager.IsCleared);

        level.Retry();

        Assert.Equal(2, StageDispatcher.Instance.OnLevelChanged.Value);
        Assert.Equal(new AnalyticsReport(Started, "2"), level.Reports.Reports[^1]);
        Assert.Equal(2, level.Field.Level);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, -2)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_clear_stores_the_level_after_the_one_played(int stored, int next)
    {
        using var level = new MainLevel(storedLevel: stored);

        StageDispatcher.Instance.OnClear.OnNext(Unit.Default);

        Assert.Equal(next, level.Stored);
        Assert.Equal(next, level.Field.Level);
    }

    [Fact]
    public void The_train_running_out_of_line_on_level_4_reports_a_failed_game_and_keeps_4()
    {
        using var level = new MainLevel(storedLevel: 4);
        Assert.Equal(4, StageDispatcher.Instance.OnLevelChanged.Value);

        // Nobody builds: the train leaves after 3 s and runs off the end of the first six pieces.
        var seconds = 0;
        while (level.GameOvers == 0 && seconds++ < 60) level.World.RunSeconds(1);

        Assert.Equal(1, level.GameOvers);
        Assert.Equal(new[] { new AnalyticsReport(Started, "4"), new AnalyticsReport(Finished, "4", false, 1.0) }, level.Reports.Reports);
        Assert.Equal(4, level.Stored);
        Assert.Equal(4, level.Field.Level);
        level.World.RunSeconds(5);
        Assert.Equal(1, level.GameOvers);
    }

    [Fact]
    public void A_stage_controller_of_a_reloaded_scene_no_longer_answers_the_hub()
    {
        using var level = new MainLevel(storedLevel: 6);
        level.Retry();

        StageDispatcher.Instance.OnGameOver.OnNext(Unit.Default);

        Assert.Equal(new[] { "6" }, level.Reports.Reports.Where(r => r.Event == Finished).Select(r => r.Level));
        Assert.Equal(2, level.Reports.Reports.Count(r => r.Event == Started));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_stored_level_of_0_or_below_is_played_and_reported_unchanged(int stored)
    {
        using var level = new MainLevel(storedLevel: stored);
        Assert.Equal(stored, StageDispatcher.Instance.OnLevelChanged.Value);
        Assert.Equal(new AnalyticsReport(Started, stored.ToString(System.Globalization.CultureInfo.InvariantCulture)), level.Reports.Reports[0]);
    }

    [Fact]
    public void Without_its_cell_prototype_the_stage_controller_says_so_once_and_stays_idle()
    {
        var analytics = new RecordingAnalytics();
        using var own = new ServicesScope { Services = { Analytics = analytics } };
        using var world = new World { RethrowHookExceptions = true };
        using var log = new ListLogSink();
        var field = new GameObject("Field").AddComponent<FieldManager>();

        world.RunFrames(3);

        Assert.Equal(new[] { "Field: " + FieldManager.MissingCellPrototype }, log.Errors);
        Assert.Empty(field.Units);
        Assert.Empty(analytics.Reports);
    }

    [Fact]
    public void Without_its_train_the_stage_controller_says_so_once_lays_no_zone_and_reports_nothing()
    {
        var analytics = new RecordingAnalytics();
        using var own = new ServicesScope { Services = { Analytics = analytics } };
        using var world = new World { RethrowHookExceptions = true };
        using var log = new ListLogSink();
        var field = new GameObject("Field").AddComponent<FieldManager>(f =>
        {
            f.unit = CellContent.Create(TreeContent.Create(), StationContent.Create());
            f.zonePref = ZoneContent.Create();
        });

        world.RunFrames(3);

        Assert.Equal(new[] { "Field: " + FieldManager.MissingTrainOrZone }, log.Errors);
        Assert.Null(field.RailLine);
        Assert.Empty(analytics.Reports);
    }
}
