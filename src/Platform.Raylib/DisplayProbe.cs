using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Finds out whether a window can be opened at all. raylib ends the process when it cannot reach a display, so the
/// host asks first: the DISPLAY variable, then whether the X server answers.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a display can be used, else why not, in a few words.</summary>
    public static string? WhyNoDisplay()
    {
        using var connection = Connect(out var why);
        return why;
    }

    /// <summary>
    /// Opens a connection to the display and holds it until disposed; <paramref name="why"/> says why there is none.
    /// A window host holds it while its window opens: a virtual X server (Xvfb) resets when its last client leaves,
    /// and a window opened during that reset takes the process down.
    /// </summary>
    public static IDisposable Connect(out string? why)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        why = null;
        if (string.IsNullOrWhiteSpace(display)) { why = "DISPLAY is not set"; return Connection.None; }
        if (!OperatingSystem.IsLinux()) return Connection.None;
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) { why = $"cannot open the X display {display}"; return Connection.None; }
            return new Connection(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 library (libX11) is not installed";
            return Connection.None;
        }
    }

    private sealed class Connection(IntPtr handle) : IDisposable
    {
        public static readonly Connection None = new(IntPtr.Zero);
        private IntPtr handle = handle;

        public void Dispose()
        {
            if (handle != IntPtr.Zero) XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
