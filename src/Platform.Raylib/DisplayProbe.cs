using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Finds out whether a window can be opened at all. raylib ends the process when it cannot reach a display, and
/// crashes inside its window creation when the display has no OpenGL, so the host asks first: the DISPLAY variable,
/// then whether the X server answers, then whether it offers GLX with a frame-buffer configuration to draw in.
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
    /// Null when a window can be opened and drawn in, else why not, as the one line says it ("no display found
    /// (DISPLAY is not set)"): the window's check, for everything that opens a window (the game, the benchmarks).
    /// </summary>
    public static string? WhyNoWindow()
    {
        using var connection = ConnectForWindow(out var why);
        return why;
    }

    /// <summary>
    /// <see cref="Connect"/>, then the check that the display can draw with OpenGL; <paramref name="why"/> is null
    /// when a window can be opened on the connection, else why not, in the words of <see cref="WhyNoWindow"/>.
    /// </summary>
    public static DisplayConnection ConnectForWindow(out string? why)
    {
        var connection = Connect(out var noDisplay);
        if (noDisplay is not null) why = $"no display found ({noDisplay})";
        else if (connection.WhyNoOpenGl() is { } noGl) why = $"the window cannot be drawn: no usable OpenGL on the display ({noGl})";
        else why = null;
        return connection;
    }

    /// <summary>
    /// Opens a connection to the display and holds it until disposed; <paramref name="why"/> says why there is none.
    /// A window host holds it while its window opens: a virtual X server (Xvfb) resets when its last client leaves,
    /// and a window opened during that reset takes the process down.
    /// </summary>
    public static DisplayConnection Connect(out string? why)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        why = null;
        if (string.IsNullOrWhiteSpace(display)) { why = "DISPLAY is not set"; return new DisplayConnection(IntPtr.Zero); }
        if (!OperatingSystem.IsLinux()) return new DisplayConnection(IntPtr.Zero);
        try
        {
            // libX11 says why a server turned it away ("Authorization required ...") on standard error in lines of
            // its own; the host's one line says it instead.
            IntPtr handle;
            using (new NativeErrorsSilenced())
                handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) { why = $"cannot open the X display {display}"; return new DisplayConnection(IntPtr.Zero); }
            return new DisplayConnection(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 library (libX11) is not installed";
            return new DisplayConnection(IntPtr.Zero);
        }
    }

    /// <summary>An open connection to the X server (or none, off Linux and after a failed probe).</summary>
    public sealed class DisplayConnection : IDisposable
    {
        private IntPtr handle;

        internal DisplayConnection(IntPtr handle) => this.handle = handle;

        /// <summary>
        /// Null when the display can draw with OpenGL (GLX is there and offers a double-buffered RGBA window
        /// configuration), else why not, in a few words. Null too when there is no X connection to ask.
        /// </summary>
        public string? WhyNoOpenGl()
        {
            if (handle == IntPtr.Zero) return null;
            try
            {
                // The GL library reports a missing driver on standard error in several lines of its own; the one
                // line of the host says it instead.
                using (new NativeErrorsSilenced())
                    return Probe(handle);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return "the OpenGL library (libGL.so.1) is not installed";
            }
        }

        public void Dispose()
        {
            if (handle != IntPtr.Zero) XCloseDisplay(handle);
            handle = IntPtr.Zero;
        }
    }

    private const int GlxDoubleBuffer = 5, GlxRedSize = 8, GlxGreenSize = 9, GlxBlueSize = 10;
    private const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxWindowBit = 0x1, GlxRgbaBit = 0x1, GlxRgbaType = 0x8014;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfile = 0x9126, GlxCoreProfile = 0x1;

    /// <summary>X errors raised while the probe runs; the default handler would end the process on the first.</summary>
    [ThreadStatic] private static int probeErrors;

    /// <summary>
    /// GLX, a frame-buffer configuration for a double-buffered RGBA window, and an OpenGL 3.3 core context made on
    /// it (what the window asks for), destroyed at once. Null when all are there, else what is missing.
    /// </summary>
    private static unsafe string? Probe(IntPtr display)
    {
        if (glXQueryExtension(display, out _, out _) == 0) return "no GLX: the X server lacks it, or its OpenGL drivers are missing";
        int[] attributes =
        [
            GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1,
            GlxRedSize, 8, GlxGreenSize, 8, GlxBlueSize, 8, 0,
        ];
        var configs = glXChooseFBConfig(display, XDefaultScreen(display), attributes, out var count);
        if (configs == IntPtr.Zero || count <= 0)
        {
            if (configs != IntPtr.Zero) XFree(configs);
            return "GLX offers no frame-buffer configuration to draw in";
        }
        var config = Marshal.ReadIntPtr(configs);
        XSync(display, 0);
        probeErrors = 0;
        var previous = XSetErrorHandler(&CountError);
        IntPtr context;
        try
        {
            var createWithAttributes = glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (createWithAttributes != IntPtr.Zero)
            {
                int[] version = [GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfile, GlxCoreProfile, 0];
                fixed (int* v = version)
                    context = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createWithAttributes)(display, config, IntPtr.Zero, 1, v);
            }
            else
            {
                context = glXCreateNewContext(display, config, GlxRgbaType, IntPtr.Zero, 1);
            }
            XSync(display, 0);
            if (context != IntPtr.Zero) glXDestroyContext(display, context);
            XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
            XFree(configs);
        }
        return context != IntPtr.Zero && probeErrors == 0 ? null : "no OpenGL 3.3 context could be made: the OpenGL drivers are missing or too old";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr error)
    {
        probeErrors++;
        return 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial IntPtr XSetErrorHandler(IntPtr handler);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr shareList, int direct);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
