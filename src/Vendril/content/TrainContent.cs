using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The train of the scene "Main": a red locomotive with a black boiler band, a cab, a chimney and wheels, and one
/// blue car with a load of logs, one unit apart behind the train's origin. Both models face their local +x.
/// The leading car carries the rigid body that the crash throws, and the explosion rides on it.
/// </summary>
public static class TrainContent
{
    public static readonly Color Body = Color.Hex("#D8433B");
    public static readonly Color Boiler = Color.Hex("#2F3340");
    public static readonly Color Brass = Color.Hex("#F2B33D");
    public static readonly Color Cab = Color.Hex("#F4EFE6");
    public static readonly Color Wheel = Color.Hex("#23252B");
    public static readonly Color CarBody = Color.Hex("#3B82D8");
    public static readonly Color Logs = Color.Hex("#9A6236");

    private static Mesh? locomotiveMesh, carMesh, wheelMesh;
    private static Material? paint;

    /// <summary>Builds the train under <paramref name="parent"/> and returns its component.</summary>
    public static Train Create(Transform? parent = null)
    {
        EnsureAssets();
        var root = new GameObject("Train", parent);
        var train = root.AddComponent<Train>();

        var loco = Model("Locomotive", root.Transform, locomotiveMesh!, Vector3.Zero);
        Wheels(ModelOf(loco), 0.42f);
        TrainEffects.ChimneySmoke(ModelOf(loco), ChimneyTop);
        var body = loco.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 2f;
        // Thrown at 10 units a second, the wreck rolls over and comes to rest about two cells beside the track.
        body.Drag = 3.5f;
        body.AngularDrag = 0.8f;
        var box = loco.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 0.62f, 0.5f);
        box.Center = new Vector3(0, 0.36f, 0);
        train.AddCargo(loco);
        ShadowLooks.Add(loco.Transform, new Vector2(0.62f, 0.38f), moving: true, ShadowLooks.RailHeight);

        var car = Model("Car", root.Transform, carMesh!, new Vector3(-1, 0, 0));
        Wheels(ModelOf(car), 0.36f);
        train.AddCargo(car);
        ShadowLooks.Add(car.Transform, new Vector2(0.58f, 0.38f), moving: true, ShadowLooks.RailHeight);

        train.Explosion = TrainEffects.Explosion(loco.Transform);
        return train;
    }

    /// <summary>Top of the locomotive's chimney, in its model's space.</summary>
    public static readonly Vector3 ChimneyTop = new(0.26f, 0.82f, 0);

    // The car's object is what the run moves; its looks hang on a child that rides the drawn bends.
    private static GameObject Model(string name, Transform parent, Mesh mesh, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var model = new GameObject(CarOnBend.ModelName, go.Transform);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = paint;
        return go;
    }

    private static Transform ModelOf(GameObject car) => car.Transform.Find(CarOnBend.ModelName)!;

    private static void Wheels(Transform car, float spread)
    {
        var i = 0;
        foreach (var x in new[] { -spread * 0.55f, spread * 0.55f })
            foreach (var z in new[] { -0.24f, 0.24f })
            {
                var w = new GameObject($"Wheel {i++}", car);
                w.Transform.LocalPosition = new Vector3(x, 0.12f, z);
                var r = w.AddComponent<MeshRenderer>();
                r.Mesh = wheelMesh;
                r.SharedMaterial = paint;
            }
    }

    private static void EnsureAssets()
    {
        if (locomotiveMesh is not null) return;
        paint = new Material("Train paint", Color.White);

        locomotiveMesh = MeshFactory.Combine("Locomotive",
            Block(new Vector3(0, 0.16f, 0), new Vector3(0.9f, 0.1f, 0.46f), Wheel), // frame
            Rod(new Vector3(0.08f, 0.38f, 0), Vector3.UnitX, 0.17f, 0.56f, 10, Body), // boiler
            Rod(new Vector3(0.22f, 0.38f, 0), Vector3.UnitX, 0.18f, 0.05f, 10, Boiler), // boiler band
            Rod(new Vector3(0.37f, 0.38f, 0), Vector3.UnitX, 0.12f, 0.03f, 10, Brass), // smokebox door
            Rod(new Vector3(0.26f, 0.65f, 0), Vector3.UnitY, 0.06f, 0.22f, 8, Boiler), // chimney
            Rod(new Vector3(0.26f, 0.77f, 0), Vector3.UnitY, 0.085f, 0.05f, 8, Boiler), // chimney cap
            Rod(new Vector3(0.02f, 0.57f, 0), Vector3.UnitY, 0.06f, 0.06f, 8, Brass), // dome
            Block(new Vector3(-0.3f, 0.45f, 0), new Vector3(0.3f, 0.5f, 0.46f), Body), // cab
            Block(new Vector3(-0.3f, 0.73f, 0), new Vector3(0.38f, 0.06f, 0.52f), Boiler), // cab roof
            Block(new Vector3(-0.3f, 0.52f, 0), new Vector3(0.31f, 0.14f, 0.4f), Cab), // windows
            Block(new Vector3(0.46f, 0.16f, 0), new Vector3(0.06f, 0.08f, 0.4f), Brass)); // buffer beam

        carMesh = MeshFactory.Combine("Car",
            Block(new Vector3(0, 0.16f, 0), new Vector3(0.82f, 0.1f, 0.46f), Wheel),
            Block(new Vector3(0, 0.33f, 0), new Vector3(0.78f, 0.24f, 0.48f), CarBody),
            Block(new Vector3(0, 0.46f, 0), new Vector3(0.82f, 0.03f, 0.52f), Cab),
            Rod(new Vector3(0, 0.52f, -0.1f), Vector3.UnitX, 0.08f, 0.7f, 6, Logs),
            Rod(new Vector3(0, 0.52f, 0.1f), Vector3.UnitX, 0.08f, 0.7f, 6, Logs),
            Rod(new Vector3(0, 0.64f, 0), Vector3.UnitX, 0.08f, 0.7f, 6, Logs));

        wheelMesh = MeshFactory.Combine("Wheel",
            Rod(Vector3.Zero, Vector3.UnitZ, 0.12f, 0.05f, 10, Wheel),
            Rod(new Vector3(0, 0, 0.02f), Vector3.UnitZ, 0.05f, 0.03f, 6, Brass));
    }

    // A box of the given size around its centre.
    private static (Mesh, Matrix4x4, Color) Block(Vector3 center, Vector3 size, Color color) =>
        (MeshFactory.Box(size), Matrix4x4.CreateTranslation(center), color);

    // A low-poly cylinder of the given length along a unit axis (x, y or z), around its centre.
    private static (Mesh, Matrix4x4, Color) Rod(Vector3 center, Vector3 axis, float radius, float length, int sides, Color color)
    {
        var turn = axis == Vector3.UnitX ? Matrix4x4.CreateRotationZ(-MathF.PI / 2)
            : axis == Vector3.UnitZ ? Matrix4x4.CreateRotationX(MathF.PI / 2)
            : Matrix4x4.Identity;
        return (MeshFactory.Cylinder(radius, length, sides), turn * Matrix4x4.CreateTranslation(center), color);
    }
}
