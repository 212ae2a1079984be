using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril.Tests.Rails;

/// <summary>
/// The small motions laid over the game: the camera's shake on the crash, the squash of a new rail piece, and the
/// bursts at a reached station and at the clear. None of them may move what the game's rules place.
/// </summary>
public sealed class FeedbackEffectsTests
{
    private const double Dt = 1.0 / 60;

    private sealed record ShakeFrame(double Time, Vector3 Camera, Vector3 Offset, bool Shaking);

    /// <summary>The camera as drawn in each frame from 14 s to 16 s, the worker walking right all along.</summary>
    private static (List<ShakeFrame> Frames, double CrashAt, int Confetti) RecordCrash(bool reduceMotion)
    {
        // Each level runs on services of its own: the choice is made on them, and goes with them.
        using var level = new RailLevel();
        PlayerSettings.ReduceMotion = reduceMotion;
        var camera = level.Tracer.Camera!.Transform;
        var shake = camera.GameObject.GetComponent<CameraShake>()!;
        level.RunUntil(14.0);
        var frames = new List<ShakeFrame>();
        double crashAt = -1;
        while (level.Elapsed < 16.0)
        {
            level.Frame(Key.Right);
            if (crashAt < 0 && level.Crashes.Count > 0) crashAt = level.Elapsed;
            frames.Add(new ShakeFrame(level.Elapsed, camera.Position, shake.Offset, shake.Shaking));
        }
        Assert.True(crashAt > 0, "the train never crashed");
        return (frames, crashAt, level.World.FindFirst<ClearConfetti>()!.Fired);
    }

    [Fact]
    public void The_crash_shakes_the_picture_for_a_moment_over_the_tracers_own_path_and_not_at_all_with_reduce_motion()
    {
        var (shaken, crashAt, confetti) = RecordCrash(reduceMotion: false);
        var (still, stillCrashAt, _) = RecordCrash(reduceMotion: true);
        Assert.Equal(crashAt, stillCrashAt, 6);
        Assert.Equal(shaken.Count, still.Count);
        Assert.Equal(0, confetti);

        // With reduce motion the camera is the tracer's alone.
        Assert.All(still, f => Assert.Equal((Vector3.Zero, false), (f.Offset, f.Shaking)));
        Assert.True(Vector3.Distance(still[0].Camera, still[^1].Camera) > 0.5f, "the worker walked and the camera followed");

        var largest = 0f;
        for (var i = 0; i < shaken.Count; i++)
        {
            var (a, b) = (shaken[i], still[i]);
            var sinceCrash = a.Time - crashAt;
            // The crash frame is the first of the shake; the last frame of its time shows it faded to nothing.
            if (sinceCrash < 0 || sinceCrash >= CameraShake.Duration - Dt - 1e-6)
            {
                // Before the crash and once the shake is over, the very same picture: the tracer never felt it.
                Assert.False(a.Shaking, $"shaking at {a.Time:0.000} s");
                Assert.Equal(b.Camera, a.Camera);
                continue;
            }
            Assert.True(a.Shaking, $"no shake at {a.Time:0.000} s, {sinceCrash:0.000} s after the crash");
            Assert.True(Vector3.Distance(b.Camera + a.Offset, a.Camera) < 1e-5f, $"the shake at {a.Time:0.000} s is more than its offset");
            largest = MathF.Max(largest, a.Offset.Length());
        }
        Assert.InRange(largest, 0.1f, CameraShake.Amplitude);
        // It dies away rather than stopping on a jolt.
        var last = shaken.Last(f => f.Shaking);
        Assert.True(last.Offset.Length() < 0.05f, $"the shake ends on an offset of {last.Offset.Length()}");
    }

    [Fact]
    public void A_new_piece_lands_squashed_and_settles_exactly_at_its_own_scale_without_moving()
    {
        using var level = new RailLevel();
        level.RunUntil(1.0);
        // The level's tens of thousands of pieces are hidden or at rest: none of them is in the frame's update list.
        var updating = level.World.UpdateListCount;
        Assert.True(updating < 1000, $"{updating} components in the update list");
        level.Build(7, 3);
        var piece = level.Cell(7, 3).RailUnitGenerator.Target!;
        var t = piece.Transform;
        var (position, rotation) = (t.LocalPosition, t.LocalRotation);

        var scales = new List<Vector3>();
        for (var i = 0; i < 20; i++)
        {
            level.Session.RunFrames(1);
            scales.Add(t.LocalScale);
        }
        Assert.True(scales[0].Y < 0.9f && scales[0].X > 1.05f, $"the first frame shows {scales[0]}, not a squash");
        var settled = (int)Math.Ceiling(RailUnit.PopTime / Dt);
        Assert.All(scales.Skip(settled), s => Assert.Equal(Vector3.One, s));
        Assert.Equal((position, rotation), (t.LocalPosition, t.LocalRotation));
        Assert.Equal(updating, level.World.UpdateListCount);

        // Hidden halfway through its squash, a piece is back at its scale.
        level.Build(7, 4);
        var next = level.Cell(7, 4).RailUnitGenerator.Target!;
        level.Session.RunFrames(2);
        Assert.True(next.Popping);
        next.GameObject.SetActive(false);
        Assert.Equal(Vector3.One, next.Transform.LocalScale);
    }

    [Fact]
    public void Reaching_a_station_throws_sparks_and_the_clear_throws_confetti_over_the_last_station_once()
    {
        using var level = new RailLevel();
        var confetti = level.World.FindFirst<ClearConfetti>()!;
        var first = level.Field.CurrentZone!.Station!;
        level.BuildPath(LevelPaths.ToFirstStation);
        var sparks = first.particle!.Transform.FindDeep("Reached burst")!.GameObject.GetComponent<ParticleBurst>()!;
        Assert.True(sparks.ActiveCount > 0, "the reached station throws no sparks");
        Assert.Equal(0, confetti.Fired);

        level.BuildPath(LevelPaths.ToSecondStation);
        var last = level.Field.CurrentZone!.Station!;
        level.BuildPath(LevelPaths.ToThirdStation);
        Assert.Equal((1, 1), (level.Clears, confetti.Fired));
        Assert.Equal(last.Transform.Position + new Vector3(0, ClearConfetti.Height, 0), confetti.Transform.Position);
        Assert.All(confetti.Bursts, b => Assert.Equal(b.BurstCount, b.ActiveCount));
        Assert.Equal(5, confetti.Bursts.Select(b => b.Color).Distinct().Count());

        // The pieces fly up from over the station and are still in the air a second later.
        var from = confetti.Transform.Position.Y;
        level.Session.RunSeconds(0.3);
        Assert.Contains(confetti.Bursts.SelectMany(b => b.Particles.ToArray()), p => p.Position.Y > from + 0.5f);
        level.Session.RunSeconds(0.7);
        Assert.All(confetti.Bursts, b => Assert.True(b.ActiveCount > 0));
        Assert.Equal(1, confetti.Fired);
    }
}
