using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// The C heap that the graphics library and raylib allocate from. A software rasteriser takes and gives back megabytes
/// of it every frame from several threads; the C library keeps what was given back for the next taker, and across a
/// level change, when meshes are let go and made anew in new places, the free pages between live blocks stay counted
/// against the game. <see cref="GiveBack"/> hands every whole free page back to the system.
/// </summary>
internal static partial class NativeHeap
{
    private static bool cannot = !OperatingSystem.IsLinux();

    /// <summary>
    /// Gives the C heap's free pages back to the system (glibc's <c>malloc_trim</c>); false where the C library has no
    /// such call (another libc, another system), and then never tried again.
    /// </summary>
    public static bool GiveBack()
    {
        if (cannot) return false;
        try
        {
            malloc_trim(0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            cannot = true;
            return false;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
