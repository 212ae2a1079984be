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
/// the shadow map's square, or in no caster's shadow (see <see cref="Probe"/>), with the shader that does not read
/// it. A software rasteriser shades the corners of every triangle it is sent, even those it then finds off the
/// screen; a patch seen at its corner costs a quarter of it this way. The vertices are uploaded once (twice for a mesh that lies on both sides of the shadow map's edge); the
/// lists of triangles are written again only when the clusters drawn change. Make it while a window is open;
/// dispose it before the window closes.
/// </summary>
internal sealed unsafe class ClusteredMeshes : IDisposable
{
    private readonly Dictionary<int, Clustered> meshes = new();
    // The meshes' cuts, for as long as each mesh lives (see Cut).
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Rendering.Mesh, Cut> cuts = new();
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

    private Clustered Of(Rendering.Mesh mesh)
    {
        if (meshes.TryGetValue(mesh.Id, out var c)) return c;
        if (!cuts.TryGetValue(mesh, out var cut))
        {
            cuts.Add(mesh, cut = new Cut(mesh));
            Cuts++;
        }
        meshes.Add(mesh.Id, c = new Clustered(cut));
        Uploads++;
        return c;
    }

    /// <summary>
    /// Asks, for each cluster of <paramref name="mesh"/> placed by <paramref name="world"/>, whether any of its faces
    /// turned to the light lies in the shadow of the still casters' map of <paramref name="receivers"/>, unless it was
    /// asked of this drawing of the map already: the clusters are drawn into the map's light view, nearer the light
    /// by the lit shader's bias, and the samples that still lie behind the map are counted. Call it with the map's
    /// framebuffer bound, depth writes off, the depth test set to pass what lies farther and the probe's program in
    /// use, its matrix at <paramref name="mvpLocation"/> (see <see cref="SceneRenderer"/>). The answers come a frame
    /// or so later, and until then every cluster counts as shaded; so does one that lay outside the map's square
    /// <paramref name="mapSquare"/> when it was asked, and a mesh that moves is not asked about. The clusters out of
    /// view are asked too: the map is kept while the camera moves, and they may come into view before it is drawn
    /// again.
    /// </summary>
    public void Probe(Rendering.Mesh mesh, in Matrix4x4 world, ShadowReceivers receivers, int mvpLocation, in Frustum mapSquare) =>
        Of(mesh).Probe(world, receivers, mvpLocation, mapSquare);

    /// <summary>True when <see cref="Probe"/> would ask anything of the graphics library.</summary>
    public bool NeedsProbe(Rendering.Mesh mesh, in Matrix4x4 world, ShadowReceivers receivers) => Of(mesh).NeedsProbe(world, receivers);

    /// <summary>Meshes held on the GPU now (a test's window on the let-go).</summary>
    public int Held => meshes.Count;

    /// <summary>Meshes cut into clusters so far: once each while the mesh lives, however often it is uploaded again.</summary>
    public int Cuts { get; private set; }

    /// <summary>Meshes uploaded so far, again after each let-go.</summary>
    public int Uploads { get; private set; }

    /// <summary>Triangles sent this frame with the material for what the shadow map does not reach.</summary>
    public int WithoutMap { get; private set; }

    /// <summary>Starts a frame: meshes left undrawn for long are let go.</summary>
    public void BeginFrame()
    {
        frame++;
        WithoutMap = 0;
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
    /// may see, through <paramref name="calls"/>: with <paramref name="material"/>, or, with a <paramref name="shadowBox"/> (the shadow map's volume),
    /// those that lie wholly outside it with <paramref name="outside"/> (looks set already). Returns the draw calls
    /// made (0 to 2) and adds the triangles sent to <paramref name="triangles"/> and the stopwatch ticks spent
    /// choosing them to <paramref name="cpuTicks"/>.
    /// </summary>
    public int Draw(MeshCalls calls, Rendering.Mesh mesh, in Matrix4x4 world, RMaterial material, in Frustum frustum, Vector3 eye,
        Frustum? shadowBox, RMaterial outside, ref int triangles, ref long cpuTicks, ShadowReceivers? receivers = null)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var c = Of(mesh);
        c.LastDrawn = frame;
        var (inside, beyond) = c.Choose(world, frustum, eye, shadowBox, receivers);
        cpuTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
        var drawn = 0;
        if (inside.Triangles > 0) drawn += Send(calls, inside, material, world, ref triangles);
        if (beyond?.Triangles > 0) drawn += Send(calls, beyond, outside, world, ref triangles);
        WithoutMap += beyond?.Triangles ?? 0;
        return drawn;
    }

    private static int Send(MeshCalls calls, Part part, RMaterial material, in Matrix4x4 world, ref int triangles)
    {
        triangles += part.Triangles;
        var draw = part.Gpu;
        draw.TriangleCount = part.Triangles;
        calls.Draw(draw, material, Matrix4x4.Transpose(world));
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

    /// <summary>
    /// A mesh cut into clusters on the CPU: its layout with shared corners, each cluster's bounds and runs of
    /// triangles, and the probe's list of them one after another. Kept as long as the mesh lives, beside the copies
    /// on the GPU that are let go when idle: a patch of terrain that comes back into view (every level, as the
    /// camera starts over) is uploaded again from it, not cut again into large arrays that only a full collection
    /// takes back.
    /// </summary>
    internal sealed class Cut
    {
        public Cut(Rendering.Mesh mesh)
        {
            Source = SharedCorners.Of(mesh);
            var b = mesh.Bounds;
            int nx = Math.Max(1, (int)MathF.Ceiling((b.Max.X - b.Min.X) / ClusterSide));
            int nz = Math.Max(1, (int)MathF.Ceiling((b.Max.Z - b.Min.Z) / ClusterSide));
            var n = nx * nz;
            var mains = new List<ushort>[n];
            var extras = new List<ushort>[n];
            var lo = new Vector3[n];
            var hi = new Vector3[n];
            for (var i = 0; i < n; i++) { mains[i] = new(); extras[i] = new(); lo[i] = new Vector3(float.MaxValue); hi[i] = new Vector3(float.MinValue); }
            var v = Source.Positions;
            var idx = Source.Indices;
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
            Bounds = kept.Select(i => new Rendering.BoundingBox(lo[i], hi[i])).ToArray();
            Main = kept.Select(i => mains[i].ToArray()).ToArray();
            Details = kept.Select(i => extras[i].ToArray()).ToArray();
        }

        public SharedCorners.Layout Source { get; }
        public Rendering.BoundingBox[] Bounds { get; }
        // Each cluster's triangles: its main ones, then its details, as runs of the source's indices.
        public ushort[][] Main { get; }
        public ushort[][] Details { get; }

        private (ushort[] Indices, int[] Offsets)? probeList;

        /// <summary>Every cluster's triangles one run after another, and where each run starts (one more for the end).</summary>
        public (ushort[] Indices, int[] Offsets) ProbeList()
        {
            if (probeList is { } known) return known;
            var offsets = new int[Bounds.Length + 1];
            var all = new ushort[Source.Indices.Length];
            var at = 0;
            for (var i = 0; i < Bounds.Length; i++)
            {
                offsets[i] = at;
                Main[i].CopyTo(all, at);
                at += Main[i].Length;
                Details[i].CopyTo(all, at);
                at += Details[i].Length;
            }
            offsets[^1] = at;
            probeList = (at == all.Length ? all : all[..at], offsets);
            return probeList.Value;
        }
    }

    /// <summary>The clusters of a mesh's triangles (bounds and index ranges), and its copies on the GPU.</summary>
    internal sealed class Clustered : IDisposable
    {
        private readonly SharedCorners.Layout source;
        private readonly Cut cut;
        private readonly Rendering.BoundingBox[] bounds;
        private readonly ushort[][] main, details;
        private readonly ulong[] inside, beyond;
        private readonly Part insidePart;
        private Part? beyondPart;

        public Clustered(Cut cut)
        {
            this.cut = cut;
            source = cut.Source;
            bounds = cut.Bounds;
            main = cut.Main;
            details = cut.Details;
            // Two bits a cluster: drawn, and drawn with its details.
            inside = new ulong[(2 * bounds.Length + 63) / 64];
            beyond = new ulong[inside.Length];
            insidePart = new Part(source, inside.Length);
        }

        public long LastDrawn { get; set; }

        public int Clusters => bounds.Length;

        /// <summary>
        /// Works out the clusters in view, those inside <paramref name="shadowBox"/> (all without one) apart from
        /// those beyond it or, once the probe of the still casters' map answered, in no shadow of it nor behind a
        /// mover of <paramref name="receivers"/>; and brings the copies' lists up to date. The copy for the others is
        /// null when it was never needed.
        /// </summary>
        public (Part Inside, Part? Beyond) Choose(in Matrix4x4 world, in Frustum frustum, Vector3 eye, Frustum? shadowBox,
            ShadowReceivers? receivers = null)
        {
            Array.Clear(inside);
            Array.Clear(beyond);
            var anyBeyond = false;
            drawnWorld = world;
            var answered = receivers is not null && Answered(world, receivers);
            for (var i = 0; i < bounds.Length; i++)
            {
                var (center, extents) = Frustum.WorldBox(bounds[i], world);
                if (!frustum.Intersects(center, extents)) continue;
                var into = inside;
                if (shadowBox is { } box && (!box.Intersects(center, extents)
                    || answered && !stillShaded![i] && !receivers!.MoverShades(receivers.InLight(center, extents))))
                {
                    into = beyond;
                    anyBeyond = true;
                }
                Set(into, 2 * i);
                if (details[i].Length > 0 && Vector3.DistanceSquared(eye, center) <= DetailDistance * DetailDistance) Set(into, 2 * i + 1);
            }
            insidePart.Hold(inside, main, details);
            if (anyBeyond) beyondPart ??= new Part(source, beyond.Length);
            beyondPart?.Hold(beyond, main, details);
            return (insidePart, beyondPart);
        }

        // The probe: the clusters' triangles one run after another, their positions only, and a query a cluster.
        private RMesh probeMesh;
        private int[]? probeOffsets;
        private uint[]? queries;
        private bool[]? stillShaded, asked;
        private long probedDrawing = -1;
        private Matrix4x4 probedWorld;
        private bool probePending;

        // What moves is not asked about: it would be asked again every frame.
        public bool NeedsProbe(in Matrix4x4 world, ShadowReceivers receivers) =>
            (probedDrawing != receivers.StillMapDrawing || probedWorld != world) && world == drawnWorld;

        private Matrix4x4 drawnWorld;

        public void Probe(in Matrix4x4 world, ShadowReceivers receivers, int mvpLocation, in Frustum mapSquare)
        {
            if (!NeedsProbe(world, receivers)) return;
            if (probeOffsets is null)
            {
                var (all, offsets) = cut.ProbeList();
                probeOffsets = offsets;
                probeMesh = new RMesh(source.Positions.Length, all.Length / 3);
                probeMesh.AllocVertices();
                probeMesh.AllocIndices();
                source.Positions.AsSpan().CopyTo(probeMesh.VerticesAs<Vector3>());
                all.AsSpan().CopyTo(probeMesh.IndicesAs<ushort>());
                Raylib_cs.Raylib.UploadMesh(ref probeMesh, false);
                queries = SampleQueries.Make(bounds.Length);
                stillShaded = new bool[bounds.Length];
                asked = new bool[bounds.Length];
            }
            Rlgl.SetUniformMatrix(mvpLocation, Matrix4x4.Transpose(world * receivers.LightViewProjection));
            Rlgl.EnableVertexArray(probeMesh.VaoId);
            for (var i = 0; i < bounds.Length; i++)
            {
                // Only what lies within the map's square needs an answer.
                var (center, extents) = Frustum.WorldBox(bounds[i], world);
                asked![i] = mapSquare.Intersects(center, extents);
                if (!asked[i]) continue;
                SampleQueries.Begin(queries![i]);
                SampleQueries.DrawTriangles(probeOffsets[i], probeOffsets[i + 1] - probeOffsets[i]);
                SampleQueries.End();
            }
            Rlgl.DisableVertexArray();
            probedDrawing = receivers.StillMapDrawing;
            probedWorld = world;
            probePending = true;
        }

        /// <summary>True when the probe of this drawing of the map has answered for this placement (reading its answers when they came).</summary>
        private bool Answered(in Matrix4x4 world, ShadowReceivers receivers)
        {
            if (probedDrawing != receivers.StillMapDrawing || probedWorld != world || queries is null) return false;
            if (!probePending) return true;
            for (var i = queries.Length - 1; i >= 0; i--)
            {
                if (!asked![i]) { stillShaded![i] = true; continue; }
                if (SampleQueries.Result(queries[i]) is not { } samples) return false;
                stillShaded![i] = samples > 0;
            }
            probePending = false;
            return true;
        }

        public void Dispose()
        {
            insidePart.Dispose();
            beyondPart?.Dispose();
            if (queries is not null)
            {
                SampleQueries.Free(queries);
                Raylib_cs.Raylib.UnloadMesh(probeMesh);
            }
        }
    }

    public void Dispose()
    {
        foreach (var c in meshes.Values) c.Dispose();
        meshes.Clear();
    }
}
