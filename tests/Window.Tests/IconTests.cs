/*
 * Checks the icon from two sides: the image files that GameIcon.Command writes, read back pixel by
 * pixel, and the _NET_WM_ICON property that a running window leaves on the X server. For the
 * second, RunReadingIcon runs a short window whose IconReader component calls ReadIcon while the
 * window is still open. ReadIcon opens its own X connection, lets FindWindow walk the window tree
 * for this process's window, and reads the icon's size through libX11.
 */
using System.Runtime.InteropServices;
using Platform;
using Platform.Hosting;
using Platform.Raylib;
using Vendril;

namespace Window.Tests;

/// <summary>The game draws its own icon, and its window wears it.</summary>
public sealed partial class IconTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets an empty folder of
    /// its own.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("vendril-icon-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_icon_command_draws_the_locomotive_on_a_rounded_square_at_each_size()
    {
        WindowScene.SkipWithoutDisplay();
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = GameIcon.Command([folder], stdout, stderr);

        Assert.True(code == Program.ExitOk, stderr.ToString());
        // One path a line, in the order of GameIcon.Sizes; another order fails too. Dropping empty
        // entries takes care of a newline at the end.
        Assert.Equal(GameIcon.Sizes.Select(s => Path.Combine(folder, GameIcon.FileName(s))), stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        foreach (var size in GameIcon.Sizes)
        {
            var icon = Picture.Load(Path.Combine(folder, GameIcon.FileName(size)));
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // The corners are see-through, the middle is not; the picture is more than one flat colour.
            Assert.Equal(0f, icon[0, 0].A);
            Assert.Equal(0f, icon[size - 1, size - 1].A);
            Assert.Equal(1f, icon[size / 2, size / 2].A);
            var red = icon.Blob(c => c.A > 0.99f && c.R > 0.6f && c.G < 0.4f && c.B < 0.4f);
            // No blob gives null, which fails the pattern as well. At 64 px the bar is 4096 / 50 =
            // 81, so at least 82 red pixels are needed.
            Assert.True(red is { } r && r.Count > size * size / 50, $"the red locomotive covers too little of the {size} px icon");
        }
        // Only the icons are left in the folder: the window's picture is gone.
        Assert.Equal(GameIcon.Sizes.Length, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void The_icon_command_needs_exactly_one_folder()
    {
        var stderr = new StringWriter();

        Assert.Equal(Program.ExitUsage, GameIcon.Command([], new StringWriter(), stderr));
        Assert.Contains("needs one folder", stderr.ToString());
    }

    [Fact]
    public void The_window_wears_the_icon_and_a_missing_icon_file_is_said_once_and_stops_nothing()
    {
        WindowScene.SkipWithoutDisplay();
        var installed = GameIcon.InstalledFiles();
        Assert.All(installed, f => Assert.True(File.Exists(f), $"{f} is not beside the program"));
        var missing = Path.Combine(folder, "gone.png");
        using var log = new ListLogSink();

        // The missing file comes first, so a 64 by 64 result shows that loading went on to the
        // next file in the list.
        var first = RunReadingIcon([missing, installed[^1]]);
        var second = RunReadingIcon([missing]);

        Assert.Equal((0, (64, 64)), first);
        // With no usable file the property is absent and ReadIcon gives null, while the exit code
        // stays 0.
        Assert.Equal((0, ((int, int)?)null), second);
        // Both runs name the same missing file, yet one warning is expected; the path lies in this
        // test's own folder, so no other test adds to the count.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(missing, StringComparison.Ordinal));
    }

    /// <summary>Runs a window with the given icon files for a few frames; its exit code and the size of the icon the X server holds for it.</summary>
    private static (int Exit, (int, int)? Icon) RunReadingIcon(IReadOnlyList<string> icons)
    {
        using var world = new World();
        WindowScene.Camera(world, new System.Numerics.Vector3(0, 2, -6), System.Numerics.Vector3.Zero);
        var reader = new GameObject(world, "Icon reader").AddComponent<IconReader>();
        // Four frames reach the reader's third and leave the window open while it asks.
        var options = new HostOptions { Frames = 4, WindowWidth = 200, WindowHeight = 200, WindowSizeGiven = true, IconFiles = icons };
        var exit = WindowHost.Run(world, options, []);
        return (exit, reader.Icon);
    }

    /// <summary>Asks the X server, in the window's third frame, for the first picture of the window's _NET_WM_ICON.</summary>
    private sealed class IconReader : Component
    {
        public (int, int)? Icon;

        protected override void OnUpdate()
        {
            if (World.Clock.FrameCount == 3) Icon = ReadIcon(WindowHost.Title);
        }
    }

    /// <summary>
    /// Gives null where the window has no such property; a missing connection or window fails the
    /// test instead.
    /// </summary>
    private static unsafe (int, int)? ReadIcon(string title)
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY")!);
        Assert.True(display != IntPtr.Zero, "no second X connection");
        try
        {
            var window = FindWindow(display, XDefaultRootWindow(display), title);
            Assert.True(window != 0, $"no window named \"{title}\"");
            var atom = XInternAtom(display, "_NET_WM_ICON", 0);
            // The length counts 32-bit units, so 2 asks for the width and height alone; type 0
            // accepts whatever type is stored. A missing property still returns 0, for success,
            // but with null data.
            if (XGetWindowProperty(display, window, atom, 0, 2, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero) return null;
            try
            {
                // Format 32 comes as C longs: the width, then the height, then the pixels.
                return format == 32 && items >= 2 ? ((int)((long*)data)[0], (int)((long*)data)[1]) : null;
            }
            finally { XFree(data); }
        }
        finally { XCloseDisplay(display); }
    }

    /// <summary>
    /// Gives the process id that the window declares in _NET_WM_PID, or -1 if there is none, which
    /// no process id equals.
    /// </summary>
    private static unsafe long OwnerProcess(IntPtr display, ulong window)
    {
        var atom = XInternAtom(display, "_NET_WM_PID", 0);
        if (XGetWindowProperty(display, window, atom, 0, 1, 0, 0, out _, out var format, out var items, out _, out var data) != 0 || data == IntPtr.Zero) return -1;
        try { return format == 32 && items >= 1 ? ((long*)data)[0] : -1; }
        finally { XFree(data); }
    }

    /// <summary>
    /// Searches depth first, the window itself before its children, and gives 0, which is no
    /// window's id, when nothing matches.
    /// </summary>
    private static ulong FindWindow(IntPtr display, ulong parent, string title)
    {
        if (XFetchName(display, parent, out var name) != 0 && name != IntPtr.Zero)
        {
            var found = Marshal.PtrToStringUTF8(name) == title;
            // The comparison is done by now; the text must not be read after this.
            XFree(name);
            // Another test project may have a game window of the same title open on this display: ours is this process's.
            if (found && OwnerProcess(display, parent) == Environment.ProcessId) return parent;
        }
        // A window without children has a null list, which ends the recursion here.
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == IntPtr.Zero) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids are C unsigned longs, 8 bytes each on 64-bit Linux: child 2 is read
                // at offset 16.
                var child = (ulong)Marshal.ReadInt64(children, i * sizeof(ulong));
                if (FindWindow(display, child, title) is var w and not 0) return w;
            }
            return 0;
        }
        finally { XFree(children); }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    /// <summary>
    /// Returns 0 on success, unlike XFetchName and XQueryTree, where 0 means failure. The caller
    /// frees the data with XFree.
    /// </summary>
    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, ulong property, long offset, long length, int delete, ulong type,
        out ulong actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
