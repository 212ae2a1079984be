/*
 * Runs WindowHost.Run on small worlds and judges each run from outside: by its exit code, the
 * world's clock, the files left on disk and what reached standard error. Tests that open a window
 * first call WindowScene.SkipWithoutDisplay; the two on a missing display and on refused
 * screenshot names do without it, since they expect the run to end before any frame. What can only
 * be seen while a frame is drawn is gathered by the two painters at the end of the class, which
 * the host calls back. Console.Error and DISPLAY belong to the whole process, so tests that
 * replace them restore them in a finally block.
 */
using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Raylib;
using Platform.Rendering;

namespace Window.Tests;

/// <summary>How the window host starts, runs and stops: screenshots, run limits, and the missing display.</summary>
public sealed class WindowHostTests
{
    [Fact]
    public void Screenshot_is_a_png_of_the_window_taken_at_the_asked_game_time()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        WindowScene.Camera(world, new Vector3(0, 2, -6), Vector3.Zero);
        // Neither the unique folder nor "sub" exists yet, so the run has to create both levels;
        // the cleanup goes two levels up to remove them together.
        var file = Path.Combine(Path.GetTempPath(), $"vendril-shot-{Guid.NewGuid():N}", "sub", "shot.png");
        try
        {
            var options = new HostOptions { Screenshot = file, At = 0.5, WindowWidth = 200, WindowHeight = 150, WindowSizeGiven = true };

            var exit = WindowHost.Run(world, options, []);

            Assert.Equal(0, exit);
            var bytes = File.ReadAllBytes(file);
            // The first four bytes of the PNG signature, checked on the raw file so that another
            // image format under a .png name would fail.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            var picture = Picture.Load(file);
            Assert.Equal((200, 150), (picture.Width, picture.Height));
            // Frames of 1/60 s up to the asked time, and not one more.
            Assert.Equal(30, world.Clock.FrameCount);
            // A leftover *.tmp.png beside the picture would mean a temporary file had not been
            // moved or removed.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp.png", SearchOption.TopDirectoryOnly));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(file))!, recursive: true);
        }
    }

    [Fact]
    public void Screenshot_that_cannot_be_written_exits_1_with_a_message()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var blocker = Path.GetTempFileName(); // a file where the folder should be
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            // The path runs through a plain file, so no folder can be made for it. With At = 0 the
            // run need not play on before it tries the picture.
            var exit = WindowHost.Run(world, new HostOptions { Screenshot = Path.Combine(blocker, "shot.png"), At = 0, WindowWidth = 64, WindowHeight = 64, WindowSizeGiven = true }, []);

            Assert.Equal(1, exit);
            Assert.Contains("could not write the screenshot", error.ToString());
        }
        finally
        {
            Console.SetError(saved);
            File.Delete(blocker);
        }
    }

    /// <summary>
    /// Both rows must stop at the same point: five frames of 0.05 s make 0.25 s, so one set of
    /// assertions serves the frame limit and the time limit.
    /// </summary>
    [Theory]
    [InlineData(5L, null)]
    [InlineData(null, 0.25)]
    public void A_frame_or_time_limit_ends_the_run_with_the_painters_called_every_frame(long? frames, double? seconds)
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        WindowScene.Camera(world, new Vector3(0, 2, -6), Vector3.Zero);
        var painter = new CountingPainter();

        var exit = WindowHost.Run(world, new HostOptions { Frames = frames, Seconds = seconds, Dt = 0.05f, WindowWidth = 120, WindowHeight = 90, WindowSizeGiven = true }, [painter]);

        Assert.Equal(0, exit);
        Assert.Equal(5, world.Clock.FrameCount);
        // Compared to six decimals because 0.05 has no exact binary form.
        Assert.Equal(0.25, world.Clock.Time, 6);
        Assert.Equal(5, painter.Calls);
        Assert.Equal((120, 90), painter.Size);
        // The test never sets ScreenSize, so this value has to come from the run.
        Assert.Equal(new Vector2(120, 90), world.ScreenSize);
    }

    /// <summary>
    /// The two 600x2000 rows differ only in WindowSizeGiven: a size the user gave is kept, any
    /// other is shrunk to the monitor. The last row shows that full screen wins even over a given
    /// size.
    /// </summary>
    [Theory]
    [InlineData(300, 200, true, false, "as asked")]
    [InlineData(600, 2000, false, false, "shrunk to fit")]
    [InlineData(600, 2000, true, false, "as asked")]
    [InlineData(300, 200, true, true, "the whole screen")]
    public void The_window_opens_at_the_asked_size_shrunk_to_the_monitor_or_full_screen(int width, int height, bool sizeGiven, bool fullscreen, string expected)
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var painter = new CountingPainter();

        // A few frames, so that the X server has carried out the resize by the last one.
        var exit = WindowHost.Run(world, new HostOptions { Frames = 12, WindowWidth = width, WindowHeight = height, WindowSizeGiven = sizeGiven, Fullscreen = fullscreen }, [painter]);

        Assert.Equal(0, exit);
        // The painter overwrites its size on every call, so this is the last frame's.
        var (w, h) = painter.Size;
        var (mw, mh) = painter.Monitor;
        switch (expected)
        {
            case "as asked":
                // The X server may cut a window taller than the screen; it is not shrunk in proportion.
                Assert.Equal(width, w);
                Assert.True(h == height || (height > mh && h >= mh - 100), $"{w}x{h}");
                break;
            case "shrunk to fit":
                // The shape must survive the shrinking: 600x2000 has a ratio of 0.3, so on a
                // monitor 800 high a 216x720 window passes, being between 600 and 800 high and 0.3
                // wide for its height.
                Assert.True(h <= mh && h >= mh - 200, $"{w}x{h} on {mw}x{mh}");
                Assert.Equal(width / (float)height, w / (float)h, 0.02f);
                break;
            default: Assert.Equal((mw, mh), (w, h)); break;
        }
    }

    /// <summary>
    /// Null removes the variable altogether; the other row names a display that is expected to have
    /// no server behind it.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "cannot open the X display :4711")]
    public void Without_a_display_it_says_so_in_one_line_and_exits_1(string? display, string reason)
    {
        var savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        var error = new StringWriter();
        var savedError = Console.Error;
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Console.SetError(error);
        try
        {
            using var world = new World();

            var exit = WindowHost.Run(world, new HostOptions(), []);

            Assert.Equal(1, exit);
            // The whole output is compared, so any further line on standard error fails the test.
            Assert.Equal($"vendril: no display found ({reason}); run with --headless to play without a window.{Environment.NewLine}", error.ToString());
            Assert.Equal(0, world.Clock.FrameCount);
        }
        finally
        {
            Console.SetError(savedError);
            Environment.SetEnvironmentVariable("DISPLAY", savedDisplay);
        }
    }

    /// <summary>
    /// With At = 600, a name checked only when the picture is due would first cost ten minutes of
    /// game time; the frame count of 0 rules that out.
    /// </summary>
    [Theory]
    [InlineData("shots/", "that is a folder's name")]
    [InlineData("blocker/shot.png", "blocker is a file, not a folder")]
    [InlineData("shot.jpg", "ends in .png")]
    public void A_screenshot_name_that_cannot_take_the_picture_is_refused_before_any_play(string name, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("vendril-shot-").FullName;
        File.WriteAllText(Path.Combine(folder, "blocker"), "");
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            using var world = new World();

            var exit = WindowHost.Run(world, new HostOptions { Screenshot = Path.Combine(folder, name), At = 600 }, []);

            Assert.Equal(1, exit);
            Assert.Contains("could not write the screenshot", error.ToString());
            Assert.Contains(reason, error.ToString());
            Assert.Equal(0, world.Clock.FrameCount);
            // Only the test's own file remains: the refusal did not create "shots" or leave a
            // trial file.
            Assert.Equal(["blocker"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        }
        finally
        {
            Console.SetError(saved);
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_picture_whose_final_move_fails_leaves_no_file_behind()
    {
        WindowScene.SkipWithoutDisplay();
        var folder = Directory.CreateTempSubdirectory("vendril-shot-").FullName;
        var target = Path.Combine(folder, "taken.png");
        try
        {
            using var world = new World();
            var saves = new List<bool>();
            // A folder appears where the picture goes after the name was checked.
            var painter = new ActionPainter(() => { Directory.CreateDirectory(target); saves.Add(WindowHost.Save(target)); });

            WindowHost.Run(world, new HostOptions { Frames = 1, WindowWidth = 64, WindowHeight = 64, WindowSizeGiven = true }, [painter]);

            // One entry, false: the painter ran once, and Save reported the failure by its result
            // instead of throwing.
            Assert.Equal([false], saves);
            Assert.Equal(["taken.png"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
            // Moving the picture into the folder that took its name would also be wrong, so the
            // folder must be empty.
            Assert.Empty(Directory.GetFileSystemEntries(target));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Lets a test run its own code in the middle of a frame, while the host's window is open.
    /// </summary>
    private sealed class ActionPainter(Action paint) : IScreenPainter
    {
        public void Paint(World world, int width, int height) => paint();
    }

    private sealed class CountingPainter : IScreenPainter
    {
        public int Calls;
        public (int, int) Size;
        public (int, int) Monitor;

        public void Paint(World world, int width, int height)
        {
            Calls++;
            Size = (width, height);
            // Monitor sizes are asked for here because raylib can answer only while its window is
            // initialised, not after the run.
            var m = Raylib_cs.Raylib.GetCurrentMonitor();
            Monitor = (Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m));
        }
    }
}
