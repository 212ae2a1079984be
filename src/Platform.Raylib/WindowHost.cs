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
    /// <paramref name="sizes"/>, when given, is filled with the size the host gave the window and the one it last
    /// had out of full screen, so that a caller can tell a size the player made from one the game made.
    /// </summary>
    public static int Run(World world, HostOptions options, IReadOnlyList<IScreenPainter> painters, WindowSizes? sizes = null)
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
        using var connection = DisplayProbe.ConnectForWindow(out var why);
        if (why is not null)
        {
            Say($"{name}: {why}; run with --headless to play without a window.");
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
        Action<World>? census = null;
        try
        {
            SetIcon(options.IconFiles);
            // Escape belongs to the game; the window closes with its close button.
            Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
            var (w, h) = screenshot is null && !options.WindowSizeGiven ? FitToMonitor(width, height) : (width, height);
            sizes ??= new WindowSizes();
            sizes.Opened = new Vector2(w, h);
            if (options.Fullscreen && screenshot is null) Raylib_cs.Raylib.ToggleBorderlessWindowed();
            // A muted start leaves the sound card alone until the player unmutes.
            if (screenshot is null) world.Services.Sound.Output = sound = new RaylibSound(world, openNow: !world.Services.Sound.Muted);

            renderer = new SceneRenderer();
            text = new RaylibTextDrawer();
            var surface = new Surface(world, renderer, new WorldTextPainter(text), painters, playing: screenshot is null, sizes);
            // At each new scene the objects of the one before are garbage that has lived long enough to reach the
            // collector's oldest generation, which it sweeps only when that grows past its budget: level after level
            // of them would wait there, and the heap would keep taking more memory for an hour. A full collection
            // takes them back now; it also moves what lives together, since a sweep alone leaves the oldest
            // generation's holes committed (31 MB of 75 after half an hour). The new scene's first frame waits for
            // it, at a level change, when a short wait goes unseen. The C heap's free pages go back to the system
            // then too (3-11 ms; half an hour of autoplay ends some 7 MB lower). Then one line in the log: what the
            // renderer holds and how long the two took (see scripts/window-memory.sh).
            var held = renderer;
            census = _ =>
            {
                var collecting = System.Diagnostics.Stopwatch.StartNew();
                GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                var collected = collecting.Elapsed.TotalMilliseconds;
                var gaveBack = NativeHeap.GiveBack();
                Log.Info($"{held.Census()}; full collection {collected:0.0} ms" +
                    (gaveBack ? $", C heap given back {collecting.Elapsed.TotalMilliseconds - collected:0.0} ms" : ""));
            };
            world.SceneLoaded += census;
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
            if (census is not null) world.SceneLoaded -= census;
            foreach (var p in painters) (p as IDisposable)?.Dispose();
            text?.Dispose();
            renderer?.Dispose();
            if (sound is not null) world.Services.Sound.Output = Audio.SilentSoundOutput.Instance;
            sound?.Dispose();
            AudioDevice.Close();
            // raylib keeps the window's mode flags after the window closes; a next window in the same process must
            // not start out thinking it fills the screen.
            if (Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
            X11Clicks.Remove();
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>Icon files found missing in this process: a window opened again says so no more.</summary>
    private static readonly HashSet<string> missingIcons = [];

    /// <summary>
    /// Gives the open window the icon pictures there are among <paramref name="files"/>; the desktop picks the size
    /// it shows. A missing or unreadable file leaves the window without it: one warning in the log, the game goes on.
    /// </summary>
    private static unsafe void SetIcon(IReadOnlyList<string> files)
    {
        var images = new List<Image>(files.Count);
        try
        {
            foreach (var file in files)
            {
                // raylib loads files by itself and says a missing one on the terminal: looked for first.
                var image = File.Exists(file) ? Raylib_cs.Raylib.LoadImage(file) : default;
                if (image.Width > 0 && image.Height > 0)
                {
                    Raylib_cs.Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                    images.Add(image);
                }
                else if (missingIcons.Add(Path.GetFullPath(file)))
                {
                    Log.Warning($"The window's icon {file} is missing or not a picture; the window goes without it.");
                }
            }
            if (images.Count == 0) return;
            var array = images.ToArray();
            fixed (Image* first = array) Raylib_cs.Raylib.SetWindowIcons(first, array.Length);
        }
        finally
        {
            // The window keeps a copy of its own.
            foreach (var image in images) Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>One line on standard error, which may be closed or full: then the exit code says it alone.</summary>
    private static void Say(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { /* nowhere to say it */ }
    }

    /// <summary>The window around each frame: its events before, the drawing after.</summary>
    private sealed class Surface(World played, SceneRenderer renderer, IScreenPainter labels, IReadOnlyList<IScreenPainter> painters, bool playing, WindowSizes sizes) : IFrameSurface
    {
        public bool BeginFrame()
        {
            if (Raylib_cs.Raylib.WindowShouldClose()) return false;
            if (playing && Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
            var w = Raylib_cs.Raylib.GetScreenWidth();
            var h = Raylib_cs.Raylib.GetScreenHeight();
            // A minimised window has no size; the game keeps laying out for the last one it had.
            if (w > 0 && h > 0) played.ScreenSize = new Vector2(w, h);
            if (w > 0 && h > 0 && !Raylib_cs.Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) sizes.Windowed = new Vector2(w, h);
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

    /// <summary>
    /// Writes what has been drawn so far this frame to a PNG file; false when it cannot be written, with nothing left
    /// behind. The picture is encoded in memory and written by <see cref="AtomicFile"/>: never through a link planted
    /// in the folder, and never half.
    /// </summary>
    public static unsafe bool Save(string file)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            var full = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var size = 0;
            fixed (byte* type = ".png\0"u8)
                png = Raylib_cs.Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) return false;
            AtomicFile.Write(full, new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        finally
        {
            if (png != null) Raylib_cs.Raylib.MemFree(png);
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Shrinks a window too large for the monitor to fit it, in proportion; returns the window's size.</summary>
    private static (int Width, int Height) FitToMonitor(int width, int height)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var mw = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        var mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return (width, height);
        var scale = MathF.Min(1f, MathF.Min((mw - MonitorMargin / 2f) / width, (mh - MonitorMargin) / (float)height));
        if (scale >= 1f) return (width, height);
        var w = Math.Max(160, (int)(width * scale));
        var h = Math.Max(160, (int)(height * scale));
        Raylib_cs.Raylib.SetWindowSize(w, h);
        Raylib_cs.Raylib.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
        return (w, h);
    }
}
