using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// Keeps the worker in sight in the scene "Main": a trigger volume stretched every frame from the camera to the worker
/// (<see cref="PivotColliderController"/> with an <see cref="OccluderController"/>), and see-through versions of the
/// station and tree prototypes whose building and crown fade while that volume passes through them.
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

    /// <summary>Width and height of the volume around the line from the camera to the worker's feet, so it covers the whole figure.</summary>
    public static readonly Vector2 Section = new(0.9f, 1.8f);

    /// <summary>The volume from <paramref name="camera"/> to <paramref name="worker"/>; a kinematic body, so that it meets the static scenery.</summary>
    public static PivotColliderController Create(World world, Transform camera, Transform worker)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(worker);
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
            p.End = worker;
        });
    }

    /// <summary>
    /// <paramref name="prototype"/> with its parts at <paramref name="paths"/> (child names, or "" for its root) made
    /// see-through: each gets a trigger box around its mesh and the fade component.
    /// </summary>
    public static Prototype SeeThrough(Prototype prototype, params string[] paths)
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
                MakeOccludee(part.GameObject);
            }
            return root;
        });
    }

    /// <summary>Adds a trigger box fitted to the object's mesh and the fade component, so the line of sight finds it.</summary>
    public static OccludeeController MakeOccludee(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponent<MeshRenderer>()?.Mesh is { } mesh)
        {
            var box = mesh.Bounds;
            go.AddComponent<BoxCollider>(b =>
            {
                b.IsTrigger = true;
                b.Center = box.Center;
                b.Size = box.Max - box.Min;
            });
        }
        return go.AddComponent<OccludeeController>(o => o.Step = FadeStep);
    }
}
