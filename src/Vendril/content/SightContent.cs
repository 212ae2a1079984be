using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// Keeps the worker in sight in the scene "Main": a trigger volume stretched every frame from the camera to the middle
/// of the worker (<see cref="PivotColliderController"/> with an <see cref="OccluderController"/>), and see-through
/// versions of the station and tree prototypes whose building and crown fade while that volume passes through them.
/// </summary>
public static class SightContent
{
    public const string VolumeName = "Line of sight";

    /// <summary>What fades of a tree: its crown and its column of logs.</summary>
    public static readonly string[] TreeParts = ["Crown", .. Enumerable.Range(0, TreeContent.LogCount).Select(i => $"Log {i}")];

    /// <summary>The alpha of a building or crown between the camera and the worker.</summary>
    public const float Transparency = 0.3f;

    /// <summary>Alpha change per frame: a fade takes about a quarter of a second at 60 frames per second.</summary>
    public const float FadeStep = 0.05f;

    /// <summary>
    /// Where the volume ends: a point this high over the worker's feet, in the middle of the figure. It ends there and
    /// is no wider than the figure, so only what stands between the camera and the worker fades: a tree beside the
    /// worker, or behind it, stays solid.
    /// </summary>
    public const float SightHeight = 0.8f;

    /// <summary>Width and height of the volume around the line from the camera to the middle of the worker: about the figure's own.</summary>
    public static readonly Vector2 Section = new(0.4f, 0.9f);

    /// <summary>The volume from <paramref name="camera"/> to <paramref name="worker"/>; a kinematic body, so that it meets the static scenery.</summary>
    public static PivotColliderController Create(World world, Transform camera, Transform worker)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(worker);
        var sightPoint = new GameObject("Sight point", worker);
        sightPoint.Transform.LocalPosition = new Vector3(0, SightHeight, 0);
        var go = new GameObject(world, VolumeName);
        go.AddComponent<Rigidbody>();
        go.AddComponent<BoxCollider>(b =>
        {
            b.IsTrigger = true;
            b.Size = new Vector3(Section.X, Section.Y, 1);
        });
        go.AddComponent<OccluderController>(o => o.Transparency = Transparency);
        return go.AddComponent<PivotColliderController>(p =>
        {
            p.Start = camera;
            p.End = sightPoint.Transform;
        });
    }

    /// <summary>
    /// How much of a round part's mesh bounds its trigger box takes across: a crown is a cone whose square bounds
    /// reach well past it, so a box of the bounds would fade the crown of a tree beside the worker.
    /// </summary>
    public const float RoundInset = 0.6f;

    /// <summary>A tree prototype whose crown and logs fade, each with a trigger box inside its round shape.</summary>
    public static Prototype SeeThroughTree(Prototype tree) => SeeThrough(tree, RoundInset, TreeParts);

    /// <summary>
    /// <paramref name="prototype"/> with its parts at <paramref name="paths"/> (child names, or "" for its root) made
    /// see-through: each gets a trigger box around its mesh and the fade component.
    /// </summary>
    public static Prototype SeeThrough(Prototype prototype, params string[] paths) => SeeThrough(prototype, 1f, paths);

    /// <summary>As <see cref="SeeThrough(Prototype, string[])"/>, the boxes <paramref name="inset"/> of the bounds across.</summary>
    public static Prototype SeeThrough(Prototype prototype, float inset, params string[] paths)
    {
        ArgumentNullException.ThrowIfNull(prototype);
        ArgumentNullException.ThrowIfNull(paths);
        return new Prototype(prototype.Name, parent =>
        {
            var world = parent?.GameObject.World ?? World.Current ?? throw new InvalidOperationException("No world is running.");
            var root = world.Instantiate(prototype, parent);
            foreach (var path in paths)
            {
                var part = path.Length == 0 ? root.Transform : root.Transform.Find(path)
                    ?? throw new InvalidOperationException($"The prototype '{prototype.Name}' has no part '{path}' to make see-through.");
                MakeOccludee(part.GameObject, inset);
            }
            return root;
        });
    }

    /// <summary>
    /// Adds a trigger box fitted to the object's mesh (<paramref name="inset"/> of its bounds across, its full height)
    /// and the fade component, so the line of sight finds it.
    /// <para>
    /// An object without a mesh of its own whose swaying part (a <see cref="TreeSway"/> on a child) carries the mesh
    /// fades that part, from a box that stays with the still object and holds the whole sway: the box does not move
    /// while the part sways.
    /// </para>
    /// </summary>
    public static OccludeeController MakeOccludee(GameObject go, float inset = 1f)
    {
        ArgumentNullException.ThrowIfNull(go);
        var renderer = go.GetComponent<MeshRenderer>();
        var sway = renderer is null ? go.GetComponentInChildren<TreeSway>(includeInactive: true) : null;
        var swaying = sway?.GameObject.GetComponent<MeshRenderer>();
        if ((renderer ?? swaying)?.Mesh is { } mesh)
        {
            var box = mesh.Bounds;
            var size = (box.Max - box.Min) * new Vector3(inset, 1, inset);
            var center = box.Center;
            if (swaying is not null)
            {
                // The part leans about its own base, along z by up to the sway's amplitude and along x by its
                // side lean: the top of the box swings out by its height times the sine of the lean, either way.
                var (x, z) = (TreeSway.SideLean * sway!.Amplitude, sway.Amplitude);
                size += 2 * box.Max.Y * new Vector3(MathF.Sin(x * MathF.PI / 180f), 0, MathF.Sin(z * MathF.PI / 180f));
                center += sway.Transform.LocalPosition;
            }
            go.AddComponent<BoxCollider>(b =>
            {
                b.IsTrigger = true;
                b.Center = center;
                b.Size = size;
            });
        }
        return go.AddComponent<OccludeeController>(o =>
        {
            o.Step = FadeStep;
            if (swaying is not null) o.Renderer = swaying;
        });
    }
}
