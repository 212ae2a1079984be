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

    /// <summary>Draws <paramref name="batch"/> with <paramref name="material"/> (its look set already); returns the draw calls made.</summary>
    public int Draw(Batch batch, RMaterial material, long frame)
    {
        var calls = 0;
        var src = batch.Mesh;
        var perMesh = src.Vertices.Length;
        var maxPerChunk = ushort.MaxValue / perMesh;
        if (!mergePools.TryGetValue(src.Id, out var pool)) mergePools.Add(src.Id, pool = new MergePool());
        for (var start = 0; start < batch.Count; start += maxPerChunk)
        {
            var k = Math.Min(maxPerChunk, batch.Count - start);
            var chunk = pool.Take(src, k, maxPerChunk, frame);
            var placements = batch.Matrices.AsSpan(start, k);
            // A still scene (the field, most frames) leaves the buffer as it was: compare before placing again.
            if (!chunk.Holds(placements))
            {
                Place(src, placements, chunk.Mesh.VerticesAs<Vector3>(), chunk.Mesh.NormalsAs<Vector3>());
                var bytes = k * perMesh * 12;
                Raylib_cs.Raylib.UpdateMeshBuffer(chunk.Mesh, 0, chunk.Mesh.Vertices, bytes, 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(chunk.Mesh, 2, chunk.Mesh.Normals, bytes, 0);
                chunk.Remember(placements);
            }
            var v = k * perMesh;
            var draw = chunk.Mesh;
            draw.VertexCount = v;
            draw.TriangleCount = k * src.Indices.Length / 3;
            Raylib_cs.Raylib.DrawMesh(draw, material, Matrix4x4.Identity);
            calls++;
        }
        return calls;
    }

    private static void Place(Rendering.Mesh src, ReadOnlySpan<Matrix4x4> placements, Span<Vector3> positions, Span<Vector3> normals)
    {
        var v = 0;
        var perMesh = src.Vertices.Length;
        foreach (ref readonly var m in placements)
        {
            // Normals through the inverse transpose, for rotation times scale: each axis divided by its squared length.
            var s2 = new Vector3(
                m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
                m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23,
                m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
            var inv = Vector3.One / Vector3.Max(s2, new Vector3(1e-12f));
            for (var j = 0; j < perMesh; j++, v++)
            {
                positions[v] = Vector3.Transform(src.Vertices[j], m);
                normals[v] = Vector3.Normalize(Vector3.TransformNormal(src.Normals[j] * inv, m));
            }
        }
    }

    /// <summary>A vertex buffer holding up to <see cref="Capacity"/> placed copies of a mesh, and which placements it holds.</summary>
    private sealed class MergedChunk(RMesh mesh, int capacity)
    {
        private Matrix4x4[] held = new Matrix4x4[capacity];
        private int heldCount = -1;

        public RMesh Mesh { get; } = mesh;
        public int Capacity { get; } = capacity;

        public bool Holds(ReadOnlySpan<Matrix4x4> placements) =>
            heldCount == placements.Length &&
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(placements)
                .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(held.AsSpan(0, heldCount)));

        public void Remember(ReadOnlySpan<Matrix4x4> placements)
        {
            placements.CopyTo(held);
            heldCount = placements.Length;
        }
    }

    /// <summary>Vertex buffers for merged copies of one mesh, reused every frame in the order they are asked for.</summary>
    private sealed class MergePool : IDisposable
    {
        private readonly List<MergedChunk> chunks = new();
        private int used;
        private long frame = -1;

        public MergedChunk Take(Rendering.Mesh src, int count, int maxPerChunk, long now)
        {
            if (frame != now) { frame = now; used = 0; }
            if (used < chunks.Count && chunks[used].Capacity >= count) return chunks[used++];
            var capacity = Math.Min(maxPerChunk, Math.Max(count, used < chunks.Count ? chunks[used].Capacity * 2 : 16));
            var made = Make(src, capacity);
            if (used < chunks.Count) { Raylib_cs.Raylib.UnloadMesh(chunks[used].Mesh); chunks[used] = made; }
            else chunks.Add(made);
            return chunks[used++];
        }

        private static MergedChunk Make(Rendering.Mesh src, int copies)
        {
            var perMesh = src.Vertices.Length;
            var gpu = new RMesh(perMesh * copies, src.Indices.Length / 3 * copies);
            gpu.AllocVertices();
            gpu.AllocNormals();
            gpu.AllocIndices();
            var indices = gpu.IndicesAs<ushort>();
            for (int c = 0, o = 0; c < copies; c++)
                foreach (var i in src.Indices) indices[o++] = (ushort)(i + c * perMesh);
            if (src.Colors is { } colors)
            {
                gpu.AllocColors();
                var dst = gpu.ColorsAs<RColor>();
                for (var c = 0; c < copies; c++)
                    for (var i = 0; i < perMesh; i++) dst[c * perMesh + i] = SceneRenderer.ToRaylib(colors[i]);
            }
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
