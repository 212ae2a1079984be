using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The train of the scene "Main": a red locomotive with black boiler bands, a brass dome, a tall funnel, a cab, a
/// lamp and a cowcatcher on its wheels, and one blue car with a load of logs, one unit apart behind the train's origin. Both models face their local +x.
/// The leading car carries the rigid body that the crash throws, and the explosion rides on it. The locomotive's
/// running gear is a model of its own, drawn at a quarter size: four wheels with crank pins and, on each side, a
/// coupling rod between the wheels, a connecting rod from the rear wheel to the crosshead and the piston rod into the
/// cylinder, which the locomotive controller turns and drives.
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
    public static readonly Color Steel = Color.Hex("#E4E8EE");

    /// <summary>Size of the running gear's model against the locomotive: its units are a quarter of a world unit.</summary>
    public const float GearScale = 0.25f;

    // The running gear's layout, in its own units: the axles' distance from the middle and their height, the
    // wheels' distance from the centre line, and how far out the coupling rods and the connecting rods run.
    private const float Axle = 0.924f, AxleHeight = 0.48f, WheelSide = 0.96f, CouplingSide = 1.17f, ConnectingSide = 1.27f;
    private const float WheelRadius = 0.48f, ConnectingLength = 1.95f;

    /// <summary>Where the crosshead stands when the crank is at its lowest, in the running gear's units.</summary>
    private static readonly Vector2 Crosshead = new(0.98f, 0.715f);

    private static Mesh? locomotiveMesh, carMesh, wheelMesh;
    private static Mesh? leftDriver, rightDriver, couplingRod, connectingRod, pistonRod;
    private static Material? paint;

    /// <summary>Builds the train under <paramref name="parent"/> and returns its component.</summary>
    public static Train Create(Transform? parent = null)
    {
        EnsureAssets();
        var root = new GameObject("Train", parent);
        var train = root.AddComponent<Train>();

        var loco = Model("Locomotive", root.Transform, locomotiveMesh!, Vector3.Zero);
        // Drawn a size up, so the engine stands out from the line at the play view's height; the couplings meet.
        ModelOf(loco).LocalScale = new Vector3(LocomotiveScale);
        RunningGear(ModelOf(loco));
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
        ShadowLooks.Add(loco.Transform, new Vector2(0.7f, 0.44f), moving: true, ShadowLooks.RailHeight);

        var car = Model("Car", root.Transform, carMesh!, new Vector3(-1, 0, 0));
        ModelOf(car).LocalScale = new Vector3(CarScale);
        Wheels(ModelOf(car), 0.36f);
        train.AddCargo(car);
        ShadowLooks.Add(car.Transform, new Vector2(0.6f, 0.42f), moving: true, ShadowLooks.RailHeight);

        train.Explosion = TrainEffects.Explosion(loco.Transform);
        return train;
    }

    /// <summary>Sizes the locomotive's and the car's models are drawn at.</summary>
    public const float LocomotiveScale = 1.15f, CarScale = 1.05f;

    /// <summary>Top of the locomotive's chimney, in its model's space.</summary>
    public static readonly Vector3 ChimneyTop = new(0.33f, 0.92f, 0);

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

    private static void RunningGear(Transform loco)
    {
        var gear = new GameObject("Running gear", loco);
        gear.Transform.LocalScale = new Vector3(GearScale);
        // The crank pins sit at the wheels' local +x; the right-hand wheels are the left-hand ones turned round, so
        // their pins are on their local -x and they face outwards too.
        Part("wheelL1", gear.Transform, leftDriver!, new Vector3(-Axle, AxleHeight, WheelSide));
        Part("wheelL2", gear.Transform, leftDriver!, new Vector3(Axle, AxleHeight, WheelSide));
        Part("wheelR1", gear.Transform, rightDriver!, new Vector3(-Axle, AxleHeight, -WheelSide)).Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Part("wheelR2", gear.Transform, rightDriver!, new Vector3(Axle, AxleHeight, -WheelSide)).Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        foreach (var (side, z) in new[] { ('L', 1f), ('R', -1f) })
        {
            // Each rod rests where it stands with the crank at its lowest, 0.3 below the axles.
            var low = AxleHeight - locomotiveController.Crank;
            Part($"lod{side}1", gear.Transform, connectingRod!, new Vector3(-Axle, low, ConnectingSide * z));
            Part($"lod{side}2", gear.Transform, couplingRod!, new Vector3(0, low, CouplingSide * z));
            Part($"lod{side}3", gear.Transform, pistonRod!, new Vector3(Crosshead.X, Crosshead.Y, ConnectingSide * z));
        }
        gear.AddComponent<locomotiveController>();
    }

    private static GameObject Part(string name, Transform parent, Mesh mesh, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = paint;
        return go;
    }

    private static void EnsureAssets()
    {
        if (locomotiveMesh is not null) return;
        paint = new Material("Train paint", Color.White);

        // Big shapes in strong colours, so the engine reads at a glance from the play view's height: a long red
        // boiler with black bands and a brass dome, a tall funnel, a cab with a dark roof that overhangs and pale
        // windows, a lamp and a yellow cowcatcher in front.
        locomotiveMesh = MeshFactory.Combine("Locomotive",
            Block(new Vector3(0.02f, 0.16f, 0), new Vector3(0.96f, 0.1f, 0.5f), Wheel), // frame
            Block(new Vector3(0.05f, 0.235f, 0), new Vector3(0.86f, 0.05f, 0.6f), Body), // running boards
            Rod(new Vector3(0.12f, 0.42f, 0), Vector3.UnitX, 0.21f, 0.6f, 12, Body), // boiler
            Rod(new Vector3(-0.02f, 0.42f, 0), Vector3.UnitX, 0.222f, 0.04f, 12, Boiler), // boiler bands
            Rod(new Vector3(0.24f, 0.42f, 0), Vector3.UnitX, 0.222f, 0.04f, 12, Boiler),
            Rod(new Vector3(0.42f, 0.42f, 0), Vector3.UnitX, 0.225f, 0.06f, 12, Boiler), // smokebox
            Rod(new Vector3(0.455f, 0.42f, 0), Vector3.UnitX, 0.13f, 0.02f, 12, Brass), // smokebox door
            Rod(new Vector3(0.33f, 0.72f, 0), Vector3.UnitY, 0.07f, 0.24f, 8, Boiler), // funnel
            Rod(new Vector3(0.33f, 0.86f, 0), Vector3.UnitY, 0.11f, 0.07f, 8, Boiler), // funnel top
            Rod(new Vector3(0.33f, 0.9f, 0), Vector3.UnitY, 0.115f, 0.015f, 8, Brass), // funnel rim
            Rod(new Vector3(0.1f, 0.66f, 0), Vector3.UnitY, 0.075f, 0.08f, 8, Brass), // dome
            Rod(new Vector3(0.1f, 0.71f, 0), Vector3.UnitY, 0.05f, 0.03f, 8, Brass),
            Block(new Vector3(-0.3f, 0.52f, 0), new Vector3(0.36f, 0.6f, 0.56f), Body), // cab
            Block(new Vector3(-0.3f, 0.85f, 0), new Vector3(0.46f, 0.07f, 0.64f), Boiler), // cab roof
            Block(new Vector3(-0.3f, 0.62f, 0), new Vector3(0.22f, 0.17f, 0.57f), Cab), // side windows
            Block(new Vector3(-0.12f, 0.68f, 0), new Vector3(0.02f, 0.12f, 0.38f), Cab), // front windows
            Block(new Vector3(-0.3f, 0.35f, 0), new Vector3(0.37f, 0.04f, 0.57f), Brass), // cab stripe
            Block(new Vector3(0.47f, 0.7f, 0), new Vector3(0.08f, 0.1f, 0.12f), Color.Hex("#FFE27A")), // lamp
            Block(new Vector3(0.5f, 0.17f, 0), new Vector3(0.06f, 0.1f, 0.5f), Body), // buffer beam
            Block(new Vector3(0.55f, 0.09f, 0), new Vector3(0.08f, 0.08f, 0.46f), Brass), // cowcatcher
            Block(new Vector3(0.53f, 0.14f, 0.18f), new Vector3(0.05f, 0.05f, 0.05f), Steel), // buffers
            Block(new Vector3(0.53f, 0.14f, -0.18f), new Vector3(0.05f, 0.05f, 0.05f), Steel),
            Rod(new Vector3(0.37f, Crosshead.Y * GearScale, ConnectingSide * GearScale), Vector3.UnitX, 0.055f, 0.15f, 8, Boiler), // cylinders
            Rod(new Vector3(0.37f, Crosshead.Y * GearScale, -ConnectingSide * GearScale), Vector3.UnitX, 0.055f, 0.15f, 8, Boiler));

        leftDriver = Driver(1);
        rightDriver = Driver(-1);
        couplingRod = MeshFactory.Combine("Coupling rod",
            Block(Vector3.Zero, new Vector3(2 * Axle + 0.2f, 0.14f, 0.06f), Steel),
            Rod(new Vector3(-Axle, 0, 0), Vector3.UnitZ, 0.1f, 0.08f, 8, Steel),
            Rod(new Vector3(Axle, 0, 0), Vector3.UnitZ, 0.1f, 0.08f, 8, Steel));
        // Along its local z, which its rotation lays along the locomotive, from the crank pin to the crosshead.
        connectingRod = MeshFactory.Combine("Connecting rod",
            Block(new Vector3(0, 0, ConnectingLength / 2), new Vector3(0.15f, 0.06f, ConnectingLength), Steel),
            Rod(Vector3.Zero, Vector3.UnitY, 0.11f, 0.08f, 8, Steel));
        pistonRod = MeshFactory.Combine("Piston rod",
            Block(Vector3.Zero, new Vector3(0.24f, 0.2f, 0.09f), Brass),
            Rod(new Vector3(0.36f, 0, 0), Vector3.UnitX, 0.04f, 0.5f, 6, Steel));

        carMesh = MeshFactory.Combine("Car",
            Block(new Vector3(0, 0.16f, 0), new Vector3(0.82f, 0.1f, 0.5f), Wheel),
            Block(new Vector3(0, 0.35f, 0), new Vector3(0.8f, 0.28f, 0.56f), CarBody),
            Block(new Vector3(0, 0.5f, 0), new Vector3(0.84f, 0.04f, 0.6f), Cab),
            Block(new Vector3(0.3f, 0.62f, 0.27f), new Vector3(0.04f, 0.22f, 0.04f), Cab), // stakes
            Block(new Vector3(-0.3f, 0.62f, 0.27f), new Vector3(0.04f, 0.22f, 0.04f), Cab),
            Block(new Vector3(0.3f, 0.62f, -0.27f), new Vector3(0.04f, 0.22f, 0.04f), Cab),
            Block(new Vector3(-0.3f, 0.62f, -0.27f), new Vector3(0.04f, 0.22f, 0.04f), Cab),
            Rod(new Vector3(0, 0.6f, -0.12f), Vector3.UnitX, 0.1f, 0.72f, 7, Logs),
            Rod(new Vector3(0, 0.6f, 0.12f), Vector3.UnitX, 0.1f, 0.72f, 7, Logs),
            Rod(new Vector3(0, 0.76f, 0), Vector3.UnitX, 0.1f, 0.72f, 7, Logs),
            Rod(new Vector3(0.365f, 0.76f, 0), Vector3.UnitX, 0.06f, 0.015f, 7, Color.Hex("#D9B27C")), // log ends
            Rod(new Vector3(0.365f, 0.6f, 0.12f), Vector3.UnitX, 0.06f, 0.015f, 7, Color.Hex("#D9B27C")),
            Rod(new Vector3(0.365f, 0.6f, -0.12f), Vector3.UnitX, 0.06f, 0.015f, 7, Color.Hex("#D9B27C")));

        wheelMesh = MeshFactory.Combine("Wheel",
            Rod(Vector3.Zero, Vector3.UnitZ, 0.12f, 0.05f, 10, Wheel),
            Rod(new Vector3(0, 0, 0.02f), Vector3.UnitZ, 0.05f, 0.03f, 6, Brass));
    }

    // A driving wheel in the running gear's units: a dark tyre, a red face with a brass hub, a counterweight and the
    // crank pin on the side of <paramref name="pin"/> along x, so that its turning shows from afar.
    private static Mesh Driver(float pin) => MeshFactory.Combine(pin > 0 ? "Driving wheel, left" : "Driving wheel, right",
        Rod(Vector3.Zero, Vector3.UnitZ, WheelRadius, 0.2f, 12, Wheel),
        Rod(new Vector3(0, 0, 0.09f), Vector3.UnitZ, 0.38f, 0.04f, 12, Body),
        Rod(new Vector3(0, 0, 0.11f), Vector3.UnitZ, 0.1f, 0.04f, 8, Brass),
        Block(new Vector3(-0.22f * pin, 0, 0.115f), new Vector3(0.16f, 0.3f, 0.03f), Boiler),
        Rod(new Vector3(locomotiveController.Crank * pin, 0, 0.14f), Vector3.UnitZ, 0.07f, 0.1f, 6, Steel));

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
