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
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "DISPLAY is not set";
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return $"cannot open the X display {display}";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11) is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
