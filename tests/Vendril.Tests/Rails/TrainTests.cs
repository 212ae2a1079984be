/*
 * Checks when and where the two cars stand, which way they face and what the crash does, by
 * stopping a real level at chosen game times. A test opens a RailLevel, builds extra cells if it
 * needs them, then calls RunUntil with times counted from the level start, so the calls must go
 * forward in time. The first straight ends at (7, 2), which the leading car reaches at 15 s; each
 * cell built beyond it adds 3 s. AtCell and Facing compare poses, and the theories take their
 * cells and times from the data properties beside them.
 */
using System.Numerics;
using Platform;
using Platform.Physics;

namespace Vendril.Tests.Rails;

/// <summary>The train's run along the line and its crash, on the first zone, with the game clock at 60 frames a second.</summary>
public sealed class TrainTests
{
    /// <summary>
    /// In world units, where a cell is one unit wide. At three seconds a cell a car covers 1/180,
    /// about 0.0056, in a frame, so being even one frame early or late in a step fails AtCell.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// The field's y is the world's Z: cell (7, 2) is the point (7, 0, 2).
    /// </summary>
    private static void AtCell(GameObject car, int x, int y) =>
        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(x, 0, y)) < Tolerance,
            $"{car.Name} stands at {car.Transform.Position}, not on ({x}, {y})");

    /// <summary>
    /// A car's front is its local Right axis, so an unrotated car heads along +X.
    /// </summary>
    private static void Facing(GameObject car, Vector3 travel) =>
        Assert.True(Vector3.Distance(car.Transform.Right, travel) < Tolerance, $"{car.Name} faces {car.Transform.Right}, not {travel}");

    /// <summary>
    /// Timetable of the bare straight: wait until 3 s, then cells 4, 5, 6 and 7 at 6, 9, 12 and 15
    /// s. The second car keeps one cell behind throughout.
    /// </summary>
    [Fact]
    public void The_train_waits_three_seconds_then_steps_one_cell_every_three_seconds_and_crashes_at_the_end_at_fifteen()
    {
        using var level = new RailLevel();
        var cars = level.Train.Cargos;

        Assert.Equal(new Vector3(3, 0, 2), level.Train.Transform.Position);
        AtCell(cars[0], 3, 2);
        AtCell(cars[1], 2, 2);

        level.RunUntil(3.0);
        AtCell(cars[0], 3, 2);
        level.RunUntil(4.5);
        Assert.Equal(3.5f, cars[0].Transform.Position.X, 3);
        Assert.Equal(2.5f, cars[1].Transform.Position.X, 3);
        level.RunUntil(6.0);
        AtCell(cars[0], 4, 2);
        AtCell(cars[1], 3, 2);

        // The last frame before the crash, so that the two checks together pin it to a single
        // frame.
        level.RunUntil(15.0 - 1.0 / 60);
        Assert.Empty(level.Crashes);
        level.RunUntil(15.0);
        // Comparing the whole list checks the count as well as the value: a second crash event
        // would fail here.
        Assert.Equal(new[] { true }, level.Crashes);
        AtCell(cars[0], 7, 2);
        AtCell(cars[1], 6, 2);
        Assert.True(level.Train.TrainManager.IsCrashed);
    }

    [Fact]
    public void A_cell_connected_while_the_train_heads_for_the_end_is_taken_without_a_stop()
    {
        using var level = new RailLevel();
        // At 14 s the leading car is two thirds of the way from (6, 2) to (7, 2), so the new piece
        // joins the line one second before the car would crash.
        level.RunUntil(14.0);
        level.Build(8, 2);

        level.RunUntil(16.5);
        Assert.Empty(level.Crashes);
        // Half of the next step is done at 16.5 s, which is only possible if that step began at 15
        // s with no new wait.
        Assert.Equal(7.5f, level.Train.Cargos[0].Transform.Position.X, 3);
        level.RunUntil(18.0);
        Assert.Equal(new[] { true }, level.Crashes);
        AtCell(level.Train.Cargos[0], 8, 2);
    }

    [Fact]
    public void At_a_turn_each_car_turns_the_short_way_while_it_moves_into_the_turned_cell()
    {
        using var level = new RailLevel();
        level.BuildPath((7, 3), (7, 4), (7, 5));
        var (loco, car) = (level.Train.Cargos[0], level.Train.Cargos[1]);
        // Halfway through a turn from +X to +Z the short way. The long way round would pass
        // through the opposite direction, (-1, 0, -1).
        var halfway = Vector3.Normalize(new Vector3(1, 0, 1));

        level.RunUntil(15.0);
        Facing(loco, Vector3.UnitX);
        level.RunUntil(16.5);
        Facing(loco, halfway);
        Assert.Equal(new Vector3(7, 0, 2.5f), loco.Transform.Position);
        // The second car is still on its step from (6, 2) to (7, 2); it makes the same turn one
        // step, three seconds, after the leading car.
        Facing(car, Vector3.UnitX);
        level.RunUntil(18.0);
        Facing(loco, Vector3.UnitZ);
        AtCell(car, 7, 2);
        level.RunUntil(19.5);
        Facing(car, halfway);
        Facing(loco, Vector3.UnitZ);
        level.RunUntil(21.0);
        Facing(car, Vector3.UnitZ);
        AtCell(loco, 7, 4);
    }

    public static TheoryData<(int X, int Y)[], double, Vector3> Headings => new()
    {
        // cells built after the first straight, when the leading car arrives on the last of them, the way it then faces
        { Array.Empty<(int, int)>(), 15.0, Vector3.UnitX },
        { new[] { (7, 3) }, 18.0, Vector3.UnitZ },
        { new[] { (7, 1) }, 18.0, -Vector3.UnitZ },
        { new[] { (7, 3), (6, 3) }, 21.0, -Vector3.UnitX },
        { new[] { (7, 3), (6, 3), (6, 4) }, 24.0, Vector3.UnitZ },
    };

    [Theory, MemberData(nameof(Headings))]
    public void Each_car_faces_the_way_of_the_step_that_brought_it_onto_its_cell((int X, int Y)[] built, double arrival, Vector3 travel)
    {
        using var level = new RailLevel();
        level.BuildPath(built);
        var end = level.Rails.Rails[^1].Position;
        // The second car must stand on the line's last cell but one: (6, 2) when nothing is built,
        // (7, 2) when only (7, 3) is.
        var before = level.Rails.Rails[^2].Position;

        level.RunUntil(arrival);

        AtCell(level.Train.Cargos[0], end.X, end.Y);
        Facing(level.Train.Cargos[0], travel);
        AtCell(level.Train.Cargos[1], before.X, before.Y);
    }

    /// <summary>
    /// A clear does not shorten the wait or the step in progress. At 1 s the wait still ends at 3 s
    /// and four quick cells follow, arriving at 4 s; at 4.5 s the step still ends at 6 s on (4, 2),
    /// leaving three cells, arriving at 6.75 s.
    /// </summary>
    public static TheoryData<double, double> Clears => new()
    {
        // when the clear comes, when the leading car then arrives on (7, 2), the end of the line
        { 1.0, 3.0 + 4 * 0.25 },
        // mid-step: that step keeps its three seconds
        { 4.5, 6.0 + 3 * 0.25 },
    };

    [Theory, MemberData(nameof(Clears))]
    public void After_the_clear_the_train_runs_at_a_quarter_second_a_cell_and_stops_at_the_end(double clearAt, double arrival)
    {
        using var level = new RailLevel();
        var loco = level.Train.Cargos[0];
        level.RunUntil(clearAt);
        level.Train.TrainManager.Clear();

        level.RunUntil(arrival - 0.1);
        Assert.True(loco.Transform.Position.X < 7 - Tolerance);
        level.RunUntil(arrival);
        AtCell(loco, 7, 2);
        // Far longer than a slow step, so a crash that was merely late would show up as well.
        level.RunUntil(arrival + 10);

        AtCell(loco, 7, 2);
        Assert.True(level.Train.TrainManager.IsFinished);
        Assert.Empty(level.Crashes);
        Assert.False(level.Train.Crashed);
        Assert.False(level.Train.Explosion!.ActiveSelf);
        Assert.True(loco.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void A_clear_after_the_crash_neither_moves_the_train_nor_crashes_it_again()
    {
        using var level = new RailLevel();
        level.RunUntil(15.0);
        level.Build(8, 2);

        level.Train.TrainManager.Clear();
        level.RunUntil(20.0);

        Assert.Equal(new[] { true }, level.Crashes);
        Assert.Equal(1, level.GameOvers);
        // The second car is the one to check, because the crash has thrown the leading car off its
        // cell.
        AtCell(level.Train.Cargos[1], 6, 2);
        // The clear still sets the quick step time, even though no step follows.
        Assert.Equal(0.25f, level.Train.TrainManager.Duration);
    }

    /// <summary>
    /// The roll is ten times the direction of travel and the push is ten times travel × up: heading
    /// +X pushes towards +Z, heading +Z towards -X.
    /// </summary>
    public static TheoryData<(int X, int Y)[], double, Vector3, Vector3> Crashes => new()
    {
        // cells built before, crash time, the push across the track, the roll axis (the direction of travel)
        { Array.Empty<(int, int)>(), 15.0, new Vector3(0, 0, 10), new Vector3(10, 0, 0) },
        { new[] { (7, 3) }, 18.0, new Vector3(-10, 0, 0), new Vector3(0, 0, 10) },
    };

    /// <summary>
    /// The leading car's body is kinematic up to the crash, dynamic for one second, then kinematic
    /// again with its velocities zeroed.
    /// </summary>
    [Theory, MemberData(nameof(Crashes))]
    public void The_crash_throws_the_leading_car_across_the_track_rolls_it_and_freezes_it_a_second_later(
        (int X, int Y)[] built, double crashAt, Vector3 push, Vector3 roll)
    {
        using var level = new RailLevel();
        level.BuildPath(built);
        var loco = level.Train.Cargos[0];
        var body = loco.GetComponent<Rigidbody>()!;
        var explosion = level.Train.Explosion!;
        level.RunUntil(crashAt - 1.0 / 60);
        Assert.True(body.IsKinematic);
        Assert.False(explosion.ActiveSelf);

        level.RunUntil(crashAt);
        // Taken on the crash frame, as the reference for how far the wreck flies and rolls.
        var (thrownFrom, heading) = (loco.Transform.Position, loco.Transform.Rotation);

        Assert.True(explosion.ActiveInHierarchy);
        Assert.False(body.IsKinematic);
        Assert.True(Vector3.Distance(push, body.Velocity) < Tolerance, $"pushed {body.Velocity}");
        Assert.True(Vector3.Distance(roll, body.AngularVelocity) < Tolerance, $"rolled {body.AngularVelocity}");
        Assert.Null(level.Train.Cargos[1].GetComponent<Rigidbody>());

        level.RunUntil(crashAt + 1.0 - 1.0 / 60);
        Assert.False(body.IsKinematic);
        level.RunUntil(crashAt + 1.0);
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        // Thrown across the track, rolled over, and come to rest on the field's floor.
        var wreck = loco.Transform.Position - thrownFrom;
        // Only the distance along the push counts, and it must exceed one cell.
        Assert.True(Vector3.Dot(wreck, Vector3.Normalize(push)) > 1, $"thrown only {wreck}");
        Assert.True(wreck.Y > -0.05f, $"sank to {wreck.Y}");
        Assert.True(Quaternion.Dot(loco.Transform.Rotation, heading) < 0.99f, "did not roll");
        var frozen = (loco.Transform.Position, loco.Transform.Rotation);
        level.RunUntil(crashAt + 3.0);
        // Exact equality on purpose: two more seconds must not move the frozen wreck at all.
        Assert.Equal(frozen, (loco.Transform.Position, loco.Transform.Rotation));
    }

    [Fact]
    public void The_explosion_stays_upright_every_frame_while_the_wreck_tumbles()
    {
        using var level = new RailLevel();
        var loco = level.Train.Cargos[0].Transform;
        var explosion = level.Train.Explosion!.Transform;
        level.RunUntil(15.0);
        var leastUpright = 1f;

        // Ticks singly through the second in which the wreck is loose, so that no frame goes
        // unchecked.
        for (var frame = 1; frame <= 60; frame++)
        {
            level.World.Tick(1f / 60f);
            // The dot product with the identity is the cosine of half the rotation angle, and its
            // sign is dropped because q and -q are the same rotation. Falling below 0.95 means a
            // tilt of more than about 36 degrees.
            leastUpright = MathF.Min(leastUpright, MathF.Abs(Quaternion.Dot(Quaternion.Identity, loco.Rotation)));
            Assert.True(Quaternion.Dot(Quaternion.Identity, explosion.Rotation) > 1 - 1e-5f, $"frame {frame}: {explosion.Rotation}");
        }
        Assert.True(leastUpright < 0.95f, "the wreck never tumbled");
        // It rides with the wreck all the same.
        Assert.Equal(loco, explosion.Parent);
    }

    /// <summary>
    /// With no car only the missing car is reported, not the rigid body that it would have carried.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string[]> Settings => new()
    {
        // the train's name, whether it has a car, whether that car has a rigid body, whether it has an explosion;
        // the errors it reports at start
        { "Bare train", false, false, true, new[] { Train.MissingCar } },
        { "Wreckless train", true, false, false, new[] { Train.MissingRigidbody, Train.MissingExplosion } },
        { "Whole train", true, true, true, Array.Empty<string>() },
    };

    [Theory, MemberData(nameof(Settings))]
    public void A_train_reports_each_missing_scene_setting_once_by_its_name(string name, bool car, bool body, bool explosion, string[] errors)
    {
        using var log = new ListLogSink();
        using var world = new World { RethrowHookExceptions = true };
        var go = new GameObject(name);
        var train = go.AddComponent<Train>();
        if (car)
        {
            var loco = new GameObject("Locomotive", go.Transform);
            if (body) loco.AddComponent<Rigidbody>().IsKinematic = true;
            train.AddCargo(loco);
        }
        if (explosion) train.Explosion = new GameObject("Explosion", go.Transform);

        // More than one frame, so that an error repeated on each frame would lengthen the list and
        // fail the comparison.
        world.RunFrames(3);

        Assert.Equal(errors.Select(e => $"{name}: {e}"), log.Errors.Where(e => e.StartsWith(name + ":", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_retry_mid_run_leaves_nothing_of_the_old_run_and_the_new_train_keeps_its_own_time()
    {
        using var level = new RailLevel();
        level.RunUntil(10.0);

        level.World.LoadScene(MainScene.Name);
        level.World.Tick(1f / 60f);
        // Elapsed still counts from the first level start, so the new run's times are offset by
        // this.
        var restart = level.Elapsed;
        var train = level.World.FindFirst<Train>()!;
        Assert.NotSame(level.Train, train);
        Assert.True(level.Train.IsDestroyed);

        level.RunUntil(restart + 15.0 - 1.0 / 60);
        Assert.Equal(0, level.GameOvers);
        level.RunUntil(restart + 15.0);
        Assert.Equal(1, level.GameOvers);
        // This list is subscribed to the old train's manager, so it stays empty if that run is
        // really over; GameOvers comes through the shared dispatcher and counts the new train's
        // crash.
        Assert.Empty(level.Crashes);
        Assert.True(train.TrainManager.IsCrashed);
        AtCell(train.Cargos[0], 7, 2);
    }
}
