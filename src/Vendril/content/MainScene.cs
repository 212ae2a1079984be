using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The game scene: the camera above and behind the field, the sun, the stage controller with its cell, zone, tree
/// and station prototypes, the train, the camera tracer, a stand-in for the worker on the first zone's start
/// cell (the camera takes its offset from it at start), and the lake with its islets around the field.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Register() => SceneRegistry.Register(Name, Build);

    /// <summary>Grid cell on which the worker starts: the first zone's start cell.</summary>
    public static CellPos WorkerStartCell
    {
        get
        {
            var zone0 = new Stage(FieldChunk.ChunksListData).GetZoneData(0);
            return FieldManager.FirstZoneOffset + zone0.InitRelativePosition;
        }
    }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);

        var sun = new GameObject(world, "Sun");
        // High, from the upper left and from the camera's side: tops brightest, the fronts and left sides lit, the
        // right sides in shade, so every block shows its shape.
        sun.Transform.LocalEulerAngles = new Vector3(56, 35, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        light.Shadows = true;

        var start = WorkerStartCell;
        var worker = WorkerStandIn(world, new Vector3(start.X, 0, start.Y));

        var tracer = CameraContent.Create(worker);
        var train = TrainContent.Create();

        var field = new GameObject(world, "Field");
        var manager = field.AddComponent<FieldManager>();
        var tree = TreeContent.Create();
        var station = StationContent.Create();
        manager.unit = CellContent.Create(tree, station);
        manager.zonePref = ZoneContent.Create();
        manager.train = train;
        manager.cameraTracer = tracer;
        field.AddComponent<GhostPulse>();
        new GameObject(world, "Rail debug builder").AddComponent<RailDebugBuilder>().Field = manager;

        Surroundings.Create(world);

        // The field's solid floor, on which whatever the physics throws (the crashed train) comes to rest.
        var floor = new GameObject(world, "Floor").AddComponent<Platform.Physics.BoxCollider>();
        floor.Size = new Vector3(FieldManager.XSize, 0.2f, FieldManager.YSize);
        floor.Center = new Vector3((FieldManager.XSize - 1) / 2f, -0.1f, (FieldManager.YSize - 1) / 2f);
    }

    private static Mesh? workerMesh;

    // A plain figure until the real worker with its animator and axe joins the scene.
    private static GameObject WorkerStandIn(World world, Vector3 at)
    {
        workerMesh ??= MeshFactory.Combine("Worker stand-in",
            (MeshFactory.Cylinder(0.2f, 0.6f, 10), Matrix4x4.CreateTranslation(0, 0.45f, 0), Color.Hex("#2F6FD6")),
            (MeshFactory.Sphere(0.17f), Matrix4x4.CreateTranslation(0, 0.95f, 0), Color.Hex("#F2C9A0")),
            (MeshFactory.Cone(0.2f, 0.16f, 10), Matrix4x4.CreateTranslation(0, 1.12f, 0), Color.Hex("#F2B33D")));
        var go = new GameObject(world, "Worker");
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = workerMesh;
        r.SharedMaterial = FieldLooks.Shaded;
        ShadowLooks.Add(go.Transform, new Vector2(0.32f, 0.32f), moving: true);
        return go;
    }
}
