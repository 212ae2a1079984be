using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Rendering;
using Platform.UI;

namespace Vendril;

/// <summary>
/// The worker of the scene "Main": a chunky low-poly figure in blue overalls, an orange safety vest and a yellow
/// hard hat, carrying an axe upright in its right hand and its rail loads stacked on its back. Its animator runs
/// and idles on the base layer and swings the axe on the layer "Axe": a level chop from over the right shoulder
/// across the front, at the height of a tree's lowest log.
/// <code>
/// Worker          Player, PlayerController, PlayerLoads, Animator, Rigidbody (a kinematic walker), capsule, reach trigger
///   Figure        the figure, scaled up
///     LegL, LegR  pivots at the hips
///     Body        pivot at the hips; bobs when running
///       Head      face, hard hat
///       ArmL
///       ArmR      pivot at the shoulder
///         Axe     PlayerAxe, the trigger along the upper handle and the head
///           Axe head   the trail, where the impact shows
///       Back      Anchor 0 .. Anchor 11, one load high apart
/// </code>
/// </summary>
public static class WorkerContent
{
    /// <summary>
    /// The reach trigger: a small box at the feet. With the ghost's trigger of 0.9 it meets a ghost once the worker's
    /// middle is inside that ghost's cell, about, so the worker builds on the cell it stands on and not on one it
    /// passes beside.
    /// </summary>
    public static readonly Vector3 ReachSize = new(0.12f, 1.2f, 0.12f);

    /// <summary>The solid body that walls, the bench and the train stop.</summary>
    public const float BodyRadius = 0.24f, BodyHeight = 1.3f;

    /// <summary>How much bigger the figure shows than it is modelled: big enough to read among the tall trees.</summary>
    public const float FigureScale = 1.3f;

    public const int AnchorCount = 12;

    /// <summary>Height of the first anchor above the hips and the spacing of the rest (in the figure's units): one load apiece.</summary>
    public const float FirstAnchorHeight = 0.05f, AnchorSpacing = LoadContent.Height / FigureScale;

    /// <summary>Length of the swing clip in seconds; the swing ends at 70 %, so a chop every 0.63 s or so.</summary>
    public const float SwingLength = 0.9f;

    public const float RunCycle = 0.5f;

    /// <summary>The trigger along the axe, in the axe's frame: the handle runs down its −y from the hand.</summary>
    public static readonly Vector3 AxeTriggerSize = new(0.26f, 0.5f, 0.26f);
    public static readonly Vector3 AxeTriggerCenter = new(0, -0.36f, 0);

    private static readonly Color Skin = Color.Hex("#F2C29B");
    private static readonly Color Overalls = Color.Hex("#2F6FD6");
    private static readonly Color Vest = Color.Hex("#FF8A1F");
    private static readonly Color Stripe = Color.Hex("#F4F4F0");
    private static readonly Color Boots = Color.Hex("#5A3B24");
    private static readonly Color Hat = Color.Hex("#FFCB2E");
    private static readonly Color Wood = Color.Hex("#A8743F");
    private static readonly Color Steel = Color.Hex("#C9D1D8");

    private static Mesh? torso, head, arm, leg, axe;
    private static AnimatorController? controller;

    /// <summary>The worker standing at <paramref name="at"/>, facing +z, with everything it needs from the scene.</summary>
    public static GameObject Create(World world, Vector3 at, WorkerParts parts)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(parts);
        MakeMeshes();
        var root = new GameObject(world, "Worker");
        root.Transform.Position = at;

        var body = root.AddComponent<Rigidbody>();
        body.StopAtSolids = true;
        body.UseGravity = false;
        var solid = root.AddComponent<CapsuleCollider>();
        solid.Radius = BodyRadius;
        solid.Height = BodyHeight;
        // Clear of the floor it stands on, which would otherwise push it up.
        solid.Center = new Vector3(0, 0.1f + BodyHeight / 2, 0);
        var reach = root.AddComponent<BoxCollider>();
        reach.IsTrigger = true;
        reach.Size = ReachSize;
        reach.Center = new Vector3(0, ReachSize.Y / 2, 0);

        // The figure is modelled small and scaled up as a whole; the colliders above keep their own sizes.
        var figure = new GameObject("Figure", root.Transform);
        figure.Transform.LocalScale = new Vector3(FigureScale);
        Part("LegL", figure.Transform, leg!, new Vector3(-0.1f, 0.45f, 0));
        Part("LegR", figure.Transform, leg!, new Vector3(0.1f, 0.45f, 0));
        var torsoGo = Part("Body", figure.Transform, torso!, new Vector3(0, 0.45f, 0));
        Part("Head", torsoGo.Transform, head!, new Vector3(0, 0.42f, 0));
        Part("ArmL", torsoGo.Transform, arm!, new Vector3(-0.25f, 0.38f, 0));
        var armR = Part("ArmR", torsoGo.Transform, arm!, new Vector3(0.25f, 0.38f, 0));

        var axeGo = Part("Axe", armR.Transform, axe!, new Vector3(0, -0.34f, 0.02f));
        axeGo.Transform.LocalEulerAngles = AxeRest;
        var axeTrigger = axeGo.AddComponent<BoxCollider>();
        axeTrigger.IsTrigger = true;
        axeTrigger.Size = AxeTriggerSize;
        axeTrigger.Center = AxeTriggerCenter;
        var axeTop = new GameObject("Axe head", axeGo.Transform);
        axeTop.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var trail = axeTop.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.18f;
        trail.Width = 0.22f;
        trail.EndWidthScale = 0.1f;
        trail.Color = Color.Hex("#FFF6D8").WithAlpha(0.85f);
        trail.EndColor = Color.Hex("#FFD36B").WithAlpha(0);
        trail.Emitting = false;

        var back = new GameObject("Back", torsoGo.Transform);
        back.Transform.LocalPosition = new Vector3(0, FirstAnchorHeight, -0.24f);
        var stack = root.AddComponent<PlayerLoads>();
        stack.load = parts.Load;
        for (var i = 0; i < AnchorCount; i++)
        {
            var anchor = new GameObject($"Anchor {i}", back.Transform);
            anchor.Transform.LocalPosition = new Vector3(0, i * AnchorSpacing, 0);
            stack.loadParents.Add(anchor.Transform);
        }

        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller;

        var playerAxe = axeGo.AddComponent<PlayerAxe>();
        playerAxe.animator = animator;
        playerAxe.axeTop = axeTop.Transform;
        playerAxe.trailRenderer = trail;
        playerAxe.hitEffect = parts.HitEffect;

        var player = root.AddComponent<Player>();
        player.animator = animator;
        player.loads = stack;
        player.logsView = parts.LogsView;
        player.loadsView = parts.LoadsView;
        player.log = parts.Log;
        player._load = parts.Load;
        player.playerAxe = playerAxe;

        var controllerComponent = root.AddComponent<PlayerController>();
        controllerComponent.player = player;
        controllerComponent.animator = animator;
        controllerComponent.joystick = parts.Joystick;

        ShadowLooks.Add(root.Transform, new Vector2(0.34f, 0.3f), moving: true);
        return root;
    }

    /// <summary>What the worker takes from the rest of the scene.</summary>
    public sealed record WorkerParts(Prototype Load, Prototype Log, Prototype HitEffect, PlayerLogsView? LogsView, PlayerLoadsView? LoadsView, FloatingJoystick? Joystick);

    /// <summary>The axe in the hanging hand: upright, tipped back a little, its head beside the shoulder.</summary>
    public static readonly Vector3 AxeRest = new(160, 0, 0);

    /// <summary>The worker's state machines: "running" on the base layer, the swing on "Axe" while "axe" is set.</summary>
    public static AnimatorController Controller => controller ??= MakeController();

    private static AnimatorController MakeController()
    {
        var idle = new AnimationClip("Idle", 2f, loop: true).Smooth()
            .Position("Body", (0, new Vector3(0, 0.45f, 0)), (1, new Vector3(0, 0.435f, 0)), (2, new Vector3(0, 0.45f, 0)))
            .Euler("ArmL", (0, new Vector3(0, 0, -4)), (1, new Vector3(-4, 0, -6)), (2, new Vector3(0, 0, -4)))
            .Euler("ArmR", (0, new Vector3(0, 0, 4)), (1, new Vector3(-4, 0, 6)), (2, new Vector3(0, 0, 4)));
        float q = RunCycle / 4;
        var run = new AnimationClip("Run", RunCycle, loop: true).Smooth()
            .Euler("LegL", (0, new Vector3(-35, 0, 0)), (2 * q, new Vector3(35, 0, 0)), (4 * q, new Vector3(-35, 0, 0)))
            .Euler("LegR", (0, new Vector3(35, 0, 0)), (2 * q, new Vector3(-35, 0, 0)), (4 * q, new Vector3(35, 0, 0)))
            .Euler("ArmL", (0, new Vector3(30, 0, -6)), (2 * q, new Vector3(-30, 0, -6)), (4 * q, new Vector3(30, 0, -6)))
            .Euler("ArmR", (0, new Vector3(-25, 0, 6)), (2 * q, new Vector3(25, 0, 6)), (4 * q, new Vector3(-25, 0, 6)))
            .Position("Body", (0, new Vector3(0, 0.45f, 0)), (q, new Vector3(0, 0.49f, 0)), (2 * q, new Vector3(0, 0.45f, 0)),
                (3 * q, new Vector3(0, 0.49f, 0)), (4 * q, new Vector3(0, 0.45f, 0)))
            .Euler("Body", (0, new Vector3(8, 0, 0)), (4 * q, new Vector3(8, 0, 0)));

        // Normalized times of the chop: wind up over the right shoulder, a level blow across the front at 0.4, follow
        // through to the left, and back to rest by 0.7, where the animator leaves the state.
        float L(float n) => n * SwingLength;
        var armWound = new Vector3(-78, 105, 0);
        var armStrike = new Vector3(-72, 10, 0);
        var armThrough = new Vector3(-70, -60, 0);
        var axeInLine = new Vector3(0, 0, 0);
        var swing = new AnimationClip("Swing", SwingLength).Smooth()
            .Euler("ArmR", (0, new Vector3(4, 0, 4)), (L(0.16f), armWound), (L(0.26f), armWound + new Vector3(0, 10, 0)),
                (L(0.4f), armStrike), (L(0.52f), armThrough), (L(0.7f), new Vector3(4, 0, 4)), (L(1), new Vector3(4, 0, 4)))
            .Euler("Axe", (0, AxeRest), (L(0.16f), axeInLine), (L(0.52f), axeInLine + new Vector3(0, -10, 0)),
                (L(0.7f), AxeRest), (L(1), AxeRest))
            .Euler("Body", (0, Vector3.Zero), (L(0.2f), new Vector3(0, 28, 0)), (L(0.4f), new Vector3(6, -6, 0)),
                (L(0.52f), new Vector3(4, -24, 0)), (L(0.7f), Vector3.Zero), (L(1), Vector3.Zero))
            .Euler("ArmL", (0, new Vector3(0, 0, -4)), (L(0.2f), new Vector3(-40, 30, -10)), (L(0.45f), new Vector3(-50, -20, -10)),
                (L(0.7f), new Vector3(0, 0, -4)), (L(1), new Vector3(0, 0, -4)));

        return new AnimatorController()
            .AddBool("running")
            .AddBool(PlayerAxe.AxeParameter)
            .AddLayer("Base", layer =>
            {
                layer.AddState("Idle", idle);
                layer.AddState("Run", run);
                layer.AddTransition("Idle", "Run").When("running", true).Over(0.08f);
                layer.AddTransition("Run", "Idle").When("running", false).Over(0.12f);
            })
            .AddLayer(PlayerAxe.AxeLayer, layer =>
            {
                // Rest animates nothing, so the base layer shows through. The swing leaves at 70 % into Rest at its
                // end, so the axe's check on the next frame reads a finished state and clears "axe"; set again,
                // "axe" starts the next swing from its beginning.
                layer.AddState("Rest", AnimationClip.Empty("Rest"));
                layer.AddState("Swing", swing);
                layer.AddTransition("Rest", "Swing").When(PlayerAxe.AxeParameter, true).Over(0.04f);
                layer.AddTransition("Swing", "Rest").AtExitTime(PlayerAxe.SwingEnd).Over(0.12f).StartingAt(1);
            });
    }

    private static GameObject Part(string name, Transform parent, Mesh mesh, Vector3 at)
    {
        var go = CellContent.Visual(name, parent, mesh, FieldLooks.Shaded, true);
        go.Transform.LocalPosition = at;
        return go;
    }

    private static void MakeMeshes()
    {
        if (torso is not null) return;
        static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
        torso = MeshFactory.Combine("Worker body",
            (MeshFactory.Box(new Vector3(0.38f, 0.2f, 0.24f)), T(0, 0.1f, 0), Overalls),
            (MeshFactory.Box(new Vector3(0.4f, 0.24f, 0.26f)), T(0, 0.3f, 0), Vest),
            (MeshFactory.Box(new Vector3(0.41f, 0.04f, 0.27f)), T(0, 0.28f, 0), Stripe),
            (MeshFactory.Box(new Vector3(0.06f, 0.24f, 0.265f)), T(-0.09f, 0.3f, 0.003f), Overalls),
            (MeshFactory.Box(new Vector3(0.06f, 0.24f, 0.265f)), T(0.09f, 0.3f, 0.003f), Overalls),
            (MeshFactory.Box(new Vector3(0.3f, 0.32f, 0.06f)), T(0, 0.28f, -0.15f), Color.Hex("#6B4A2E")));
        head = MeshFactory.Combine("Worker head",
            (MeshFactory.Sphere(0.15f, 6, 10), T(0, 0.15f, 0), Skin),
            (MeshFactory.Box(new Vector3(0.05f, 0.05f, 0.02f)), T(-0.055f, 0.17f, 0.14f), Color.Hex("#2B2B33")),
            (MeshFactory.Box(new Vector3(0.05f, 0.05f, 0.02f)), T(0.055f, 0.17f, 0.14f), Color.Hex("#2B2B33")),
            (MeshFactory.Cylinder(0.2f, 0.035f, 12), T(0, 0.25f, 0.02f), Hat),
            (MeshFactory.Sphere(0.155f, 5, 10), Matrix4x4.CreateScale(1, 0.75f, 1.05f) * T(0, 0.27f, 0), Hat),
            (MeshFactory.Box(new Vector3(0.04f, 0.05f, 0.3f)), T(0, 0.37f, 0), Color.Hex("#F2B01E")));
        arm = MeshFactory.Combine("Worker arm",
            (MeshFactory.Box(new Vector3(0.11f, 0.2f, 0.12f)), T(0, -0.09f, 0), Vest),
            (MeshFactory.Box(new Vector3(0.1f, 0.18f, 0.1f)), T(0, -0.25f, 0), Skin),
            (MeshFactory.Sphere(0.065f, 4, 8), T(0, -0.35f, 0), Skin));
        leg = MeshFactory.Combine("Worker leg",
            (MeshFactory.Box(new Vector3(0.14f, 0.36f, 0.15f)), T(0, -0.2f, 0), Overalls),
            (MeshFactory.Box(new Vector3(0.15f, 0.1f, 0.22f)), T(0, -0.4f, 0.03f), Boots));
        // The handle runs down −y from the hand; the blade sticks out along −x, the way the chop travels.
        axe = MeshFactory.Combine("Axe",
            (MeshFactory.Cylinder(0.025f, 0.62f, 6), T(0, -0.24f, 0), Wood),
            (MeshFactory.Box(new Vector3(0.08f, 0.12f, 0.07f)), T(0, -0.48f, 0), Color.Hex("#5E666E")),
            (MeshFactory.Box(new Vector3(0.13f, 0.16f, 0.035f)), T(-0.09f, -0.48f, 0), Steel),
            (MeshFactory.Box(new Vector3(0.03f, 0.2f, 0.04f)), T(-0.16f, -0.48f, 0), Color.Hex("#EEF3F6")));
    }
}
