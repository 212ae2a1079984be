using System.Numerics;
using Platform.Rendering;

namespace Platform.Raylib;

/// <summary>
/// What one frame draws, worked out without the GPU: the active renderers inside the view, the opaque ones grouped
/// by mesh and look (colour, lit, emission) so that each group is one instanced draw, the see-through ones sorted
/// from far to near. The lists are reused from frame to frame, so a steady scene makes no garbage.
/// </summary>
public sealed class RenderQueue
{
    private readonly Dictionary<BatchKey, Batch> batchTable = new();
    private readonly List<Batch> batches = new();
    private readonly List<TransparentItem> transparent = new();
    private readonly List<BatchKey> stale = new(16);
    private long frame;

    /// <summary>How many frames a look may go unused before its batch is dropped (colour tweens make many looks).</summary>
    public const int BatchIdleFrames = 120;

    /// <summary>
    /// Frames a shadow caster has to stand still before it joins the groups that stand still (see
    /// <see cref="Batch.Moving"/>): a worker that stops for a moment stays with the movers, so the map of what
    /// stands still is not drawn again at every step.
    /// </summary>
    public const int StillAfterFrames = 60;

    /// <summary>Frames a caster that shows up after the world's first frames counts as moving (see <see cref="StillAfterFrames"/>).</summary>
    public const int AppearFrames = 3;

    public IReadOnlyList<Batch> Opaque => batches;

    public IReadOnlyList<TransparentItem> Transparent => transparent;

    public int Visible { get; private set; }

    public int Culled { get; private set; }

    public bool CullingEnabled { get; set; } = true;

    /// <summary>
    /// Draws the groups that reach highest first (trees, walls, then rails, the ground, and what lies under the
    /// ground's edge last), so that what they hide from a camera above fails the depth test before it is shaded.
    /// </summary>
    public bool OccludersFirst { get; set; } = true;

    /// <summary>
    /// Which of a renderer's two remembered groups this queue keeps its own in (0 or 1): two queues that build over
    /// the same world each frame take one each, or they keep taking each other's and looking their groups up again.
    /// </summary>
    public int GroupSlot { get; init; }

    /// <summary>
    /// Works out the frame's groups as seen through <paramref name="view"/>. With <paramref name="shadowCasters"/>
    /// only the opaque renderers that cast shadows and stand up from the ground are taken (flat tiles cast nothing).
    /// </summary>
    public void Build(World world, in ViewMath view, bool shadowCasters = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        Begin(view, shadowCasters, world.Clock.FrameCount);
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
            if (Placed(renderers[i], world.Clock.FrameCount) is { } material) Offer(renderers[i], material);
        End();
    }

    /// <summary>
    /// <see cref="Build"/> for two queues in one walk over the renderers: the view's queue and the shadow casters'
    /// (<paramref name="casters"/> takes the shadow casters only), each through its own view.
    /// </summary>
    public static void Build(World world, RenderQueue queue, in ViewMath view, RenderQueue casters, in ViewMath castersView)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(casters);
        if (queue == casters || queue.GroupSlot == casters.GroupSlot) throw new ArgumentException("The two queues need groups of their own.", nameof(casters));
        var now = world.Clock.FrameCount;
        queue.Begin(view, false, now);
        casters.Begin(castersView, true, now);
        var renderers = world.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (Placed(r, now) is not { } material) continue;
            queue.Offer(r, material);
            casters.Offer(r, material);
        }
        queue.End();
        casters.End();
    }

    private Frustum frustum;
    private ViewMath frameView;
    private bool castersOnly;
    private long now;

    private void Begin(in ViewMath view, bool shadowCasters, long worldFrame)
    {
        frame++;
        now = worldFrame;
        foreach (var b in batches) b.Count = 0;
        batches.Clear();
        transparent.Clear();
        Visible = Culled = 0;
        frustum = new Frustum(view.ViewProjection);
        frameView = view;
        castersOnly = shadowCasters;
    }

    /// <summary>
    /// The material of a renderer that may be drawn (active, with a mesh and a material that shows), its world
    /// placement and box brought up to date (and its shadow's, <paramref name="worldFrame"/> marking when that
    /// moved); null for one that draws nothing.
    /// </summary>
    private static Rendering.Material? Placed(MeshRenderer r, long worldFrame)
    {
        var mesh = r.Mesh;
        var material = r.SharedMaterial;
        if (mesh is null || material is null || !r.IsActiveAndEnabled) return null;
        if (material.Color.A <= 0.002f || mesh.Indices.Length == 0) return null;
        var d = r.drawn ??= new DrawnState();
        var version = r.Transform.Version;
        if (version != d.Version || !ReferenceEquals(mesh, d.Mesh))
        {
            var first = d.Mesh is null;
            d.Matrix = r.Transform.WorldMatrix;
            (d.Center, d.Extents) = Frustum.WorldBox(mesh.Bounds, d.Matrix);
            d.Version = version;
            d.Mesh = mesh;
            // Something that shows up where it stays, or takes another mesh in its place, is no mover: its group
            // changes once. What moves is a mover until it has stood still for a while. What shows up in the middle
            // of play counts as moving for its first frames: a load made at the workbench flies off at once, and
            // would otherwise join the casters that stand still for one frame and leave them the next.
            if (first)
            {
                d.ShadowMatrix = d.Matrix;
                if (worldFrame > AppearFrames) d.ShadowMoved = worldFrame - StillAfterFrames + AppearFrames;
            }
            else if (d.ShadowMatrix != d.Matrix && !(r.ShadowAtRest && SamePlace(d.ShadowMatrix, d.Matrix)))
            {
                d.ShadowMatrix = d.Matrix;
                d.ShadowMoved = worldFrame;
            }
        }
        return material;
    }

    /// <summary>True when two placements have the same origin and scale: they differ by a turn about the origin at most.</summary>
    private static bool SamePlace(in Matrix4x4 a, in Matrix4x4 b)
    {
        static Vector3 Scale2(in Matrix4x4 m) => new(
            m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
            m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23,
            m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
        if (a.Translation != b.Translation) return false;
        var d = Scale2(a) - Scale2(b);
        var tolerance = 0.01f * MathF.Max(Scale2(a).X, MathF.Max(Scale2(a).Y, Scale2(a).Z));
        return MathF.Abs(d.X) <= tolerance && MathF.Abs(d.Y) <= tolerance && MathF.Abs(d.Z) <= tolerance;
    }

    private void Offer(MeshRenderer r, Rendering.Material material)
    {
        var d = r.drawn!;
        var mesh = d.Mesh!;
        var center = d.Center;
        var extents = d.Extents;
        if (castersOnly && (!r.CastShadows || material.IsTransparent || extents.Y < 0.02f)) return;
        if (CullingEnabled && !frustum.Intersects(center, extents)) { Culled++; return; }
        Visible++;

        if (material.IsTransparent)
        {
            transparent.Add(new TransparentItem(mesh, material, d.Matrix, frameView.Depth(center)));
            return;
        }
        var color = material.Color;
        var moving = castersOnly && now - d.ShadowMoved < StillAfterFrames;
        var batch = (GroupSlot == 0 ? d.Group0 : d.Group1) as Batch;
        if (batch is null || batch.Queue != this || batch.Dropped || !ReferenceEquals(batch.Mesh, mesh) || batch.Color != color
            || batch.Lit != material.Lit || batch.Emission != material.Emission || batch.Moving != moving)
        {
            var key = new BatchKey(mesh, color, material.Lit, material.Emission, moving);
            if (!batchTable.TryGetValue(key, out batch))
            {
                batch = new Batch(mesh, color, material.Lit, material.Emission) { Queue = this, Moving = moving };
                batchTable.Add(key, batch);
            }
            if (GroupSlot == 0) d.Group0 = batch;
            else d.Group1 = batch;
        }
        if (batch.Count == 0) { batch.Order = batches.Count; batch.Top = float.MinValue; batches.Add(batch); }
        batch.Top = MathF.Max(batch.Top, center.Y + extents.Y);
        batch.Add(castersOnly ? d.ShadowMatrix : d.Matrix);
        batch.LastUsed = frame;
    }

    private void End()
    {
        // Sorting through a cached Comparison: List.Sort(IComparer) makes a delegate on every call.
        if (OccludersFirst && batches.Count > 1) batches.Sort(highestFirst);
        if (transparent.Count > 1) transparent.Sort(farToNear);
        if (frame % 60 == 0) DropIdleBatches();
    }

    private void DropIdleBatches()
    {
        foreach (var (key, b) in batchTable) if (frame - b.LastUsed > BatchIdleFrames) stale.Add(key);
        foreach (var key in stale)
        {
            batchTable[key].Dropped = true;
            batchTable.Remove(key);
        }
        stale.Clear();
    }

    private readonly record struct BatchKey(Mesh Mesh, Color Color, bool Lit, float Emission, bool Moving);

    private static readonly Comparison<Batch> highestFirst = static (a, b) =>
    {
        var byTop = b.Top.CompareTo(a.Top);
        return byTop != 0 ? byTop : a.Order.CompareTo(b.Order);
    };

    private static readonly Comparison<TransparentItem> farToNear = static (a, b) => b.Depth.CompareTo(a.Depth);
}

/// <summary>Opaque renderers that share a mesh and a look: their world matrices, drawn in one go.</summary>
public sealed class Batch(Mesh mesh, Color color, bool lit, float emission)
{
    private Matrix4x4[] matrices = new Matrix4x4[16];

    public Mesh Mesh { get; } = mesh;
    public Color Color { get; } = color;
    public bool Lit { get; } = lit;
    public float Emission { get; } = emission;

    /// <summary>In a queue of shadow casters: the group of those that moved lately (the rest stand still).</summary>
    public bool Moving { get; init; }
    public int Count { get; internal set; }
    internal long LastUsed { get; set; }
    internal RenderQueue? Queue { get; init; }
    internal bool Dropped { get; set; }
    internal int Order { get; set; }

    /// <summary>The highest point of this frame's copies, in the world.</summary>
    public float Top { get; internal set; }

    /// <summary>World matrices in System.Numerics form; the first <see cref="Count"/> are this frame's.</summary>
    public Matrix4x4[] Matrices => matrices;

    internal void Add(in Matrix4x4 m)
    {
        if (Count == matrices.Length) Array.Resize(ref matrices, matrices.Length * 2);
        matrices[Count++] = m;
    }
}

public readonly record struct TransparentItem(Mesh Mesh, Material Material, Matrix4x4 World, float Depth);
