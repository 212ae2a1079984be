using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// A depth texture the light's view is drawn into, read back by the lit shader with depth comparison and linear
/// filtering (a soft edge of 2x2 texels for free); a square of one map's depth can be copied into a map of that
/// square's size. Make it while a window is open; dispose it before it closes.
/// </summary>
internal sealed partial class ShadowMap : IDisposable
{
    private const uint Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, WrapS = 0x2802,
        WrapT = 0x2803, ClampToEdge = 0x812F, CompareMode = 0x884C, CompareRefToTexture = 0x884E, CompareFunc = 0x884D,
        LessOrEqual = 0x0203;

    private ShadowMap(uint framebuffer, uint depth, int size)
    {
        Size = size;
        Target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
    }

    public int Size { get; }

    public RenderTexture2D Target { get; }

    public Texture2D DepthTexture => Target.Depth;

    /// <summary>Null when the driver cannot render into a depth texture or compare with it.</summary>
    public static ShadowMap? TryMake(int size)
    {
        uint framebuffer = 0, depth = 0;
        try
        {
            framebuffer = Rlgl.LoadFramebuffer();
            if (framebuffer == 0) return null;
            Rlgl.EnableFramebuffer(framebuffer);
            depth = Rlgl.LoadTextureDepth(size, size, false);
            Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            var complete = Rlgl.FramebufferComplete(framebuffer);
            Rlgl.DisableFramebuffer();
            if (!complete || depth == 0) { Free(framebuffer, depth); return null; }

            glBindTexture(Texture2D, depth);
            glTexParameteri(Texture2D, MinFilter, (int)Linear);
            glTexParameteri(Texture2D, MagFilter, (int)Linear);
            glTexParameteri(Texture2D, WrapS, (int)ClampToEdge);
            glTexParameteri(Texture2D, WrapT, (int)ClampToEdge);
            glTexParameteri(Texture2D, CompareMode, (int)CompareRefToTexture);
            glTexParameteri(Texture2D, CompareFunc, (int)LessOrEqual);
            glBindTexture(Texture2D, 0);
            return new ShadowMap(framebuffer, depth, size);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Free(framebuffer, depth);
            return null;
        }
    }

    // raylib deletes the depth texture attached to a framebuffer with the framebuffer.
    private static void Free(uint framebuffer, uint depth)
    {
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        else if (depth != 0) Rlgl.UnloadTexture(depth);
    }

    public void Dispose() => Free(Target.Id, Target.Depth.Id);

    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, DepthBufferBit = 0x100, Nearest = 0x2600;

    /// <summary>
    /// Copies the depth of <paramref name="from"/> from texel (<paramref name="x"/>, <paramref name="y"/>) on into the
    /// whole of <paramref name="to"/>, a map as large or smaller, with the graphics library's batch drawn already;
    /// false when the driver has no such copy.
    /// </summary>
    public static bool CopyDepth(ShadowMap from, int x, int y, ShadowMap to)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (x < 0 || y < 0 || x + to.Size > from.Size || y + to.Size > from.Size)
            throw new ArgumentOutOfRangeException(nameof(x), (x, y), "The copied square lies beyond the map copied from.");
        try
        {
            glBindFramebuffer(ReadFramebuffer, from.Target.Id);
            glBindFramebuffer(DrawFramebuffer, to.Target.Id);
            glBlitFramebuffer(x, y, x + to.Size, y + to.Size, 0, 0, to.Size, to.Size, DepthBufferBit, Nearest);
            glBindFramebuffer(Framebuffer, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindFramebuffer(uint target, uint framebuffer);

    [LibraryImport("libGL.so.1")]
    private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexParameteri(uint target, uint name, int value);
}
