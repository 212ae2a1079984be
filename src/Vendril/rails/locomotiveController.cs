using System.Numerics;
using Platform;

/// <summary>
/// Turns the four wheels of a steam locomotive model and drives its rods in step with them, every frame from the
/// moment it is enabled, whether the train runs, stands or has crashed. The wheels and rods are direct children of
/// the model: "wheelL1", "wheelL2", "wheelR1", "wheelR2" and the rods "lodL1" to "lodL3" and "lodR1" to "lodR3"
/// (rod 1 the connecting rod, rod 2 the coupling rod, rod 3 the piston rod). A model without "lodL1" turns its
/// wheels only. The right-hand wheels are mirrored copies of the left-hand ones, so they turn the other way about
/// their own z axis and roll the same way.
/// </summary>
public sealed class locomotiveController : Component
{
    /// <summary>Scene setting: how fast the wheels turn, in degrees per second.</summary>
    public float speed = 500;

    /// <summary>Radius of the crank circle that rods 1 and 2 run along, in the model's units.</summary>
    public const float Crank = 0.3f;

    private readonly GameObject[] lods_right = new GameObject[3];
    private readonly GameObject[] lods_left = new GameObject[3];
    private readonly GameObject[] wheels = new GameObject[4];
    private readonly Vector3[] rr = new Vector3[3];
    private readonly Vector3[] ll = new Vector3[3];

    // The crank angle in degrees; it only falls, and only its sine and cosine are used.
    private float deg;
    private bool useLod = true;

    private static readonly string[] WheelNames = { "wheelL1", "wheelL2", "wheelR1", "wheelR2" };

    protected override void OnStart()
    {
        if (Transform.Find("lodL1") is null) useLod = false;
        else if (useLod)
        {
            for (var i = 0; i < 3; i++)
            {
                lods_left[i] = Child($"lodL{i + 1}");
                lods_right[i] = Child($"lodR{i + 1}");
                rr[i] = lods_right[i].Transform.LocalPosition;
                ll[i] = lods_left[i].Transform.LocalPosition;
            }
        }
        for (var i = 0; i < 4; i++) wheels[i] = Child(WheelNames[i]);
    }

    private GameObject Child(string name) =>
        Transform.Find(name)?.GameObject ?? throw new InvalidOperationException($"The locomotive model '{Name}' has no child named \"{name}\".");

    protected override void OnUpdate()
    {
        var a = speed * Time.DeltaTime;
        deg -= a;
        Turn(wheels[0], -a);
        Turn(wheels[1], -a);
        Turn(wheels[2], a);
        Turn(wheels[3], a);
        if (!useLod) return;
        var theta = deg * MathUtil.Deg2Rad;
        Drive(lods_left, ll, theta);
        Drive(lods_right, rr, theta);
    }

    private static void Turn(GameObject wheel, float degrees) =>
        wheel.Transform.LocalRotation = Quaternion.Normalize(
            wheel.Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad));

    // Rods 1 and 2 run along a circle whose lowest point is their rest place; rod 1 rocks as it goes, and rod 3
    // slides back and forth with the horizontal part of the motion.
    private static void Drive(GameObject[] rods, Vector3[] rest, float theta)
    {
        var (sin, cos) = MathF.SinCos(theta);
        var t1 = rods[0].Transform;
        t1.LocalPosition = new Vector3(rest[0].X + Crank * cos, rest[0].Y + Crank + Crank * sin, t1.LocalPosition.Z);
        t1.LocalEulerAngles = new Vector3(353 + 9 * sin, 90, 90);
        var t2 = rods[1].Transform;
        t2.LocalPosition = new Vector3(rest[1].X + Crank * cos, rest[1].Y + Crank + Crank * sin, t2.LocalPosition.Z);
        var t3 = rods[2].Transform;
        t3.LocalPosition = new Vector3(rest[2].X - Crank * MathF.Sin(theta - MathF.PI / 2), rest[2].Y, t3.LocalPosition.Z);
    }
}
