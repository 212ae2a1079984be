/*
 * Builds a self-contained physics test scene entirely from code, with no loaded assets. Register
 * files Build under the scene's name, and Build then lays out light, ground, obstacles, character,
 * camera and hint in one pass. Static scenery goes through Visual and Solid, which bake colours
 * into a mesh, while the character's pieces go through Part and Limb, which scale plain shapes and
 * tint a material. Both routes share one white material, which Build must create before either
 * runs. The character's animation depends on names: the clips in Moves address the joints that
 * Figure creates.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Vendril;

/// <summary>
/// A small scene to drive the rigid-body character in (<c>--scene Playground</c>): a walled lawn with crates, a flight
/// of steps and two loose crates to push, the character with its animator, a camera that follows it, and a hint of
/// the controls. Arrows or W A S D run as the camera sees it, Space jumps, left Ctrl or a click swings an arm.
/// </summary>
public static class PlaygroundScene
{
    public const string Name = "Playground";

    public const string RunnerName = "Runner";

    public const string HintText = "WASD / arrows  run     Space  jump     Ctrl  swing";

    /// <summary>Half the side of the lawn, inside its low walls.</summary>
    public const float HalfSide = 9f;

    /// <summary>Where the character stands at the start: its feet, on the lawn.</summary>
    public static readonly Vector3 Start = new(0, 0, -2);

    /// <summary>The character's capsule: 1.6 high, its centre half-way up.</summary>
    public const float RunnerHeight = 1.6f, RunnerRadius = 0.32f;

    /// <summary>
    /// Only hands over the Build delegate; no object is made here. It has to run before the scene
    /// is asked for by name.
    /// </summary>
    public static void Register() => SceneRegistry.Register(Name, Build);

    /// <summary>
    /// One white material for the whole scene, so that the colours baked into the meshes show
    /// unchanged. It is static and outlives a single build, so changing its colour would tint later
    /// builds as well.
    /// </summary>
    private static Material? plain;

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Has to come before the first Visual or Part call, since both read the field. A second
        // Build keeps the existing material.
        plain ??= new Material("Playground", Color.White);

        var sun = new GameObject(world, "Sun");
        sun.Transform.LocalEulerAngles = new Vector3(52, 30, 0);
        sun.AddComponent<Light>().Intensity = 1.05f;

        Lawn(world);
        // Positions are box centres, so anything standing on the lawn needs a y of half its
        // height: 0.5 for this crate of height 1, 0.75 for the big one of 1.5.
        Solid(world, "Crate", new Vector3(3.5f, 0.5f, 0), new Vector3(1, 1, 1), "#C98A4B");
        Solid(world, "Big crate", new Vector3(-4, 0.75f, 2), new Vector3(1.5f, 1.5f, 1.5f), "#B5763A");
        Solid(world, "Low wall", new Vector3(0, 0.3f, 3.5f), new Vector3(4, 0.6f, 0.6f), "#9AA3AE");
        // Each step is a full block from the lawn up, its centre rising 0.2 while its height grows
        // by 0.4. The tops therefore lie at 0.4, 0.8 and 1.2, at z 4.5, 3.5 and 2.5, so the flight
        // climbs towards negative z.
        for (var i = 0; i < 3; i++)
            Solid(world, $"Step {i}", new Vector3(5.5f, 0.2f + 0.2f * i, 4.5f - i), new Vector3(2, 0.4f + 0.4f * i, 1), "#8C95A3");
        Loose(world, "Loose crate 1", new Vector3(-2, 0.4f, -1), "#E0A458");
        Loose(world, "Loose crate 2", new Vector3(1.5f, 0.4f, -1.5f), "#E07A5F");

        var runner = Runner(world);

        var camera = new GameObject(world, "Main Camera");
        // The pitch of 48 degrees belongs to this offset: 10 up and 9 back gives atan(10/9), about
        // 48 degrees, so the view is centred on the character's feet. Change one and the other
        // must follow.
        camera.Transform.Position = Start + new Vector3(0, 10f, -9f);
        camera.Transform.EulerAngles = new Vector3(48, 0, 0);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.Background = Color.Hex("#BFE4F2");
        // The runner is built earlier because the tracer needs its object as the target.
        camera.AddComponent<CameraTracer>(t =>
        {
            t.Player = runner.GameObject;
            t.Camera = cam;
        });

        Hint(world);
    }

    private static GameObject Visual(World world, string name, Mesh mesh, Vector3 at)
    {
        var go = new GameObject(world, name);
        go.Transform.Position = at;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = plain;
        });
        return go;
    }

    // A checkered lawn, so that a run reads as a run, under low walls that keep the character on it.
    private static void Lawn(World world)
    {
        var tiles = new List<(Mesh, Matrix4x4, Color)>();
        var tile = MeshFactory.Box(new Vector3(2, 0.5f, 2));
        var side = (int)HalfSide;
        // With a half side of 9, x and z run from -9 to 7 in twos, giving nine tiles each way
        // centred on -8 to 8, which cover the lawn exactly. A fractional HalfSide would be cut off
        // here but not in the collider below. Since x and z are both odd their sum is even, so
        // halving it is exact and its lowest bit alternates between neighbours: -9 and -9 give -9,
        // the darker green, and -9 and -7 give -8, the lighter.
        for (var x = -side; x < side; x += 2)
            for (var z = -side; z < side; z += 2)
                tiles.Add((tile, Matrix4x4.CreateTranslation(x + 1, -0.25f, z + 1), Color.Hex(((x + z) / 2 & 1) == 0 ? "#7CC36A" : "#6DB35C")));
        var lawn = Visual(world, "Lawn", MeshFactory.Combine("Lawn", tiles.ToArray()), Vector3.Zero);
        // One box stands in for all the tiles. It has their thickness and centre, so its top is at
        // y 0, the height that the character and props are placed on.
        lawn.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(2 * HalfSide, 0.5f, 2 * HalfSide);
            b.Center = new Vector3(0, -0.25f, 0);
        });
        // Meadow all round beyond the walls, so the camera never looks down into the sky.
        Visual(world, "Meadow", MeshFactory.Combine("Meadow", (MeshFactory.Plane(120, 120), Matrix4x4.Identity, Color.Hex("#5E9E4E"))), new Vector3(0, -0.45f, 0));
        // The extra 1 is two wall thicknesses of 0.5. Each wall thus spans -9.5 to 9.5 and
        // overlaps its neighbours at the corners, leaving no gap, while the inner faces stay at
        // HalfSide.
        var wall = 2 * HalfSide + 1;
        Solid(world, "Wall north", new Vector3(0, 0.35f, HalfSide + 0.25f), new Vector3(wall, 0.7f, 0.5f), "#A3ACB8");
        Solid(world, "Wall south", new Vector3(0, 0.35f, -HalfSide - 0.25f), new Vector3(wall, 0.7f, 0.5f), "#A3ACB8");
        Solid(world, "Wall east", new Vector3(HalfSide + 0.25f, 0.35f, 0), new Vector3(0.5f, 0.7f, wall), "#A3ACB8");
        Solid(world, "Wall west", new Vector3(-HalfSide - 0.25f, 0.35f, 0), new Vector3(0.5f, 0.7f, wall), "#A3ACB8");
    }

    /// <summary>
    /// The mesh is built at its real size and the transform stays unscaled, so the same size serves
    /// the collider. There is no Rigidbody, so the object stays put unless the caller adds one, as
    /// Loose does.
    /// </summary>
    private static GameObject Solid(World world, string name, Vector3 at, Vector3 size, string color)
    {
        var go = Visual(world, name, MeshFactory.Combine(name, (MeshFactory.Box(size), Matrix4x4.Identity, Color.Hex(color))), at);
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go;
    }

    private static void Loose(World world, string name, Vector3 at, string color)
    {
        var crate = Solid(world, name, at, new Vector3(0.8f, 0.8f, 0.8f), color);
        crate.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = false;
            b.Mass = 2f;
            // Drag makes a pushed crate lose its speed instead of sliding on.
            b.Drag = 1f;
        });
    }

    /// <summary>The character: a dynamic body that never tips over, its capsule, the controller and a jointed figure with its animator.</summary>
    private static RigidbodyPlayerController Runner(World world)
    {
        var go = new GameObject(world, RunnerName);
        go.Transform.Position = Start;
        // Facing the camera until the first run.
        go.Transform.EulerAngles = new Vector3(0, 180, 0);
        go.AddComponent<Rigidbody>(b =>
        {
            b.IsKinematic = false;
            // Without this the upright capsule could topple when it hits a crate or a step.
            b.FreezeRotation = true;
            b.Mass = 1f;
        });
        go.AddComponent<CapsuleCollider>(c =>
        {
            c.Radius = RunnerRadius;
            c.Height = RunnerHeight;
            // The object's origin is at the feet, so the capsule is raised by half its height to
            // stand on the lawn rather than sink into it.
            c.Center = new Vector3(0, RunnerHeight / 2, 0);
        });
        Figure(go.Transform);
        var animator = go.AddComponent<Animator>(a => a.Controller = Moves());
        ShadowLooks.Add(go.Transform, new Vector2(0.45f, 0.45f), moving: true);
        return go.AddComponent<RigidbodyPlayerController>(c =>
        {
            c.ControlType = ControlType.MoveWithSmoothTurn;
            c.TurnSpeed = 10f;
            // From the capsule's centre to a little below the feet.
            c.IsGroundedLength = RunnerHeight / 2 + 0.15f;
            c.Anim = animator;
        });
    }

    /// <summary>
    /// Purely visual: the pieces carry no colliders, and the capsule does the touching. The front
    /// is positive z, where the eyes sit. Legs hang 0.7 from hips at 0.7, so the soles meet y 0.
    /// The four limb names must match those used in Moves, or the clips find nothing to turn.
    /// </summary>
    private static void Figure(Transform root)
    {
        var box = MeshFactory.Box(Vector3.One);
        Part("Body", root, box, new Vector3(0, 1.0f, 0), new Vector3(0.5f, 0.6f, 0.32f), "#E85D75");
        Part("Head", root, MeshFactory.Sphere(0.5f), new Vector3(0, 1.48f, 0), new Vector3(0.42f), "#F2C9A0");
        Part("Cap", root, MeshFactory.Cylinder(0.5f, 1f, 10), new Vector3(0, 1.68f, 0), new Vector3(0.46f, 0.12f, 0.46f), "#2F6FD6");
        Part("Eyes", root, box, new Vector3(0, 1.52f, 0.2f), new Vector3(0.22f, 0.06f, 0.04f), "#2B2B33");
        Limb("ArmL", root, box, new Vector3(-0.33f, 1.26f, 0), new Vector3(0.15f, 0.5f, 0.15f), "#E85D75");
        Limb("ArmR", root, box, new Vector3(0.33f, 1.26f, 0), new Vector3(0.15f, 0.5f, 0.15f), "#E85D75");
        Limb("LegL", root, box, new Vector3(-0.13f, 0.7f, 0), new Vector3(0.18f, 0.7f, 0.2f), "#3B4A6B");
        Limb("LegR", root, box, new Vector3(0.13f, 0.7f, 0), new Vector3(0.18f, 0.7f, 0.2f), "#3B4A6B");
    }

    private static void Part(string name, Transform parent, Mesh mesh, Vector3 at, Vector3 scale, string color)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = plain;
            // The colour is set through Material, not SharedMaterial, because writing it to the
            // shared one would recolour everything that uses it.
            r.Material.Color = Color.Hex(color);
        });
    }

    // A limb turns at its top: the joint object sits at the shoulder or hip, the box hangs below it.
    private static void Limb(string name, Transform parent, Mesh box, Vector3 joint, Vector3 size, string color)
    {
        var pivot = new GameObject(name, parent);
        pivot.Transform.LocalPosition = joint;
        // The box is lowered by half its length, so its top end meets the joint; a leg of 0.7 is
        // centred 0.35 below the hip. The scale stays on the box and the joint keeps only position
        // and rotation.
        Part(name + " box", pivot.Transform, box, new Vector3(0, -size.Y / 2, 0), size, color);
    }

    /// <summary>Idle, Run, Jump and Attack, driven by the controller's "Speed", "IsGrounded" and "Attack".</summary>
    internal static AnimatorController Moves()
    {
        // Makes a key at time t that turns a joint by x degrees about its sideways axis, the swing
        // forwards and back.
        static (float, Vector3) K(float t, float x) => (t, new Vector3(x, 0, 0));
        var idle = new AnimationClip("Idle", 2f, loop: true).Smooth()
            .Euler("ArmL", K(0, 4), K(1, -4), K(2, 4)).Euler("ArmR", K(0, -4), K(1, 4), K(2, -4));
        // Each arm swings against the leg on its own side, and the last key repeats the first so
        // the loop closes without a jerk. The idle clip closes the same way.
        var run = new AnimationClip("Run", 0.5f, loop: true).Smooth()
            .Euler("ArmL", K(0, 50), K(0.25f, -50), K(0.5f, 50)).Euler("ArmR", K(0, -50), K(0.25f, 50), K(0.5f, -50))
            .Euler("LegL", K(0, -40), K(0.25f, 40), K(0.5f, -40)).Euler("LegR", K(0, 40), K(0.25f, -40), K(0.5f, 40));
        var jump = new AnimationClip("Jump", 0.2f).Smooth()
            .Euler("ArmL", (0, Vector3.Zero), (0.2f, new Vector3(0, 0, -150)))
            .Euler("ArmR", (0, Vector3.Zero), (0.2f, new Vector3(0, 0, 150)))
            .Euler("LegL", K(0, 0), K(0.2f, -30)).Euler("LegR", K(0, 0), K(0.2f, 20));
        var attack = new AnimationClip("Attack", 0.4f).Smooth()
            .Euler("ArmR", K(0, 0), K(0.12f, -160), K(0.3f, 40), K(0.4f, 0));
        return new AnimatorController()
            .AddTrigger("Attack").AddFloat("Speed").AddBool("IsGrounded", true)
            .AddLayer("Base", l =>
            {
                l.AddState("Idle", idle);
                l.AddState("Run", run);
                l.AddState("Jump", jump);
                l.AddState("Attack", attack);
                // Leaving the ground interrupts any state, a swing included. Landing and finished
                // swings both return to Idle, from where a Speed still above 0.5 leads on to Run.
                // At exactly 0.5 neither comparison holds, so the current state stays.
                l.AddAnyStateTransition("Jump").When("IsGrounded", false).Over(0.08f);
                l.AddAnyStateTransition("Attack").WhenTrigger("Attack").Over(0.05f);
                l.AddTransition("Jump", "Idle").When("IsGrounded", true).Over(0.1f);
                l.AddTransition("Attack", "Idle").AtExitTime(1f).Over(0.1f);
                l.AddTransition("Idle", "Run").WhenGreater("Speed", 0.5f).Over(0.1f);
                l.AddTransition("Run", "Idle").WhenLess("Speed", 0.5f).Over(0.15f);
            });
    }

    private static void Hint(World world)
    {
        var canvas = UiFactory.Canvas(world, "Controls", new Vector2(1080, 1920));
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var pill = UiFactory.Image(canvas.Transform, "Hint",
            r => r.Anchor(new Vector2(0.5f, 1), new Vector2(1000, 90), new Vector2(0, -30)),
            Color.Hex("#141C2E").WithAlpha(0.6f), cornerRadius: 45);
        // The pill and its text both ignore the pointer, so a click on the hint is not caught by
        // it.
        pill.RaycastTarget = false;
        pill.GameObject.AddComponent<SafeAreaBounds>();
        UiFactory.Text(pill.Transform, "Keys", r => r.Stretch(), HintText, 38, Color.White, bold: true).RaycastTarget = false;
    }
}
