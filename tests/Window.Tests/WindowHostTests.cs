using System.Diagnostics;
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
        var file = Path.Combine(Path.GetTempPath(), $"vendril-shot-{Guid.NewGuid():N}", "sub", "shot.png");
        try
        {
            var options = new HostOptions { Screenshot = file, At = 0.5, WindowWidth = 200, WindowHeight = 150, WindowSizeGiven = true };

            var exit = WindowHost.Run(world, options, []);

            Assert.Equal(0, exit);
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            var picture = Picture.Load(file);
            Assert.Equal((200, 150), (picture.Width, picture.Height));
            // Frames of 1/60 s up to the asked time, and not one more.
            Assert.Equal(30, world.Clock.FrameCount);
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
        Assert.Equal(0.25, world.Clock.Time, 6);
        Assert.Equal(5, painter.Calls);
        Assert.Equal((120, 90), painter.Size);
        Assert.Equal(new Vector2(120, 90), world.ScreenSize);
    }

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
                Assert.True(h <= mh && h >= mh - 200, $"{w}x{h} on {mw}x{mh}");
                Assert.Equal(width / (float)height, w / (float)h, 0.02f);
                break;
            default: Assert.Equal((mw, mh), (w, h)); break;
        }
    }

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
            Assert.Equal($"vendril: no display found ({reason}); run with --headless to play without a window.{Environment.NewLine}", error.ToString());
            Assert.Equal(0, world.Clock.FrameCount);
        }
        finally
        {
            Console.SetError(savedError);
            Environment.SetEnvironmentVariable("DISPLAY", savedDisplay);
        }
    }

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

            Assert.Equal([false], saves);
            Assert.Equal(["taken.png"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
            Assert.Empty(Directory.GetFileSystemEntries(target));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts the built game in a child process on <paramref name="display"/>, for at most two minutes.</summary>
    private static (int Code, string Out, string Err) RunGame(string display, string[] args, params (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "vendril.dll"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The game did not end within two minutes.");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("the window cannot be drawn", "--frames", "3", "--mute")]
    // The benchmarks open windows of their own, after the same check.
    [InlineData("the render benchmark cannot run: the window cannot be drawn", "--bench", "render")]
    [InlineData("the window benchmark cannot run: the window cannot be drawn", "--bench", "window")]
    public void A_display_without_OpenGL_is_one_clear_line_and_exit_1_not_a_crash(string says, params string[] args)
    {
        using var server = TestServer.Start("640x480x24", "-extension", "GLX");
        var dataDir = Directory.CreateTempSubdirectory("vendril-noglx-").FullName;
        try
        {
            AssertNoOpenGl(RunGame(server.Display, [.. args, .. args[0] == "--bench" ? Array.Empty<string>() : ["--data-dir", dataDir]]), "no GLX", says);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>An X server of the test's own (a screen of its size, options of its own), stopped when disposed.</summary>
    private sealed class TestServer : IDisposable
    {
        private readonly Process process;

        private TestServer(Process process, string display)
        {
            this.process = process;
            Display = display;
        }

        public string Display { get; }

        public static TestServer Start(string screen, params string[] options)
        {
            Assert.SkipUnless(File.Exists("/usr/bin/Xvfb"), "Xvfb is not installed.");
            var number = 90 + Random.Shared.Next(400);
            while (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock")) number++;
            var process = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [$":{number}", .. options, "-nolisten", "tcp", "-screen", "0", screen])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            var server = new TestServer(process, $":{number}");
            var socket = $"/tmp/.X11-unix/X{number}";
            for (var i = 0; i < 100 && !File.Exists(socket) && !process.HasExited; i++) Thread.Sleep(100);
            if (!File.Exists(socket)) server.Dispose();
            Assert.SkipUnless(File.Exists(socket), "The test's X server did not start.");
            return server;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }

    [Theory]
    // Too tall for the 800x600 screen: the game shrinks the window to fit, and that is not the player's size.
    [InlineData("--frames 5", null, null, null)]
    [InlineData("--frames 5 --window 300x400", null, "300x400", null)]
    // The player drags the window's edge while the game runs (the window manager's resize, as xdotool does it).
    [InlineData("--seconds 6", "sleep 1 windowsize %1 420 520 sleep 1 getwindowgeometry %1", "420x520", "Geometry: 420x520")]
    // Full screen on F11 and closed in it: the window's own size is the one kept.
    [InlineData("--seconds 8 --window 300x400", "sleep 1 mousemove --window %1 30 20 sleep 0.5 keydown F11 sleep 0.3 keyup F11 sleep 1 getwindowgeometry %1", "300x400", "Geometry: 800x600")]
    public void The_window_size_is_saved_only_when_the_player_made_it(string run, string? player, string? saved, string? playerSaw)
    {
        Assert.SkipUnless(File.Exists("/usr/bin/xdotool"), "xdotool is not installed.");
        using var server = TestServer.Start("800x600x24");
        var dataDir = Directory.CreateTempSubdirectory("vendril-size-").FullName;
        try
        {
            Process? xdotool = null;
            if (player is not null)
            {
                // Starts now, acts a second after the window shows (once the game has fitted it), and reports the
                // window's size after it. A key is held for a few frames: a press and release in one frame is lost.
                var start = new ProcessStartInfo("/usr/bin/xdotool", ["search", "--sync", "--onlyvisible", "--name", "Vendril Rails", .. player.Split(' ')])
                {
                    RedirectStandardOutput = true,
                };
                start.Environment["DISPLAY"] = server.Display;
                xdotool = Process.Start(start)!;
            }
            using (xdotool)
            {
                var (code, _, err) = RunGame(server.Display, [.. run.Split(' '), "--mute", "--data-dir", dataDir]);
                Assert.True(code == 0, err);
                Assert.True(xdotool?.WaitForExit(TimeSpan.FromSeconds(10)) ?? true, "xdotool did not find the window");
                // What the player did took effect while the game ran (the window resized, or full screen).
                if (playerSaw is not null) Assert.Contains(playerSaw, xdotool!.StandardOutput.ReadToEnd());
            }

            var file = Path.Combine(dataDir, "config", SettingsStore.FileName);
            if (saved is null) Assert.False(File.Exists(file), File.Exists(file) ? File.ReadAllText(file) : "");
            else
            {
                var settings = new SettingsStore(Path.GetDirectoryName(file)!).Current;
                Assert.Equal(saved, $"{settings.WindowWidth}x{settings.WindowHeight}");
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task A_screenshot_never_goes_through_a_link_planted_in_its_folder()
    {
        WindowScene.SkipWithoutDisplay();
        var folder = Directory.CreateTempSubdirectory("vendril-shotlink-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "precious"), "keep");
            File.WriteAllText(Path.Combine(folder, "other"), "keep");
            // Links under the names a writer might pick from the process id (the shell's, which exec keeps), and in
            // the picture's own place.
            var start = new ProcessStartInfo("/bin/sh", ["-c",
                "ln -s precious .shot.png.$$.tmp.png; ln -s precious .shot.$$.tmp.png; ln -s precious shot.png.$$.tmp; ln -s other shot.png; "
                + $"exec dotnet '{Path.Combine(AppContext.BaseDirectory, "vendril.dll")}' --screenshot shot.png --at 0.1 --mute --data-dir d"])
            {
                WorkingDirectory = folder,
                RedirectStandardError = true,
            };
            using var game = Process.Start(start)!;
            var stderr = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            await game.WaitForExitAsync(TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromMinutes(2), TestContext.Current.CancellationToken);

            Assert.True(game.ExitCode == 0, await stderr);
            Assert.Equal("keep", File.ReadAllText(Path.Combine(folder, "precious")));
            Assert.Equal("keep", File.ReadAllText(Path.Combine(folder, "other")));
            var shot = new FileInfo(Path.Combine(folder, "shot.png"));
            Assert.Null(shot.LinkTarget);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot.FullName)[..4]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_signal_closes_the_window_as_its_close_button_does_and_the_size_is_saved()
    {
        WindowScene.SkipWithoutDisplay();
        Assert.SkipUnless(File.Exists("/usr/bin/xdotool"), "xdotool is not installed.");
        var dataDir = Directory.CreateTempSubdirectory("vendril-signal-").FullName;
        try
        {
            var token = TestContext.Current.CancellationToken;
            var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "vendril.dll"), "--window", "300x400", "--mute", "--data-dir", dataDir])
            {
                RedirectStandardError = true,
            };
            using var game = Process.Start(start)!;
            var stderr = game.StandardError.ReadToEndAsync(token);
            using (var find = Process.Start("/usr/bin/xdotool", ["search", "--sync", "--name", "Vendril Rails"]))
                await find.WaitForExitAsync(token).WaitAsync(TimeSpan.FromMinutes(1), token);

            using (var kill = Process.Start("kill", ["-s", "TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync(token);
            await game.WaitForExitAsync(token).WaitAsync(TimeSpan.FromMinutes(1), token);

            Assert.True(game.ExitCode == 143, await stderr);
            var settings = new SettingsStore(Path.Combine(dataDir, "config")).Current;
            Assert.Equal((300, 400), (settings.WindowWidth, settings.WindowHeight));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Missing_OpenGL_drivers_are_one_clear_line_and_exit_1_not_a_crash()
    {
        WindowScene.SkipWithoutDisplay();
        var dataDir = Directory.CreateTempSubdirectory("vendril-nodri-").FullName;
        try
        {
            AssertNoOpenGl(RunGame(Environment.GetEnvironmentVariable("DISPLAY")!, ["--frames", "3", "--mute", "--data-dir", dataDir], ("LIBGL_DRIVERS_PATH", "/nonexistent")));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>Exit 1 and one line that says why, however far the probe got (no GLX at all, or no context on it).</summary>
    private static void AssertNoOpenGl((int Code, string Out, string Err) run, string reason = "OpenGL drivers are missing", string says = "the window cannot be drawn")
    {
        Assert.Equal(1, run.Code);
        // One line and nothing else: not the start line, not the GL library's own complaints.
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"vendril: {says}: no usable OpenGL on the display (", line);
        Assert.Contains(reason, line);
        if (says == "the window cannot be drawn") Assert.EndsWith("); run with --headless to play without a window.", line);
        Assert.DoesNotContain("   at ", run.Err);
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void Opening_the_sound_prints_the_games_lines_only()
    {
        WindowScene.SkipWithoutDisplay();
        var dataDir = Directory.CreateTempSubdirectory("vendril-sound-").FullName;
        try
        {
            var (code, stdout, stderr) = RunGame(Environment.GetEnvironmentVariable("DISPLAY")!, ["--frames", "3", "--window", "200x200", "--data-dir", dataDir]);

            Assert.Equal(0, code);
            Assert.Equal("", stdout);
            // Nothing on the terminal: neither the start line nor a missing sound card is a warning, and none of
            // the sound libraries' own complaints get through.
            Assert.Equal("", stderr);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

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
            var m = Raylib_cs.Raylib.GetCurrentMonitor();
            Monitor = (Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m));
        }
    }
}
