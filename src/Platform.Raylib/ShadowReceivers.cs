using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// What may throw a shadow on a part of a large mesh in this frame: the light's view (the map's depth runs from 0
/// nearest the light to 1), the map of the casters that stand still (which parts lie in its shadow is asked of the
/// graphics library once each time it is drawn, see <see cref="ClusteredMeshes"/>), and the boxes of the casters
/// that move, in the light's view. A ray of the light keeps its place in that view, so a mover can darken only what
/// lies behind its box there.
/// </summary>
internal sealed class ShadowReceivers
{
    private readonly List<(Vector3 Min, Vector3 Max)> movers = new();

    /// <summary>How far, in world units, a mover's box is widened: its shadow in the map may be a frame old.</summary>
    public const float MoverMargin = 0.5f;

    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Counts the drawings of the still casters' map: a part's answer holds for the drawing it was asked of.</summary>
    public long StillMapDrawing { get; private set; }

    public ShadowMap? StillMap { get; private set; }

    public void Begin(ShadowMap stillMap, in Matrix4x4 lightViewProjection, long stillMapDrawing)
    {
        StillMap = stillMap;
        LightViewProjection = lightViewProjection;
        StillMapDrawing = stillMapDrawing;
        movers.Clear();
    }

    /// <summary>Adds the copies of a group of moving casters.</summary>
    public void AddMovers(Batch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        for (var i = 0; i < batch.Count; i++)
        {
            var (center, extents) = Frustum.WorldBox(batch.Mesh.Bounds, batch.Matrices[i]);
            movers.Add(InLight(center, extents + new Vector3(MoverMargin)));
        }
    }

    /// <summary>The box of a world box (centre, half extents) in the light's view.</summary>
    public (Vector3 Min, Vector3 Max) InLight(Vector3 center, Vector3 extents)
    {
        var m = LightViewProjection;
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        // The map holds depth from 0 to 1 where clip space runs from -1 to 1.
        return (new Vector3(c.X - e.X, c.Y - e.Y, (c.Z - e.Z) * 0.5f + 0.5f), new Vector3(c.X + e.X, c.Y + e.Y, (c.Z + e.Z) * 0.5f + 0.5f));
    }

    /// <summary>True when a mover lies between the light and some point of the box (in the light's view).</summary>
    public bool MoverShades(in (Vector3 Min, Vector3 Max) box)
    {
        foreach (var (min, max) in movers)
            if (min.X <= box.Max.X && max.X >= box.Min.X && min.Y <= box.Max.Y && max.Y >= box.Min.Y && min.Z < box.Max.Z)
                return true;
        return false;
    }
}

/// <summary>The graphics library's counts of the samples a draw left after the depth test.</summary>
internal static partial class SampleQueries
{
    private const uint SamplesPassed = 0x8914, QueryResult = 0x8866, QueryResultAvailable = 0x8867;
    public const uint Greater = 0x0204, LessOrEqual = 0x0203, Triangles = 0x0004, UnsignedShort = 0x1403;

    private static bool? available;

    /// <summary>False when the graphics library has no such counts (the library is not where this platform keeps it).</summary>
    public static bool Available
    {
        get
        {
            if (available is { } known) return known;
            try
            {
                Free(Make(1));
                available = true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                available = false;
            }
            return available.Value;
        }
    }

    public static uint[] Make(int count)
    {
        var ids = new uint[count];
        glGenQueries(count, ids);
        return ids;
    }

    public static void Free(uint[] ids) => glDeleteQueries(ids.Length, ids);

    public static void Begin(uint id) => glBeginQuery(SamplesPassed, id);

    public static void End() => glEndQuery(SamplesPassed);

    /// <summary>The count, or null while the draw is not done.</summary>
    public static uint? Result(uint id)
    {
        glGetQueryObjectuiv(id, QueryResultAvailable, out var available);
        if (available == 0) return null;
        glGetQueryObjectuiv(id, QueryResult, out var samples);
        return samples;
    }

    public static unsafe void DrawTriangles(int offset, int count) => glDrawElements(Triangles, count, UnsignedShort, (void*)(offset * sizeof(ushort)));

    public static void DepthFunc(uint func) => glDepthFunc(func);

    [LibraryImport("libGL.so.1")]
    private static partial void glGenQueries(int n, [Out] uint[] ids);

    [LibraryImport("libGL.so.1")]
    private static partial void glDeleteQueries(int n, uint[] ids);

    [LibraryImport("libGL.so.1")]
    private static partial void glBeginQuery(uint target, uint id);

    [LibraryImport("libGL.so.1")]
    private static partial void glEndQuery(uint target);

    [LibraryImport("libGL.so.1")]
    private static partial void glGetQueryObjectuiv(uint id, uint name, out uint value);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glDrawElements(uint mode, int count, uint type, void* indices);

    [LibraryImport("libGL.so.1")]
    private static partial void glDepthFunc(uint func);
}
