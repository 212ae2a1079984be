using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Platform.Raylib;

/// <summary>
/// Draws large meshes (a patch of terrain) a piece at a time: each mesh is cut once, on its first drawing, into
/// square clusters of its triangles over the ground, and a frame sends only the clusters inside the view, with
/// their small details (see <see cref="Rendering.Mesh.DetailFrom"/>) only near the camera, and those wholly outside
/// the shadow map's square with the shader that does not read it. A software rasteriser shades the corners of every
/// triangle it is sent, even those it then finds off the screen; a patch seen at its corner costs a quarter of it
/// this way. The vertices are uploaded once (twice for a mesh that lies on both sides of the shadow map's edge); the
/// lists of triangles are written again only when the clusters drawn change. Make it while a window is open;
/// dispose it before the window closes.
/// </summary>
internal sealed unsafe class ClusteredMeshes : IDisposable
{
    private readonly Dictionary<int, Clustered> meshes = new();
    private readonly List<int> stale = new(16);
    private long frame;

    /// <summary>Meshes of at least this many triangles are drawn by clusters.</summary>
    public const int MinTriangles = 256;

    /// <summary>Side of a cluster along the ground, in the mesh's units.</summary>
    public const float ClusterSide = 2.5f;

    /// <summary>Beyond this distance from the camera a cluster is drawn without its details.</summary>
    public const float DetailDistance = 40f;

    /// <summary>Frames a mesh may go undrawn before its copy on the GPU is let go.</summary>
    public const int IdleFrames = 600;

    public static bool Takes(Rendering.Mesh mesh) => mesh.Indices.Length / 3 >= MinTriangles;

    /// <summary>Meshes held on the GPU now (a test's window on the let-go).</summary>
    public int Held => meshes.Count;

    /// <summary>Starts a frame: meshes left undrawn for long are let go.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % 60 != 0) return;
        foreach (var (id, c) in meshes) if (frame - c.LastDrawn > IdleFrames) stale.Add(id);
        foreach (var id in stale)
        {
            meshes[id].Dispose();
            meshes.Remove(id);
        }
        stale.Clear();
    }

    /// <summary>
    /// Draws <paramref name="mesh"/> placed by <paramref name="world"/>, only the clusters <paramref name="frustum"/>
    /// may see: with <paramref name="material"/>, or, with a <paramref name="shadowBox"/> (the shadow map's volume),
    /// those that lie wholly outside it with <paramref name="outside"/> (looks set already). Returns the draw calls
    /// made (0 to 2) and adds the triangles sent to <paramref name="triangles"/> and the stopwatch ticks spent
    /// choosing them to <paramref name="cpuTicks"/>.
    /// </summary>
    public int Draw(Rendering.Mesh mesh, in Matrix4x4 world, RMaterial material, in Frustum frustum, Vector3 eye,
        Frustum? shadowBox, RMaterial outside, ref int triangles, ref long cpuTicks)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!meshes.TryGetValue(mesh.Id, out var c)) meshes.Add(mesh.Id, c = new Clustered(mesh));
        c.LastDrawn = frame;
        var (inside, beyond) = c.Choose(world, frustum, eye, shadowBox);
        cpuTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        var calls = 0;
        if (inside.Triangles > 0) calls += Send(inside, material, world, ref triangles);
        if (beyond?.Triangles > 0) calls += Send(beyond, outside, world, ref triangles);
        return calls;
    }

    private static int Send(Part part, RMaterial material, in Matrix4x4 world, ref int triangles)
    {
        triangles += part.Triangles;
        var draw = part.Gpu;
        draw.TriangleCount = part.Triangles;
        Raylib_cs.Raylib.DrawMesh(draw, material, Matrix4x4.Transpose(world));
        return 1;
    }

    /// <summary>A copy of the mesh on the GPU and the clusters its list of triangles holds.</summary>
    internal sealed class Part : IDisposable
    {
        private readonly ulong[] held;

        public Part(SharedCorners.Layout source, int words)
        {
            held = new ulong[words];
            var gpu = new RMesh(source.Positions.Length, source.Indices.Length / 3);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocIndices();
            source.Positions.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
            source.Normals.AsSpan().CopyTo(gpu.NormalsAs<Vector3>());
            if (source.Colors is { } colors)
            {
                gpu.AllocColors();
                var dst = gpu.ColorsAs<RColor>();
                for (var i = 0; i < colors.Length && i < dst.Length; i++) dst[i] = SceneRenderer.ToRaylib(colors[i]);
            }
            Raylib_cs.Raylib.UploadMesh(ref gpu, true);
            Gpu = gpu;
        }

        public RMesh Gpu { get; }

        public int Triangles { get; private set; } = -1;

        /// <summary>Writes the chosen clusters (two bits each: drawn, with details) into the list unless it holds them already.</summary>
        public void Hold(ReadOnlySpan<ulong> chosen, ushort[][] main, ushort[][] details)
        {
            if (Triangles >= 0 && chosen.SequenceEqual(held)) return;
            chosen.CopyTo(held);
            var indices = Gpu.IndicesAs<ushort>();
            var at = 0;
            for (var i = 0; i < main.Length; i++)
            {
                if (!Bit(chosen, 2 * i)) continue;
                main[i].CopyTo(indices[at..]);
                at += main[i].Length;
                if (!Bit(chosen, 2 * i + 1)) continue;
                details[i].CopyTo(indices[at..]);
                at += details[i].Length;
            }
            Triangles = at / 3;
            if (at > 0) Rlgl.UpdateVertexBufferElements(Gpu.VboId[RMesh.VboIdIndexIndices], Gpu.Indices, at * sizeof(ushort), 0);
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadMesh(Gpu);
    }

    private static bool Bit(ReadOnlySpan<ulong> bits, int i) => (bits[i / 64] & (1UL << (i % 64))) != 0;

    private static void Set(Span<ulong> bits, int i) => bits[i / 64] |= 1UL << (i % 64);

    /// <summary>The clusters of a mesh's triangles (bounds and index ranges), and its copies on the GPU.</summary>
    internal sealed class Clustered : IDisposable
    {
        private readonly SharedCorners.Layout source;
        private readonly Rendering.BoundingBox[] bounds;
        // Each cluster's triangles: its main ones, then its details, as runs of the source's indices.
        private readonly ushort[][] main, details;
        private readonly ulong[] inside, beyond;
        private readonly Part insidePart;
        private Part? beyondPart;

        public Clustered(Rendering.Mesh mesh)
        {
            source = SharedCorners.Of(mesh);
            var b = mesh.Bounds;
            int nx = Math.Max(1, (int)MathF.Ceiling((b.Max.X - b.Min.X) / ClusterSide));
            int nz = Math.Max(1, (int)MathF.Ceiling((b.Max.Z - b.Min.Z) / ClusterSide));
            var n = nx * nz;
            var mains = new List<ushort>[n];
            var extras = new List<ushort>[n];
            var lo = new Vector3[n];
            var hi = new Vector3[n];
            for (var i = 0; i < n; i++) { mains[i] = new(); extras[i] = new(); lo[i] = new Vector3(float.MaxValue); hi[i] = new Vector3(float.MinValue); }
            var v = source.Positions;
            var idx = source.Indices;
            for (var t = 0; t + 2 < idx.Length; t += 3)
            {
                var mid = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3;
                var cx = Math.Clamp((int)((mid.X - b.Min.X) / ClusterSide), 0, nx - 1);
                var cz = Math.Clamp((int)((mid.Z - b.Min.Z) / ClusterSide), 0, nz - 1);
                var k = cx * nz + cz;
                var into = t >= mesh.DetailFrom ? extras[k] : mains[k];
                for (var j = 0; j < 3; j++)
                {
                    into.Add(idx[t + j]);
                    lo[k] = Vector3.Min(lo[k], v[idx[t + j]]);
                    hi[k] = Vector3.Max(hi[k], v[idx[t + j]]);
                }
            }
            var kept = Enumerable.Range(0, n).Where(i => mains[i].Count + extras[i].Count > 0).ToArray();
            bounds = kept.Select(i => new Rendering.BoundingBox(lo[i], hi[i])).ToArray();
            main = kept.Select(i => mains[i].ToArray()).ToArray();
            details = kept.Select(i => extras[i].ToArray()).ToArray();
            // Two bits a cluster: drawn, and drawn with its details.
            inside = new ulong[(2 * bounds.Length + 63) / 64];
            beyond = new ulong[inside.Length];
            insidePart = new Part(source, inside.Length);
        }

        public long LastDrawn { get; set; }

        public int Clusters => bounds.Length;

        /// <summary>
        /// Works out the clusters in view, those inside <paramref name="shadowBox"/> (all without one) apart from
        /// those beyond it, and brings the copies' lists up to date; the copy for those beyond is null when it was
        /// never needed.
        /// </summary>
        public (Part Inside, Part? Beyond) Choose(in Matrix4x4 world, in Frustum frustum, Vector3 eye, Frustum? shadowBox)
        {
            Array.Clear(inside);
            Array.Clear(beyond);
            var anyBeyond = false;
            for (var i = 0; i < bounds.Length; i++)
            {
                var (center, extents) = Frustum.WorldBox(bounds[i], world);
                if (!frustum.Intersects(center, extents)) continue;
                var into = inside;
                if (shadowBox is { } box && !box.Intersects(center, extents)) { into = beyond; anyBeyond = true; }
                Set(into, 2 * i);
                if (details[i].Length > 0 && Vector3.DistanceSquared(eye, center) <= DetailDistance * DetailDistance) Set(into, 2 * i + 1);
            }
            insidePart.Hold(inside, main, details);
            if (anyBeyond) beyondPart ??= new Part(source, beyond.Length);
            beyondPart?.Hold(beyond, main, details);
            return (insidePart, beyondPart);
        }

        public void Dispose()
        {
            insidePart.Dispose();
            beyondPart?.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var c in meshes.Values) c.Dispose();
        meshes.Clear();
    }
}
