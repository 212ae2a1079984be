using System.Numerics;
using Platform.Hosting;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// Runs the frame loop in a native window: each frame the keyboard and pointer go into <see cref="World.Input"/>,
/// the world ticks, the 3D scene is drawn, then world labels and the given painters on top, in order.
/// </summary>
public static class WindowHost
{
    public const string Title = "Vendril Rails";

    /// <summary>Room left on the monitor for a title bar and a panel when a window is shrunk to fit.</summary>
    private const int MonitorMargin = 80;

    /// <summary>
    /// Opens the window and plays until it is closed (0), or for <see cref="HostOptions.Frames"/> frames or
    /// <see cref="HostOptions.Seconds"/> of game time. With <see cref="HostOptions.Screenshot"/> it runs frames of
    /// 1/60 s until <see cref="HostOptions.At"/> seconds of game time, writes the PNG and returns 0. Returns 1 with a
    /// one-line message on standard error when no window can be opened or the picture cannot be written.
    /// Painters that are <see cref="IDisposable"/> are disposed before the window closes, while their GPU textures
    /// can still be freed; a painter may load them again in a later window.
    /// </summary>
    public static int Run(World world, HostOptions options, IReadOnlyList<IScreenPainter> painters)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        painters ??= [];
        using var connection = DisplayProbe.Connect(out var why);
        if (why is not null)
        {
            Console.Error.WriteLine($"vendril: no display found ({why}); run with --headless to play without a window.");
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
            Console.Error.WriteLine("vendril: the window could not be opened (no OpenGL 3.3?); run with --headless to play without a window.");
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
            var labels = new WorldTextPainter(text);
            return screenshot is null
                ? Play(world, options, renderer, labels, painters)
                : Shoot(world, options, screenshot, renderer, labels, painters);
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
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static int Play(World world, HostOptions options, SceneRenderer renderer, IScreenPainter labels, IReadOnlyList<IScreenPainter> painters)
    {
        var endTicks = options.Seconds is { } s ? world.Clock.Ticks + GameClock.SecondsToTicks(s) : long.MaxValue;
        var frames = 0L;
        world.InputSource ??= new RaylibInput();
        while (!Raylib_cs.Raylib.WindowShouldClose())
        {
            if (options.Frames is { } f && frames >= f) break;
            if (world.Clock.Ticks >= endTicks) break;
            if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
            var dt = options.Dt is > 0 and var fixedDt ? fixedDt : FrameTime();
            Frame(world, dt, renderer, labels, painters, null);
            frames++;
        }
        return 0;
    }

    private static int Shoot(World world, HostOptions options, string file, SceneRenderer renderer, IScreenPainter labels, IReadOnlyList<IScreenPainter> painters)
    {
        const float dt = 1f / 60f;
        var end = world.Clock.Ticks + GameClock.SecondsToTicks(Math.Max(0, options.At));
        var written = false;
        world.InputSource = new IdleInput(new Vector2(-1, -1));
        // At least one frame, so that the scene's start hooks have run in the picture.
        do
        {
            var last = world.Clock.Ticks + GameClock.SecondsToTicks(dt) >= end;
            written = Frame(world, dt, renderer, labels, painters, last ? file : null) || written;
            if (last) break;
        } while (!Raylib_cs.Raylib.WindowShouldClose());
        if (written) return 0;
        Console.Error.WriteLine($"vendril: could not write the screenshot to {file}.");
        return 1;
    }

    private static float FrameTime()
    {
        var t = Raylib_cs.Raylib.GetFrameTime();
        // The first frame reports 0; a frame after a stall is cut short so the game does not jump.
        return t <= 0 ? 1f / 60f : MathF.Min(t, GameClock.MaxDeltaTime);
    }

    /// <summary>Runs one frame and draws it; with <paramref name="screenshot"/> the drawn frame is saved there. Returns whether it was saved.</summary>
    private static bool Frame(World world, float dt, SceneRenderer renderer, IScreenPainter labels, IReadOnlyList<IScreenPainter> painters, string? screenshot)
    {
        var w = Raylib_cs.Raylib.GetScreenWidth();
        var h = Raylib_cs.Raylib.GetScreenHeight();
        // A minimised window has no size; the game keeps laying out for the last one it had.
        if (w > 0 && h > 0) world.ScreenSize = new Vector2(w, h);
        world.Tick(dt);

        Raylib_cs.Raylib.BeginDrawing();
        renderer.Draw(world, w, h);
        labels.Paint(world, w, h);
        foreach (var p in painters) p.Paint(world, w, h);
        var saved = screenshot is not null && Save(screenshot);
        Raylib_cs.Raylib.EndDrawing();
        return saved;
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG file; false when it cannot be written.</summary>
    public static bool Save(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // raylib picks the format by the extension: write a .png beside the target, then move it into place.
            var temp = Path.Combine(dir ?? ".", $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp.png");
            if (!Raylib_cs.Raylib.ExportImage(image, temp)) return false;
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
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
