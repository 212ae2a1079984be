using System.Runtime.InteropServices;

[assembly: AssemblyFixture(typeof(Window.Tests.XServerKeepAlive))]

namespace Window.Tests;

/// <summary>
/// Holds one connection to the X server for the whole test run. Xvfb resets itself whenever its last client
/// disconnects, and a window opened while it resets brings the test process down inside raylib; tests open and
/// close many windows one after another, so without a standing client that race is lost now and then.
/// </summary>
public sealed partial class XServerKeepAlive : IDisposable
{
    private IntPtr display;

    public XServerKeepAlive()
    {
        var name = Environment.GetEnvironmentVariable("DISPLAY");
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
