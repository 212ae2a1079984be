/*
 * Checks where FrameDriver.Run and HeadlessHost.Run stop and what they leave on the world's clock.
 * Most tests hand the driver a set of HostOptions and a FakeSurface, which counts frames begun and
 * drawn and notes the pictures asked for. The returned FrameRun is then compared with the clock
 * and those counts, so a frame ticked but not drawn shows up. xUnit builds a new instance, and so
 * a new World, for each case, and no frame count carries over.
 */
using Platform.Hosting;

namespace Platform.Tests.Hosts;

/// <summary>The one loop of both hosts: where a run stops, which frame is the picture, what frame time it runs on.</summary>
public sealed class FrameDriverTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    /// <summary>A window as the driver sees it: frames begun and drawn, a measured frame time, a close button.</summary>
    private sealed class FakeSurface(float frameTime = 0.1f, int closeBeforeFrame = int.MaxValue, bool saves = true) : IFrameSurface
    {
        public int Begun, Drawn;
        public readonly List<(long Frame, string File)> Shots = new();

        /// <summary>
        /// The call that says no is counted too: with closeBeforeFrame 4, calls 1 to 3 return true
        /// and the fourth returns false, which leaves Begun at 4 and Drawn at 3.
        /// </summary>
        public bool BeginFrame() => ++Begun < closeBeforeFrame;

        public float FrameTime() => frameTime;

        public bool EndFrame(World world, string? screenshot)
        {
            Drawn++;
            // A frame that asks for no picture returns false whatever saves holds, and leaves no
            // entry in Shots.
            if (screenshot is null) return false;
            Shots.Add((world.Clock.FrameCount, screenshot));
            return saves;
        }
    }

    /// <summary>
    /// The expected time is frames times frame time: 5 frames of the surface's 0.1 s make 0.5, and
    /// 5 of the fixed 0.05 s make 0.25.
    /// </summary>
    public static TheoryData<string, HostOptions, FrameRunEnd, long, double> Limits => new()
    {
        { "frames at the window's own frame time", new HostOptions { Frames = 5 }, FrameRunEnd.Frames, 5, 0.5 },
        { "seconds at the window's own frame time", new HostOptions { Seconds = 0.5 }, FrameRunEnd.Seconds, 5, 0.5 },
        { "seconds at a fixed frame time", new HostOptions { Seconds = 0.25, Dt = 0.05f }, FrameRunEnd.Seconds, 5, 0.25 },
        // A screenshot runs frames of 1/60 s whatever the window measures, up to its time and not one frame more.
        { "screenshot", new HostOptions { Screenshot = "/x/shot.png", At = 0.5 }, FrameRunEnd.Screenshot, 30, 30 / 60.0 },
        { "screenshot at 0 is still one frame in", new HostOptions { Screenshot = "/x/shot.png", At = 0 }, FrameRunEnd.Screenshot, 1, 1 / 60.0 },
        { "the first limit wins", new HostOptions { Frames = 3, Seconds = 10 }, FrameRunEnd.Frames, 3, 0.3 },
        { "a game's own condition", new HostOptions { StopWhen = [w => w.Clock.FrameCount == 7] }, FrameRunEnd.Condition, 7, 0.7 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_run_ends_at_its_first_limit_with_every_frame_begun_ticked_and_drawn(string why, HostOptions options, FrameRunEnd end, long frames, double time)
    {
        var surface = new FakeSurface();

        var run = FrameDriver.Run(world, options, surface);

        Assert.Equal((end, frames), (run.End, run.Frames));
        Assert.Equal(frames, world.Clock.FrameCount);
        // Compared to four decimals, since a sum of float frame times need not be exactly 0.3 or
        // 0.7.
        Assert.Equal(time, world.Clock.Time, 4);
        Assert.Equal((frames, frames), (surface.Begun, surface.Drawn));
        if (options.Screenshot is null) Assert.Empty(surface.Shots);
        else Assert.Equal([(frames, options.Screenshot)], surface.Shots);
        Assert.True(run.ScreenshotSaved == (options.Screenshot is not null), why);
    }

    [Fact]
    public void A_frame_limit_before_the_screenshots_time_takes_the_picture_on_the_last_frame()
    {
        var surface = new FakeSurface(saves: false);

        // Four frames end long before 10 s, yet the run must report Screenshot and not Frames. The
        // false is the surface's own answer, passed on through FrameRun.
        var run = FrameDriver.Run(world, new HostOptions { Frames = 4, Screenshot = "/x/shot.png", At = 10 }, surface);

        Assert.Equal(new FrameRun(FrameRunEnd.Screenshot, 4, false), run);
        Assert.Equal([(4L, "/x/shot.png")], surface.Shots);
    }

    [Fact]
    public void Closing_the_window_ends_the_run_before_the_next_frame()
    {
        var surface = new FakeSurface(closeBeforeFrame: 4);

        // The picture is due at 60 s, so a run closed after three frames must end without taking
        // one.
        var run = FrameDriver.Run(world, new HostOptions { Screenshot = "/x/shot.png", At = 60 }, surface);

        Assert.Equal(new FrameRun(FrameRunEnd.Closed, 3, false), run);
        Assert.Equal(3, world.Clock.FrameCount);
        Assert.Empty(surface.Shots);
    }

    [Fact]
    public void Without_a_surface_it_runs_at_a_sixtieth_and_the_input_source_fills_each_frame()
    {
        var input = new ScriptedInput();
        var downs = new List<long>();
        input.Script = (frame, s) => { if (frame == 3) s.Tap(Key.B); };
        world.FrameEnded += w => { if (w.Input.GetKeyDown(Key.B)) downs.Add(w.Clock.FrameCount); };

        // 0.1 s at 1/60 s a frame is 6 frames. B is tapped in frame 3 only, and a FrameEnded
        // handler must still see it as newly down in that frame.
        var exit = HeadlessHost.Run(world, new HostOptions { Seconds = 0.1 }, input);

        Assert.Equal(0, exit);
        Assert.Equal(6, world.Clock.FrameCount);
        Assert.Same(input, world.InputSource);
        Assert.Equal([3L], downs);
    }

    [Theory]
    [InlineData(0.00000001f)] // rounds to no tick at all: a run to a game time would never end
    [InlineData(0f)]
    public void A_frame_time_that_does_not_move_the_clock_is_refused(float dt)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameDriver.Run(world, new HostOptions { Seconds = 1, Dt = dt }));
        // The refusal has to come before the first tick, so the world is left untouched.
        Assert.Equal(0, world.Clock.FrameCount);
    }
}
