using System.Runtime.InteropServices;

[assembly: AssemblyFixture(typeof(Window.Tests.XServerKeepAlive))]

namespace Window.Tests;

/// <summary>
/// Holds one connection to the X server for the whole test run. Xvfb resets itself whenever its last client
/// disconnects, and a window opened while it resets brings the test process down inside raylib; tests open and
/// close many windows one after another, so without a standing client that race is lost now and then.
/// It also notes the display the run started on, before any test could change DISPLAY.
/// </summary>
public sealed partial class XServerKeepAlive : IDisposable
{
    private IntPtr display;

    /// <summary>DISPLAY as the test run started with it, for the games the tests start in processes of their own.</summary>
    public static string? Display { get; private set; }

    /// <summary>Why the run's display cannot be reached (as <see cref="Platform.Raylib.DisplayProbe.WhyNoDisplay"/> says it), or null.</summary>
    public static string? NoDisplay { get; private set; } = "the display was not checked yet";

    public XServerKeepAlive()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        Display = name;
        NoDisplay = Platform.Raylib.DisplayProbe.WhyNoDisplay();
        if (string.IsNullOrWhiteSpace(name) || !OperatingSystem.IsLinux()) return;
        try { display = XOpenDisplay(name); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { display = IntPtr.Zero; }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
