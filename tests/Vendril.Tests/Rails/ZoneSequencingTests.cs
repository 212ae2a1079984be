/*
 * Plays a level through the RailLevel helper, laying rails cell by cell and letting simulated time
 * pass, and checks what follows: the next zone, the clear, the camera's visits, a crash and the
 * train's run to the end. BuildPath and Build extend the line, and reaching a station before the
 * last makes the field replace CurrentZone, so a test that needs the zone just reached keeps a
 * reference before it builds on. RunUntil takes a point on the level's own clock, not a span to
 * wait.
 */
using System.Numerics;
using Platform;
using R3;
using Vendril.Dispatcher;

namespace Vendril.Tests.Rails;

/// <summary>A level played zone by zone: each station reached lays the next zone, the third clears the level.</summary>
public sealed class ZoneSequencingTests
{
    /// <summary>
    /// A leg heads for the station of the zone that the leg before it brought, so the legs must be
    /// built in this order.
    /// </summary>
    private static readonly (int X, int Y)[][] Legs = { LevelPaths.ToFirstStation, LevelPaths.ToSecondStation, LevelPaths.ToThirdStation };

    /// <summary>
    /// Searches the hierarchy under the field, inactive objects included, so a zone that was laid
    /// but hidden still counts.
    /// </summary>
    private static List<Zone> Zones(RailLevel level)
    {
        var zones = new List<Zone>();
        level.Field.GameObject.GetComponentsInChildren(zones, includeInactive: true);
        return zones;
    }

    [Fact]
    public void Each_station_reached_lays_the_next_zone_on_it_and_the_third_clears_the_level_without_a_fourth()
    {
        using var level = new RailLevel();
        // zone number, start cell and pop pivot of the zone the line heads for after each leg
        var expected = new (int Number, CellPos Start, Vector3? Pivot)[]
        {
            (1, (8, 14), new Vector3(13, 0, 25)),
            (2, (17, 29), new Vector3(25, 0, 19)),
        };
        Assert.Equal(new CellPos(2, 2), level.Field.CurrentZone!.InitPosition);
        Assert.Equal(0, level.Field.ZoneNumber);

        for (var leg = 0; leg < 2; leg++)
        {
            // Kept before building, because CurrentZone is already the next zone once BuildPath
            // returns.
            var reached = level.Field.CurrentZone!;
            level.BuildPath(Legs[leg]);
            var zone = level.Field.CurrentZone!;

            Assert.Equal(expected[leg].Number, level.Field.ZoneNumber);
            Assert.Equal(expected[leg].Start, zone.InitPosition);
            Assert.Equal(reached.StationPosition, zone.InitPosition);
            Assert.Equal(expected[leg].Pivot, zone.Transform.Position);
            Assert.True(reached.Station!.particle!.ActiveSelf, "the reached station shows its effect");
            Assert.True(zone.Transform.LocalScale.X < 1, "the new zone pops in");
            // The zones reached stay in place: after leg 0 there are two, the first and the new
            // one, and after leg 1 three.
            Assert.Equal(leg + 2, Zones(level).Count);
            Assert.Equal(0, level.Clears);
        }

        // Held so that the check below can show the last leg leaves CurrentZone on the very same
        // object.
        var last = level.Field.CurrentZone!;
        level.BuildPath(Legs[2]);

        Assert.Equal(1, level.Clears);
        // The number still goes up on the clear, although no zone 3 is laid: the three zones have
        // the numbers 0 to 2.
        Assert.Equal(3, level.Field.ZoneNumber);
        Assert.True(level.Field.IsCleared);
        Assert.Same(last, level.Field.CurrentZone);
        Assert.True(last.Station!.particle!.ActiveSelf);
        Assert.Equal(3, Zones(level).Count);
        // The clear stores the next level, 2, while the report below still carries the level that
        // was played, "1".
        Assert.Equal(2, level.Prefs.GetInt(FieldManager.LevelPrefsKey));
        Assert.Equal(new AnalyticsReport(RecordingAnalytics.Finished, "1", true, 1.0), level.Analytics.Reports.Last());
    }

    [Fact]
    public void After_the_clear_the_line_led_past_the_last_entrance_again_is_more_line_and_no_zone()
    {
        using var level = new RailLevel();
        foreach (var leg in Legs) level.BuildPath(leg);
        var length = level.Rails.Rails.Count;

        // From the far end (7, 40) round under the station to (9, 39), below its entrance (9, 40).
        level.BuildPath((7, 39), (8, 39), (9, 39));

        // Three cells give three rails; the next two checks show that the line ends on the last of
        // them and that no cell is used twice.
        Assert.Equal(length + 3, level.Rails.Rails.Count);
        Assert.Equal(new CellPos(9, 39), level.LineCells.Last());
        Assert.Equal(level.LineCells.Count(), level.LineCells.Distinct().Count());
        Assert.Equal(1, level.Clears);
        Assert.Equal(3, level.Field.ZoneNumber);
        Assert.Equal(3, Zones(level).Count);
        Assert.Equal(2, level.Prefs.GetInt(FieldManager.LevelPrefsKey));
        // The line still offers its end.
        Assert.NotEmpty(level.Rails.Offered);
    }

    [Fact]
    public void The_camera_visits_the_first_station_one_frame_after_the_start_and_each_later_one_half_a_second_after_its_zone()
    {
        // Not started yet, so the camera's target can be read between the start and the first
        // frame.
        using var level = new RailLevel(start: false);
        var player = level.Player.Transform;

        level.Start();
        Assert.Same(player, level.Tracer.Target);
        level.World.Tick(1f / 60f);
        Assert.Same(level.Field.CurrentZone!.Station!.Transform, level.Tracer.Target);
        // The times 1.7 and 1.85 enclose the moment when the camera goes back to the player.
        level.RunUntil(1.7);
        Assert.Same(level.Field.CurrentZone!.Station!.Transform, level.Tracer.Target);
        level.RunUntil(1.85);
        Assert.Same(player, level.Tracer.Target);

        level.RunUntil(4.0);
        level.BuildPath(LevelPaths.ToFirstStation);
        var next = level.Field.CurrentZone!.Station!.Transform;
        // The zone came at 4.0, so the visit is due at 4.5; checks 0.05 before and after it allow
        // for the length of a frame.
        level.RunUntil(4.45);
        Assert.Same(player, level.Tracer.Target);
        level.RunUntil(4.55);
        Assert.Same(next, level.Tracer.Target);
        // Counted from the visit's start at 4.5: still on the station at 6.2, back on the player
        // at 6.3.
        level.RunUntil(4.5 + 1.7);
        Assert.Same(next, level.Tracer.Target);
        level.RunUntil(4.5 + 1.8);
        Assert.Same(player, level.Tracer.Target);
    }

    [Fact]
    public void A_crash_before_the_clear_is_game_over_once_and_keeps_the_stored_level()
    {
        using var level = new RailLevel(storedLevel: 4);
        // Three pieces end short of the station, so the line gives out under the train and no zone
        // follows.
        level.BuildPath(LevelPaths.ToFirstStation.Take(3).ToArray());
        // The train's own crash handler comes first: the wreck is already exploding when game over is announced.
        var exploding = new List<bool>();
        using var _ = StageDispatcher.Instance.OnGameOver.Subscribe(_ => exploding.Add(level.Train.Explosion!.ActiveSelf));

        level.RunUntil(40.0);

        // One entry is added per announcement, so this single true checks both that game over came
        // once and that the explosion was already active.
        Assert.Equal(new[] { true }, exploding);
        Assert.Equal(1, level.GameOvers);
        Assert.Equal(0, level.Clears);
        Assert.Equal(4, level.Prefs.GetInt(FieldManager.LevelPrefsKey));
        // Compares the whole list, so a second finish report or a report for another level would
        // fail here too.
        Assert.Equal(
            new[] { new AnalyticsReport(RecordingAnalytics.Started, "4"), new AnalyticsReport(RecordingAnalytics.Finished, "4", false, 1.0) },
            level.Analytics.Reports);
    }

    [Fact]
    public void A_whole_level_built_piece_by_piece_ahead_of_the_train_is_cleared_and_the_train_stops_at_the_end()
    {
        using var level = new RailLevel();
        var cars = level.Train.Cargos;
        var behind = 0;

        // One piece a second, as a quick worker lays them, while the train runs at a cell every three seconds.
        foreach (var cell in LevelPaths.All)
        {
            level.Build(cell.X, cell.Y);
            level.RunUntil(level.Elapsed + 1.0);
            // Keeps the largest lead seen, in rails, between the end of the line and the rail the
            // train is heading for, sampled once after each piece.
            behind = Math.Max(behind, level.Rails.Rails.Count - level.Train.TrainManager.TargetRailIndex);
        }
        Assert.Equal(1, level.Clears);
        Assert.Empty(level.Crashes);
        Assert.True(level.Train.TrainManager.Duration == 0.25f);

        // After the clear the train needs 0.25 seconds a rail, so this allows time for the whole
        // line, wherever the train is now, and 3 seconds more: 40 rails would give 13 seconds.
        level.RunUntil(level.Elapsed + level.Rails.Rails.Count * 0.25 + 3.0);

        // A cell's X and Y become X and Z in the world, with height 0. The front car must stand on
        // the last rail and the next car on the one before it.
        var end = level.Rails.Rails[^1].Position;
        var beforeEnd = level.Rails.Rails[^2].Position;
        Assert.Equal(new Vector3(end.X, 0, end.Y), cars[0].Transform.Position);
        Assert.Equal(new Vector3(beforeEnd.X, 0, beforeEnd.Y), cars[1].Transform.Position);
        Assert.True(level.Train.TrainManager.IsFinished);
        Assert.Empty(level.Crashes);
        Assert.Equal(0, level.GameOvers);
        Assert.False(level.Train.Explosion!.ActiveSelf);
        Assert.Equal(2, level.Prefs.GetInt(FieldManager.LevelPrefsKey));
        // Guards the test's own premise: without a long lead, the run would not show that a line
        // built far ahead is followed to its end.
        Assert.True(behind > 30, "the line ran well ahead of the train");
    }
}
