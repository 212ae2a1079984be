using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace Platform.Raylib;

/// <summary>
/// Draws a group of small meshes as one: the copies are placed on the CPU into a shared vertex buffer and drawn
/// with one call. A software rasteriser pays per instance of an instanced draw; this way it pays per vertex. The
/// buffers are kept from frame to frame and placed again only when the group's placements change, so a still
/// field costs one comparison a group. Make it while a window is open; dispose it before the window closes.
/// </summary>
internal sealed unsafe class MergedMeshes : IDisposable
{
    private readonly Dictionary<int, MergePool> mergePools = new();

    /// <summary>Meshes that have buffers of merged copies now.</summary>
    public int Pools => mergePools.Count;

    /// <summary>Buffers of merged copies held now, over every mesh.</summary>
    public int Chunks => mergePools.Values.Sum(p => p.Chunks);

    /// <summary>
    /// How far the camera may move from where it stood when a group was placed before its faces turned away are
    /// worked out again: a face is left out only while it faces away from every point within this reach.
    /// </summary>
    public const float ViewerReach = 1.5f;

    /// <summary>
    /// Draws <paramref name="batch"/> with <paramref name="material"/> (its look set already) through <paramref name="calls"/>; returns the draw calls
    /// made. With <paramref name="viewer"/> (the camera's position) the faces that no camera within
    /// <see cref="ViewerReach"/> of it could see the front of are left out of the buffer: the rasteriser would
    /// shade their corners only to drop them. Adds the triangles drawn to <paramref name="triangles"/>, and the
    /// stopwatch ticks spent comparing and placing copies to <paramref name="cpuTicks"/>.
    /// </summary>
    public int Draw(MeshCalls calls, Batch batch, RMaterial material, long frame, Vector3? viewer, ref int triangles, ref long cpuTicks)
    {
        var drawn = 0;
        var src = batch.Mesh;
        var perMesh = src.Vertices.Length;
        var maxPerChunk = ushort.MaxValue / perMesh;
        if (!mergePools.TryGetValue(src.Id, out var pool)) mergePools.Add(src.Id, pool = new MergePool(src));
        for (var start = 0; start < batch.Count; start += maxPerChunk)
        {
            var k = Math.Min(maxPerChunk, batch.Count - start);
            var chunk = pool.Take(k, maxPerChunk, frame);
            var placements = batch.Matrices.AsSpan(start, k);
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            // A still scene (the field, most frames) leaves the buffer as it was: compare before placing again.
            if (!chunk.Holds(placements, viewer))
            {
                chunk.Place(pool, placements, viewer);
                chunk.Remember(placements, viewer);
            }
            cpuTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
            triangles += chunk.Triangles;
            if (chunk.Triangles == 0) continue;
            var draw = chunk.Mesh;
            draw.VertexCount = chunk.Vertices;
            draw.TriangleCount = chunk.Triangles;
            calls.Draw(draw, material, Matrix4x4.Identity);
            drawn++;
        }
        return drawn;
    }

    /// <summary>A vertex buffer holding up to <see cref="Capacity"/> placed copies of a mesh, and which placements it holds.</summary>
    internal sealed class MergedChunk(RMesh mesh, int capacity)
    {
        private Matrix4x4[] held = new Matrix4x4[capacity];
        private int heldCount = -1;
        private Vector3? heldViewer;

        public RMesh Mesh { get; } = mesh;
        public int Capacity { get; } = capacity;
        public int Vertices { get; private set; }
        public int Triangles { get; private set; }

        public bool Holds(ReadOnlySpan<Matrix4x4> placements, Vector3? viewer) =>
            heldCount == placements.Length &&
            viewer.HasValue == heldViewer.HasValue &&
            (viewer is not { } v || Vector3.DistanceSquared(v, heldViewer!.Value) <= ViewerReach * ViewerReach) &&
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(placements)
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(held.AsSpan(0, heldCount)));

        public void Remember(ReadOnlySpan<Matrix4x4> placements, Vector3? viewer)
        {
            placements.CopyTo(held);
            heldCount = placements.Length;
            heldViewer = viewer;
        }

        /// <summary>Places the copies into the buffer, with only the faces a camera near <paramref name="viewer"/> may see.</summary>
        public void Place(MergePool pool, ReadOnlySpan<Matrix4x4> placements, Vector3? viewer)
        {
            var src = pool.Source;
            var perMesh = src.Vertices.Length;
            var srcIndices = src.Indices;
            var positions = Mesh.VerticesAs<Vector3>();
            var normals = Mesh.NormalsAs<Vector3>();
            var colors = pool.Colors is null ? default : Mesh.ColorsAs<RColor>();
            var indices = Mesh.IndicesAs<ushort>();
            var placed = pool.Placed;
            var normal = pool.PlacedNormals;
            var slot = pool.Slots;
            int v = 0, t = 0;
            foreach (ref readonly var m in placements)
            {
                // Normals through the inverse transpose, for rotation times scale: each axis divided by its squared length.
                var s2 = new Vector3(
                    m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
                    m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23,
                    m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
                var inv = Vector3.One / Vector3.Max(s2, new Vector3(1e-12f));
                for (var j = 0; j < perMesh; j++)
                {
                    placed[j] = Vector3.Transform(src.Vertices[j], m);
                    normal[j] = Vector3.Normalize(Vector3.TransformNormal(src.Normals[j] * inv, m));
                    slot[j] = -1;
                }
                for (var i = 0; i + 2 < srcIndices.Length; i += 3)
                {
                    int a = srcIndices[i], b = srcIndices[i + 1], c = srcIndices[i + 2];
                    if (viewer is { } eye && FacesAway(placed[a], placed[b], placed[c], eye)) continue;
                    // A corner goes into the buffer the first time one of its faces is kept.
                    for (var k = 0; k < 3; k++)
                    {
                        var j = k == 0 ? a : k == 1 ? b : c;
                        if (slot[j] < 0)
                        {
                            slot[j] = v;
                            positions[v] = placed[j];
                            normals[v] = normal[j];
                            if (pool.Colors is { } cs) colors[v] = cs[j];
                            v++;
                        }
                        indices[t * 3 + k] = (ushort)slot[j];
                    }
                    t++;
                }
            }
            Vertices = v;
            Triangles = t;
            if (t == 0) return;
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, RMesh.VboIdIndexVertices, Mesh.Vertices, v * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, RMesh.VboIdIndexNormals, Mesh.Normals, v * 12, 0);
            if (pool.Colors is not null) Raylib_cs.Raylib.UpdateMeshBuffer(Mesh, RMesh.VboIdIndexColors, Mesh.Colors, v * 4, 0);
            Rlgl.UpdateVertexBufferElements(Mesh.VboId[RMesh.VboIdIndexIndices], Mesh.Indices, t * 3 * sizeof(ushort), 0);

        }

        /// <summary>True when every camera within <see cref="ViewerReach"/> of <paramref name="eye"/> sees the triangle's back.</summary>
        internal static bool FacesAway(Vector3 a, Vector3 b, Vector3 c, Vector3 eye)
        {
            var n = Vector3.Cross(b - a, c - a);
            var length = n.Length();
            if (length < 1e-12f) return true;
            return Vector3.Dot(n, eye - a) < -ViewerReach * length;
        }
    }

    /// <summary>Vertex buffers for merged copies of one mesh, reused every frame in the order they are asked for.</summary>
    internal sealed class MergePool : IDisposable
    {
        private readonly List<MergedChunk> chunks = new();
        private int used;
        private long frame = -1;

        public MergePool(Rendering.Mesh source)
        {
            Source = source;
            Placed = new Vector3[source.Vertices.Length];
            PlacedNormals = new Vector3[source.Vertices.Length];
            Slots = new int[source.Vertices.Length];
            if (source.Colors is { } c)
            {
                Colors = new RColor[source.Vertices.Length];
                for (var i = 0; i < Colors.Length && i < c.Length; i++) Colors[i] = SceneRenderer.ToRaylib(c[i]);
            }
        }

        public Rendering.Mesh Source { get; }

        public int Chunks => chunks.Count;

        /// <summary>The mesh's corner colours in raylib's form; null when it has none.</summary>
        public RColor[]? Colors { get; }

        // Scratch for placing one copy.
        public Vector3[] Placed { get; }
        public Vector3[] PlacedNormals { get; }
        public int[] Slots { get; }

        public MergedChunk Take(int count, int maxPerChunk, long now)
        {
            if (frame != now) { frame = now; used = 0; }
            if (used < chunks.Count && chunks[used].Capacity >= count) return chunks[used++];
            var capacity = Math.Min(maxPerChunk, Math.Max(count, used < chunks.Count ? chunks[used].Capacity * 2 : 16));
            var made = Make(capacity);
            if (used < chunks.Count) { Raylib_cs.Raylib.UnloadMesh(chunks[used].Mesh); chunks[used] = made; }
            else chunks.Add(made);
            return chunks[used++];
        }

        private MergedChunk Make(int copies)
        {
            var gpu = new RMesh(Source.Vertices.Length * copies, Source.Indices.Length / 3 * copies);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocIndices();
            if (Colors is not null) gpu.AllocColors();
            Raylib_cs.Raylib.UploadMesh(ref gpu, true);
            return new MergedChunk(gpu, copies);
        }

        public void Dispose()
        {
            foreach (var c in chunks) Raylib_cs.Raylib.UnloadMesh(c.Mesh);
            chunks.Clear();
        }
    }



    public void Dispose()
    {
        foreach (var p in mergePools.Values) p.Dispose();
        mergePools.Clear();
    }
}
