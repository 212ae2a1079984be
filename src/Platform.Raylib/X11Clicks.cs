using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Counts the presses of the left mouse button as they come off the window's X connection. raylib keeps only the
/// button's state as it is when it looks, once a frame, so a click whose press and release both arrive between two
/// looks (a quick click, a tap on a touch screen) would never be seen; with the count, <see cref="RaylibInput"/> can
/// report it as a press and a release. The hook sits in Xlib's conversion of incoming ButtonPress events on the
/// window's own connection (the one its GLX context was made on): it lets the converter it replaced do the work and
/// only counts. Where there is nothing to hook (not Linux, no GLX context, no libX11) the count stays 0 and clicks
/// are what raylib reports.
/// </summary>
/// <remarks>
/// Xlib calls the hook with the connection locked, from whichever call reads events off the wire (on the game's
/// thread, inside raylib's event polling or its buffer swap): it must not call back into Xlib.
/// </remarks>
internal static unsafe partial class X11Clicks
{
    private const int ButtonPress = 4, LeftButton = 1;

    // Where the button number sits in an XButtonEvent on a 64-bit system.
    private const int ButtonOffset = 84;

    private static IntPtr display;
    private static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int> previous;
    private static int presses;

    /// <summary>Hooks the connection of the current GL context; called once the window is open.</summary>
    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || display != IntPtr.Zero) return;
        try
        {
            var current = glXGetCurrentDisplay();
            if (current == IntPtr.Zero) return;
            // Xlib gives every core event its converter when the connection opens, so there is always one to call.
            previous = XESetWireToEvent(current, ButtonPress, &OnWire);
            display = current;
            presses = 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No GLX or no libX11 to hook: clicks come as raylib sees them.
        }
    }

    /// <summary>Puts the converter back; called before the window closes, since its connection closes with it.</summary>
    public static void Remove()
    {
        if (display == IntPtr.Zero) return;
        XESetWireToEvent(display, ButtonPress, previous);
        display = IntPtr.Zero;
        previous = null;
        presses = 0;
    }

    /// <summary>The left-button presses since the last call.</summary>
    public static int Take()
    {
        var n = presses;
        presses = 0;
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnWire(IntPtr connection, IntPtr xevent, IntPtr wire)
    {
        var kept = previous(connection, xevent, wire);
        var e = (byte*)xevent;
        if (kept != 0 && *(int*)e == ButtonPress && *(uint*)(e + ButtonOffset) == LeftButton) presses++;
        return kept;
    }

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int> XESetWireToEvent(IntPtr display, int eventNumber, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int> proc);
}
