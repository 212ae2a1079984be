using System.Numerics;
using Platform.Hosting;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// Runs the frame loop in a native window, with the <see cref="FrameDriver"/>: before each frame the window's events
/// are polled (the keyboard and pointer reach the world through its input source, <see cref="RaylibInput"/>), the
/// world ticks, then the 3D scene is drawn, then world labels and the given painters on top, in order.
/// </summary>
public static class WindowHost
{
    /// <summary>The window's title: the game's.</summary>
    public static string Title => GameIdentity.Current.Title;

    /// <summary>Changes the open window's title (nothing without a window).</summary>
    public static void SetTitle(string title)
    {
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.SetWindowTitle(title);
    }

    /// <summary>Room left on the monitor for a title bar and a panel when a window is shrunk to fit.</summary>
    private const int MonitorMargin = 80;

    /// <summary>
    /// Opens the window and plays until it is closed (0), for <see cref="HostOptions.Frames"/> frames or
    /// <see cref="HostOptions.Seconds"/> of game time, or until a condition of <see cref="HostOptions.StopWhen"/>.
    /// With <see cref="HostOptions.Screenshot"/> it runs frames of 1/60 s (or <see cref="HostOptions.Dt"/>) until
    /// <see cref="HostOptions.At"/> seconds of game time, writes the PNG and returns 0. Returns 1 with a one-line
    /// message on standard error when no window can be opened (no display, no OpenGL) or the picture cannot be
    /// written; a screenshot's file is checked before the window opens.
    /// Painters that are <see cref="IDisposable"/> are disposed before the window closes, while their GPU textures
    /// can still be freed; a painter may load them again in a later window.
    /// </summary>
    public static int Run(World world, HostOptions options, IReadOnlyList<IScreenPainter> painters)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        painters ??= [];
        var name = GameIdentity.Current.Name;
        if (options.Screenshot is { } asked)
        {
            if (ScreenshotFile.Check(asked, out var full) is { } problem)
            {
                Say($"{name}: could not write the screenshot to {asked}: {problem}.");
                return 1;
            }
            options = options with { Screenshot = full };
        }
        using var connection = DisplayProbe.Connect(out var why);
        if (why is not null)
        {
            Say($"{name}: no display found ({why}); run with --headless to play without a window.");
            return 1;
        }
        if (connection.WhyNoOpenGl() is { } noGl)
        {
            Say($"{name}: the window cannot be drawn: no usable OpenGL on the display ({noGl}); run with --headless to play without a window.");
            return 1;
        }
        var screenshot = options.Screenshot;
        var width = Math.Max(1, options.WindowWidth);
        var height = Math.Max(1, options.WindowHeight);

        var flags = ConfigFlags.ResizableWindow;
        if (screenshot is null) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(width, height, Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            Say($"{name}: the window could not be opened (no OpenGL 3.3?); run with --headless to play without a window.");
            return 1;
        }
        SceneRenderer? renderer = null;
        RaylibTextDrawer? text = null;
        RaylibSound? sound = null;
        try
        {
            // Escape belongs to the game; the window closes with its close button.
            Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
            if (screenshot is null && !options.WindowSizeGiven) FitToMonitor(width, height);
            if (options.Fullscreen && screenshot is null) Raylib_cs.Raylib.ToggleBorderlessWindowed();
            // A muted start leaves the sound card alone until the player unmutes.
            if (screenshot is null) Audio.Sound.Output = sound = new RaylibSound(world, openNow: !Audio.Sound.Muted);

            renderer = new SceneRenderer();
            text = new RaylibTextDrawer();
            var surface = new Surface(world, renderer, new WorldTextPainter(text), painters, playing: screenshot is null);
            X11Clicks.Install();
            if (screenshot is null) world.InputSource ??= new RaylibInput();
            // A picture shows the game untouched by the desk's mouse, unless the game was given a player of its own.
            else world.InputSource ??= new IdleInput(new Vector2(-1, -1));

            var run = FrameDriver.Run(world, options, surface);
            if (screenshot is null || run.ScreenshotSaved) return 0;
            if (run.End != FrameRunEnd.Screenshot) return 0; // closed before the picture's time: nothing to write
            Say($"{name}: could not write the screenshot to {screenshot}.");
            return 1;
        }
        finally
        {
            foreach (var p in painters) (p as IDisposable)?.Dispose();
            text?.Dispose();
            renderer?.Dispose();
            if (sound is not null) Audio.Sound.Output = Audio.SilentSoundOutput.Instance;
            sound?.Dispose();
            AudioDevice.Close();
            // raylib keeps the window's mode flags after the window closes; a next window in the same process must
            // not start out thinking it fills the screen.
            if (Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
            X11Clicks.Remove();
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>One line on standard error, which may be closed or full: then the exit code says it alone.</summary>
    private static void Say(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { /* nowhere to say it */ }
    }

    /// <summary>The window around each frame: its events before, the drawing after.</summary>
    private sealed class Surface(World played, SceneRenderer renderer, IScreenPainter labels, IReadOnlyList<IScreenPainter> painters, bool playing) : IFrameSurface
    {
        public bool BeginFrame()
        {
            if (Raylib_cs.Raylib.WindowShouldClose()) return false;
            if (playing && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
            var w = Raylib_cs.Raylib.GetScreenWidth();
            var h = Raylib_cs.Raylib.GetScreenHeight();
            // A minimised window has no size; the game keeps laying out for the last one it had.
            if (w > 0 && h > 0) played.ScreenSize = new Vector2(w, h);
            return true;
        }

        public float FrameTime()
        {
            var t = Raylib_cs.Raylib.GetFrameTime();
            // The first frame reports 0; a frame after a stall is cut short so the game does not jump.
            return t <= 0 ? FrameDriver.DefaultDt : MathF.Min(t, GameClock.MaxDeltaTime);
        }

        public bool EndFrame(World world, string? screenshot)
        {
            var w = Raylib_cs.Raylib.GetScreenWidth();
            var h = Raylib_cs.Raylib.GetScreenHeight();
            Raylib_cs.Raylib.BeginDrawing();
            renderer.Draw(world, w, h);
            labels.Paint(world, w, h);
            foreach (var p in painters) p.Paint(world, w, h);
            var saved = screenshot is not null && Save(screenshot);
            Raylib_cs.Raylib.EndDrawing();
            return saved;
        }
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file; false when it cannot be written, with nothing left behind.</summary>
    public static bool Save(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // raylib picks the format by the extension: write a .png beside the target, then move it into place.
            temp = Path.Combine(dir ?? ".", $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp.png");
            if (!Raylib_cs.Raylib.ExportImage(image, temp)) return false;
            File.Move(temp, full, overwrite: true);
            temp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            if (temp is not null)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the failure is reported already */ }
            }
        }
    }

    private static void FitToMonitor(int width, int height)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var mw = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        var mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var scale = MathF.Min(1f, MathF.Min((mw - MonitorMargin / 2f) / width, (mh - MonitorMargin) / (float)height));
        if (scale >= 1f) return;
        var w = Math.Max(160, (int)(width * scale));
        var h = Math.Max(160, (int)(height * scale));
        Raylib_cs.Raylib.SetWindowSize(w, h);
        Raylib_cs.Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }
}
