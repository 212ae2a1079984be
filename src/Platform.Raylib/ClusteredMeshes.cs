using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Platform.Raylib;

/// <summary>
/// Draws large meshes (a patch of terrain) a piece at a time: each mesh is cut once, on its first drawing, into
/// square clusters of its triangles over the ground, and a frame sends only the clusters inside the view, with
/// their small details (see <see cref="Rendering.Mesh.DetailFrom"/>) only near the camera. A software rasteriser
/// shades the corners of every triangle it is sent, even those it then finds off the screen; a patch seen at its
/// corner costs a quarter of it this way. The vertices are uploaded once; the list of triangles is written again
/// only when the clusters drawn change. Make it while a window is open; dispose it before the window closes.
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
    /// Draws <paramref name="mesh"/> placed by <paramref name="world"/> with <paramref name="material"/> (its look set
    /// already), only the clusters <paramref name="frustum"/> may see; returns the draw calls made (0 or 1) and adds
    /// the triangles sent to <paramref name="triangles"/> and the stopwatch ticks spent choosing them to
    /// <paramref name="cpuTicks"/>.
    /// </summary>
    public int Draw(Rendering.Mesh mesh, in Matrix4x4 world, RMaterial material, in Frustum frustum, Vector3 eye, ref int triangles, ref long cpuTicks)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!meshes.TryGetValue(mesh.Id, out var c)) meshes.Add(mesh.Id, c = new Clustered(mesh));
        c.LastDrawn = frame;
        var count = c.Choose(world, frustum, eye);
        cpuTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        if (count == 0) return 0;
        triangles += count;
        var draw = c.Gpu;
        draw.TriangleCount = count;
        Raylib_cs.Raylib.DrawMesh(draw, material, Matrix4x4.Transpose(world));
        return 1;
    }

    /// <summary>The clusters of a mesh's triangles (bounds and index ranges) and which of them the buffer holds.</summary>
    internal sealed class Clustered : IDisposable
    {
        private readonly Rendering.BoundingBox[] bounds;
        // Each cluster's triangles: its main ones, then its details, as runs of the source's indices.
        private readonly ushort[][] main, details;
        private readonly ulong[] chosen, held;
        private int heldTriangles = -1;

        public Clustered(Rendering.Mesh source)
        {
            var b = source.Bounds;
            int nx = Math.Max(1, (int)MathF.Ceiling((b.Max.X - b.Min.X) / ClusterSide));
            int nz = Math.Max(1, (int)MathF.Ceiling((b.Max.Z - b.Min.Z) / ClusterSide));
            var n = nx * nz;
            var mains = new List<ushort>[n];
            var extras = new List<ushort>[n];
            var lo = new Vector3[n];
            var hi = new Vector3[n];
            for (var i = 0; i < n; i++) { mains[i] = new(); extras[i] = new(); lo[i] = new Vector3(float.MaxValue); hi[i] = new Vector3(float.MinValue); }
            var v = source.Vertices;
            var idx = source.Indices;
            for (var t = 0; t + 2 < idx.Length; t += 3)
            {
                var mid = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3;
                var cx = Math.Clamp((int)((mid.X - b.Min.X) / ClusterSide), 0, nx - 1);
                var cz = Math.Clamp((int)((mid.Z - b.Min.Z) / ClusterSide), 0, nz - 1);
                var k = cx * nz + cz;
                var into = t >= source.DetailFrom ? extras[k] : mains[k];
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
            chosen = new ulong[(2 * bounds.Length + 63) / 64];
            held = new ulong[chosen.Length];

            var gpu = new RMesh(source.Vertices.Length, source.Indices.Length / 3);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocIndices();
            source.Vertices.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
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

        public long LastDrawn { get; set; }

        public int Clusters => bounds.Length;

        /// <summary>Writes the clusters in view into the buffer when they are not the ones it holds; returns the triangles it holds.</summary>
        public int Choose(in Matrix4x4 world, in Frustum frustum, Vector3 eye)
        {
            Array.Clear(chosen);
            for (var i = 0; i < bounds.Length; i++)
            {
                var (center, extents) = Frustum.WorldBox(bounds[i], world);
                if (!frustum.Intersects(center, extents)) continue;
                chosen[2 * i / 64] |= 1UL << (2 * i % 64);
                var near = Vector3.DistanceSquared(eye, center) <= DetailDistance * DetailDistance;
                if (near && details[i].Length > 0) chosen[(2 * i + 1) / 64] |= 1UL << ((2 * i + 1) % 64);
            }
            if (heldTriangles >= 0 && chosen.AsSpan().SequenceEqual(held)) return heldTriangles;
            chosen.CopyTo(held);
            var indices = Gpu.IndicesAs<ushort>();
            var at = 0;
            for (var i = 0; i < bounds.Length; i++)
            {
                if ((chosen[2 * i / 64] & (1UL << (2 * i % 64))) == 0) continue;
                main[i].CopyTo(indices[at..]);
                at += main[i].Length;
                if ((chosen[(2 * i + 1) / 64] & (1UL << ((2 * i + 1) % 64))) == 0) continue;
                details[i].CopyTo(indices[at..]);
                at += details[i].Length;
            }
            heldTriangles = at / 3;
            if (at > 0) Rlgl.UpdateVertexBufferElements(Gpu.VboId[RMesh.VboIdIndexIndices], Gpu.Indices, at * sizeof(ushort), 0);
            return heldTriangles;
        }

        public void Dispose() => Raylib_cs.Raylib.UnloadMesh(Gpu);
    }

    public void Dispose()
    {
        foreach (var c in meshes.Values) c.Dispose();
        meshes.Clear();
    }
}
