/*
 * Steps a camera tracer through a small world by hand and compares the camera's place with the
 * goal it should glide to, the target's position plus a fixed offset. xUnit builds the class anew
 * for each test, so the constructor's scene and its one warm-up frame precede every test body.
 * Time passes only through Tick, RunFrames and RunSeconds, which lets a test stop just before or
 * just after a focus timer is due.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril.Tests.Rails;

/// <summary>The camera tracer in a bare scene: a worker, a camera above and behind it, two other objects to look at.</summary>
public sealed class CameraTracerTests : IDisposable
{
    private static readonly Vector3 Offset = new(0, 10, -7);

    /// <summary>
    /// Field initialisers run in textual order, so the world exists before the objects below, which
    /// are created without naming one.
    /// </summary>
    private readonly World world = new() { RethrowHookExceptions = true };
    private readonly GameObject player = new("Worker");
    private readonly GameObject station = new("Station");
    private readonly GameObject other = new("Other station");
    private readonly Camera camera;
    private readonly CameraTracer tracer;

    public CameraTracerTests()
    {
        player.Transform.Position = new Vector3(4, 0, 3);
        station.Transform.Position = new Vector3(8, 0, 14);
        other.Transform.Position = new Vector3(17, 0, 29);
        var go = new GameObject("Camera");
        // Puts the camera at (4, 10, -4), already on its goal. The tracer is handed no offset, yet
        // its Bias is expected to equal Offset, so this placement has to match.
        go.Transform.Position = player.Transform.Position + Offset;
        go.Transform.EulerAngles = new Vector3(55, 0, 0);
        camera = go.AddComponent<Camera>();
        tracer = go.AddComponent<CameraTracer>();
        tracer.Player = player;
        tracer.Camera = camera;
        world.RunFrames(1);
    }

    public void Dispose() => world.Dispose();

    private Vector3 CameraAt => camera.Transform.Position;

    [Fact]
    public void The_camera_covers_eight_percent_of_the_way_each_frame_and_settles_on_the_worker_without_overshooting()
    {
        Assert.Equal(Offset, tracer.Bias);
        var rotation = camera.Transform.Rotation;
        player.Transform.Position += new Vector3(3, 0, -2);
        var goal = player.Transform.Position + Offset;

        var remaining = goal - CameraAt;
        // From about 3.6 units away, 240 steps of 0.92 leave under 1e-8 in exact arithmetic; the
        // 1e-4 allowed below is for float rounding.
        for (var i = 0; i < 240; i++)
        {
            world.Tick(1f / 60f);
            var now = goal - CameraAt;
            // Each frame is measured against the one before, not against a closed formula, so
            // rounding does not add up over the run.
            Assert.True(Vector3.Distance(now, remaining * 0.92f) < 1e-4f, $"frame {i}: {now} after {remaining}");
            Assert.True(Vector3.Dot(now, remaining) >= 0, "overshot");
            remaining = now;
        }
        Assert.True(remaining.Length() < 1e-4f);
        Assert.Equal(rotation, camera.Transform.Rotation);
    }

    [Fact]
    public void A_focus_glides_to_the_station_at_the_same_offset_and_back_to_the_worker_without_a_jump()
    {
        var start = world.Clock.Time;
        tracer.FocusAndBack(station.Transform, 1.75f);
        Assert.Same(station.Transform, tracer.Target);

        var last = CameraAt;
        while (world.Clock.Time < start + 4.0)
        {
            world.Tick(1f / 60f);
            var step = Vector3.Distance(CameraAt, last);
            // The bound takes the farther of the two goals, so it also holds on the frame where
            // the target switches back.
            var farthest = MathF.Max(Vector3.Distance(last, station.Transform.Position + Offset), Vector3.Distance(last, player.Transform.Position + Offset));
            Assert.True(step <= 0.08f * farthest + 1e-4f, $"jumped {step} at {world.Clock.Time - start:0.000} s");
            // Half a frame either side picks the one tick nearest 1.7 s, just before the 1.75 s
            // timer. After 102 frames the 11.7 units to the station's goal have shrunk to about
            // 0.002.
            if (Math.Abs(world.Clock.Time - start - 1.7) < 0.5 / 60)
            {
                Assert.Same(station.Transform, tracer.Target);
                Assert.True(Vector3.Distance(CameraAt, station.Transform.Position + Offset) < 0.01f);
            }
            last = CameraAt;
        }
        Assert.Same(player.Transform, tracer.Target);
        Assert.True(Vector3.Distance(CameraAt, player.Transform.Position + Offset) < 0.01f);
    }

    [Fact]
    public void A_second_focus_during_the_first_is_cut_short_when_the_first_timer_fires()
    {
        var start = world.Clock.Time;
        tracer.FocusAndBack(station.Transform, 1.75f);
        world.RunSeconds(1.0);
        tracer.FocusAndBack(other.Transform, 1.75f);
        Assert.Same(other.Transform, tracer.Target);

        // Waiting is computed from the clock, so any rounding in the first RunSeconds is not
        // carried into the 1.7 s mark.
        world.RunSeconds(start + 1.7 - world.Clock.Time);
        Assert.Same(other.Transform, tracer.Target);
        world.RunSeconds(0.1);
        Assert.Same(player.Transform, tracer.Target);
        // The second timer fires at 2.75 s and changes nothing.
        world.RunSeconds(start + 3.5 - world.Clock.Time);
        Assert.Same(player.Transform, tracer.Target);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_focus_time_that_is_no_number_of_seconds_is_refused_by_name_and_the_camera_keeps_its_target(float time)
    {
        // The name checked below is that of FocusAndBack's parameter, so renaming it there breaks
        // this test.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => tracer.FocusAndBack(station.Transform, time));

        Assert.Equal("time", error.ParamName);
        Assert.Same(player.Transform, tracer.Target);
    }

    [Fact]
    public void Without_its_worker_the_tracer_reports_once_and_stays_idle()
    {
        using var log = new ListLogSink();
        var go = new GameObject("Lone camera");
        var lone = go.AddComponent<CameraTracer>();
        lone.Camera = go.AddComponent<Camera>();
        var at = go.Transform.Position;

        world.RunFrames(3);
        // A focus request must not give the idle tracer a target or move it either.
        lone.FocusAndBack(station.Transform, 1.75f);
        world.RunFrames(3);

        Assert.Null(lone.Target);
        Assert.Equal(at, go.Transform.Position);
        Assert.Single(log.Errors, e => e.Contains("Lone camera"));
    }
}
