/*
 * Builds a self-contained demo world in code and keeps it moving with tweens, physics, an animator
 * and timers. Build is the entry point: it places the camera, light and boxes, starts the endless
 * tweens, then calls Figure for the animated figure and BuildScreen for the text. Almost
 * everything visible goes through Box, which gives one shared mesh its place, size and colour. The
 * three components take over once started: DemoDirector drops crates from the prototype and
 * updates the counter that Build hands it, DemoTumbler throws the physics crate, and DemoWaver
 * triggers the figure's wave by name.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Rendering;
using Platform.Tweening;
using Platform.UI;
using R3;

namespace Vendril;

/// <summary>
/// A small scene that shows the engine at work without the game: a lit yard under a camera, boxes that bob, spin,
/// pulse and change colour with tweens, a crate that physics throws and tumbles again and again, a little figure
/// whose animator walks it and waves, crates that drop on game-time timers with a puff of dust, a world label, and
/// screen text over it all. <c>vendril --scene Demo</c> shows it; <c>--headless --seconds 5</c> runs it.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    private static readonly Material Plain = new("Demo plain", Color.White);

    public static void Build(World world)
    {
        // One unit cube serves all the boxes, so a box's scale is also its size in world units,
        // and half its height is the y at which it rests on the ground.
        var box = MeshFactory.Box(Vector3.One);

        var camera = new GameObject(world, "Camera");
        camera.Transform.Position = new Vector3(0, 9.5f, -8.5f);
        // LookAt aims from where the camera stands, so the position has to be set first.
        camera.Transform.LookAt(new Vector3(0, 0.4f, 1.8f));
        camera.AddComponent<Camera>().FieldOfView = 50;

        var light = new GameObject(world, "Light");
        light.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        light.AddComponent<Light>();

        // Centred at y -0.1 and 0.2 thick, so its top lies at y 0, the level that the other
        // heights in the scene count from.
        var ground = Box("Ground", box, Color.Hex("#7CC66B"), new Vector3(0, -0.1f, 4), new Vector3(16, 0.2f, 22));
        ground.AddComponent<BoxCollider>();
        // Its top comes to 0.005 + 0.01 = 0.015, just clear of the ground, so the two surfaces do
        // not coincide and flicker.
        Box("Path", box, Color.Hex("#E3C98F"), new Vector3(0, 0.005f, 3.2f), new Vector3(7, 0.02f, 1.2f));

        var bobber = Box("Bobber", box, Color.Hex("#E8734A"), new Vector3(-3f, 0.5f, 0), Vector3.One);
        // Yoyo plays each second loop backwards: y goes from 0.5 to 1.7 and back in 1.6 s without
        // a jump.
        bobber.Transform.LocalMoveBy(new Vector3(0, 1.2f, 0), 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var spinner = Box("Spinner", box, Color.Hex("#4A90E2"), new Vector3(0, 0.5f, 0), Vector3.One);
        // The captured local holds the angle between frames, so the tween reads back plain degrees
        // instead of angles taken from a rotation. Each restart from 360 to 0 is unseen, as both
        // are the same orientation.
        var yaw = 0f;
        Tweens.To(() => yaw, v => { yaw = v; spinner.Transform.LocalEulerAngles = new Vector3(0, v, 0); }, 360f, 3f)
            .SetEase(Ease.Linear).SetLoops(-1).SetTarget(spinner);

        var pulser = Box("Pulser", box, Color.Hex("#F5C542"), new Vector3(3f, 0.5f, 0), Vector3.One);
        // One round is 0.4 s up, 0.4 s down and 0.4 s of rest. It ends at scale 1, where the next
        // begins, and its 1.2 s match one leg of the colour tween below.
        var pulse = Tweens.Sequence();
        pulse.Append(pulser.Transform.ScaleTo(1.35f, 0.4f).SetEase(Ease.OutBack));
        pulse.Append(pulser.Transform.ScaleTo(1f, 0.4f).SetEase(Ease.InOutQuad));
        pulse.AppendInterval(0.4f);
        pulse.SetLoops(-1).SetTarget(pulser);
        var renderer = pulser.GetComponent<MeshRenderer>()!;
        Tweens.To(() => renderer.Material.Color, c => renderer.Material.Color = c, Color.Hex("#D94F8C"), 1.2f)
            .SetLoops(-1, LoopType.Yoyo).SetTarget(pulser);

        var tumbler = Box("Tumbler", box, Color.Hex("#8E6BD6"), DemoTumbler.Home, new Vector3(0.8f));
        tumbler.AddComponent<BoxCollider>();
        tumbler.AddComponent<Rigidbody>(b => { b.IsKinematic = false; b.Mass = 2; });
        tumbler.AddComponent<DemoTumbler>();

        Figure(world, box);

        var director = new GameObject(world, "Director").AddComponent<DemoDirector>();
        // The builder sets no drop position: Drop places each crate after instantiating it.
        director.Crate = new Prototype("Crate", parent =>
        {
            var crate = Box("Crate", box, Color.Hex("#A0673A"), Vector3.Zero, new Vector3(0.6f), parent);
            crate.AddComponent<ParticleBurst>(p =>
            {
                // The dust must wait for the landing, where Drop calls Emit; otherwise it would
                // puff at the spawn height.
                p.PlayOnEnable = false;
                p.BurstCount = 14;
                p.Color = Color.Hex("#F3E6C8");
                p.StartSpeed = 2.2f;
                p.SpreadAngle = 80;
                p.Gravity = new Vector3(0, -3, 0);
            });
            return crate;
        });

        BuildScreen(world, director);
    }

    /// <summary>A little figure of boxes whose animator walks it on the spot and waves now and then.</summary>
    private static void Figure(World world, Mesh box)
    {
        var figure = new GameObject(world, "Figure");
        figure.Transform.Position = new Vector3(-1.2f, 0, 3.2f);
        // The clips find their targets by name, so "Body" and the limb names must match the
        // strings in the Euler and Position tracks. Bobbing this child leaves the figure's root
        // where it stands.
        var body = new GameObject("Body", figure.Transform);
        Box("Torso", box, Color.Hex("#2F7DE1"), new Vector3(0, 0.85f, 0), new Vector3(0.5f, 0.6f, 0.32f), body.Transform);
        Box("Head", box, Color.Hex("#F2C9A0"), new Vector3(0, 1.38f, 0), new Vector3(0.36f), body.Transform);
        Box("Cap", box, Color.Hex("#F5C542"), new Vector3(0, 1.6f, 0.04f), new Vector3(0.4f, 0.1f, 0.44f), body.Transform);
        Limb("ArmL", new Vector3(-0.34f, 1.1f, 0), new Vector3(0.14f, 0.5f, 0.14f), Color.Hex("#2F7DE1"), body.Transform, box);
        var hand = Limb("ArmR", new Vector3(0.34f, 1.1f, 0), new Vector3(0.14f, 0.5f, 0.14f), Color.Hex("#2F7DE1"), body.Transform, box);
        // Child 0 is the box Limb hung under the joint. The trail goes there because the joint
        // only turns in place, while the box sweeps an arc.
        hand.GetChild(0).GameObject.AddComponent<TrailRenderer>(t => { t.Color = Color.Hex("#FFF3B0").WithAlpha(0.8f); t.Width = 0.1f; });
        Limb("LegL", new Vector3(-0.13f, 0.55f, 0), new Vector3(0.16f, 0.55f, 0.16f), Color.Hex("#3B3F52"), body.Transform, box);
        Limb("LegR", new Vector3(0.13f, 0.55f, 0), new Vector3(0.16f, 0.55f, 0.16f), Color.Hex("#3B3F52"), body.Transform, box);

        // First and last keys are equal, so the loop has no seam. The legs mirror each other, and
        // the body rises twice a cycle, at 0.2 s and 0.6 s, midway between the strides.
        var walk = new AnimationClip("Walk", 0.8f, loop: true).Smooth()
            .Euler("LegL", (0, new Vector3(30, 0, 0)), (0.4f, new Vector3(-30, 0, 0)), (0.8f, new Vector3(30, 0, 0)))
            .Euler("LegR", (0, new Vector3(-30, 0, 0)), (0.4f, new Vector3(30, 0, 0)), (0.8f, new Vector3(-30, 0, 0)))
            .Euler("ArmL", (0, new Vector3(-35, 0, 0)), (0.4f, new Vector3(35, 0, 0)), (0.8f, new Vector3(-35, 0, 0)))
            .Position("Body", (0, Vector3.Zero), (0.2f, new Vector3(0, 0.06f, 0)), (0.4f, Vector3.Zero), (0.6f, new Vector3(0, 0.06f, 0)), (0.8f, Vector3.Zero));
        // The right arm has its own clip and layer so that a wave can replace its swing while the
        // legs keep walking.
        var swingArm = new AnimationClip("Swing", 0.8f, loop: true).Smooth()
            .Euler("ArmR", (0, new Vector3(35, 0, 0)), (0.4f, new Vector3(-35, 0, 0)), (0.8f, new Vector3(35, 0, 0)));
        var wave = new AnimationClip("Wave", 1.2f).Smooth()
            .Euler("ArmR", (0, Vector3.Zero), (0.25f, new Vector3(0, 0, 160)), (0.5f, new Vector3(0, 0, 130)),
                (0.75f, new Vector3(0, 0, 165)), (1.0f, new Vector3(0, 0, 130)), (1.2f, Vector3.Zero));
        var controller = new AnimatorController()
            .AddTrigger("wave")
            .AddLayer("Base", l => l.AddState("Walk", walk))
            .AddLayer("Arm", l =>
            {
                l.AddState("Swing", swingArm);
                l.AddState("Wave", wave);
                l.AddTransition("Swing", "Wave").WhenTrigger("wave").Over(0.15f);
                l.AddTransition("Wave", "Swing").AtExitTime(1f).Over(0.15f);
            });
        figure.AddComponent<Animator>(a => a.Controller = controller);
        figure.AddComponent<WorldText>(t => { t.Text = "Animator"; t.Offset = new Vector3(0, 2.1f, 0); t.FontSize = 24; });
        figure.AddComponent<DemoWaver>();
    }

    /// <summary>A limb that turns at its top: a joint object at the shoulder or hip with the box hanging below.</summary>
    private static Transform Limb(string name, Vector3 joint, Vector3 size, Color color, Transform parent, Mesh box)
    {
        // Rotating a box turns it about its centre, so the joint carries the rotation and the box
        // hangs half its length below. An arm 0.5 long has its box at -0.25, reaching from 0 to
        // -0.5.
        var pivot = new GameObject(name, parent);
        pivot.Transform.LocalPosition = joint;
        Box(name + "Box", box, color, new Vector3(0, -size.Y / 2, 0), size, pivot.Transform);
        return pivot.Transform;
    }

    private static void BuildScreen(World world, DemoDirector director)
    {
        var canvas = UiFactory.Canvas(world, "Screen");
        var panel = UiFactory.Image(canvas.Transform, "Title panel",
            r => r.Anchor(new Vector2(0.5f, 1), new Vector2(900, 190), new Vector2(0, -60), new Vector2(0.5f, 1)),
            Color.Hex("#FFFFFF").WithAlpha(0.88f), cornerRadius: 36);
        UiFactory.Text(panel.Transform, "Title", r => r.Stretch(), "Engine demo", 76, Color.Hex("#2B3A55"), bold: true);
        var counter = UiFactory.Text(canvas.Transform, "Crates",
            r => r.Anchor(new Vector2(0.5f, 0), new Vector2(900, 90), new Vector2(0, 90), new Vector2(0.5f, 0)),
            "Crates dropped: 0", 52, Color.White, bold: true);
        counter.ShadowOffset = new Vector2(3, -3);
        director.Counter = counter;
    }

    internal static GameObject Box(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var g = parent is null ? new GameObject(name) : new GameObject(name, parent);
        g.Transform.LocalPosition = position;
        g.Transform.LocalScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // The shared material goes on before the colour, which is written through the renderer's
        // Material.
        r.SharedMaterial = Plain;
        r.Material.Color = color;
        return g;
    }
}

/// <summary>Runs the demo's timers: all on game time, so a headless run at any speed sees the same timeline.</summary>
public sealed class DemoDirector : Component
{
    /// <summary>
    /// A crate lives 0.9 s of fall plus 1.5 s on the ground, 2.4 s in all, so each overlaps the
    /// next by about 0.4 s.
    /// </summary>
    public const float DropEvery = 2f;

    /// <summary>The prototype of the crate that drops; set by the scene.</summary>
    public Prototype? Crate { get; set; }

    /// <summary>The screen text that counts the crates; set by the scene.</summary>
    public UiText? Counter { get; set; }

    /// <summary>
    /// Counted when a crate appears, not when it lands.
    /// </summary>
    public int Dropped { get; private set; }

    protected override void OnStart()
    {
        // Timer fires once; Interval below repeats, with its first drop after a full DropEvery.
        Observable.Timer(TimeSpan.FromSeconds(1.5))
            .Subscribe(_ => Platform.Log.Info($"The demo timer fired at {Time.Time:0.00} s of game time.", this))
            .AddTo(this);
        Observable.Interval(TimeSpan.FromSeconds(DropEvery)).Subscribe(_ => Drop()).AddTo(this);
    }

    private void Drop()
    {
        if (Crate is null) return;
        var crate = World.Instantiate(Crate, Transform);
        // Maps a draw from 0 up to 1 onto -2.5 up to 2.5: 0.8 gives 1.5.
        var x = (float)(World.Random.NextDouble() * 5 - 2.5);
        crate.Transform.Position = new Vector3(x, 5, 1.6f);
        Dropped++;
        if (Counter is not null) Counter.Text = string.Format(CultureInfo.InvariantCulture, "Crates dropped: {0}", Dropped);
        // The fall is a tween, not physics: the crate has no rigidbody, and the bounce comes from
        // the easing. It ends at y 0.3, half its 0.6 height.
        crate.Transform.MoveTo(new Vector3(x, 0.3f, 1.6f), 0.9f).SetEase(Ease.OutBounce)
            .OnComplete(() =>
            {
                crate.GetComponent<ParticleBurst>()?.Emit(14);
                // The burst is a component of the crate, so the crate stays for 1.5 s to let the
                // dust play out.
                GameObject.Destroy(crate, 1.5f);
            });
    }
}

/// <summary>Throws its crate up with a spin; once it has settled for a while, brings it home and throws it again.</summary>
public sealed class DemoTumbler : Component
{
    /// <summary>
    /// Its y is half the 0.8 size Build gives the tumbler; change both together.
    /// </summary>
    public static readonly Vector3 Home = new(1.6f, 0.4f, 3.4f);

    public int Throws { get; private set; }

    /// <summary>
    /// Throws go by the clock alone, with no check that the crate has come to rest.
    /// </summary>
    protected override void OnStart() =>
        Observable.Interval(TimeSpan.FromSeconds(2.5)).Subscribe(_ => Throw()).AddTo(this);

    private void Throw()
    {
        var body = GameObject.GetComponent<Rigidbody>();
        if (body is null) return;
        // Kinematic while it is moved home, so that the simulation does not drive it meanwhile. It
        // must be dynamic again before the pushes below, since a kinematic body does not respond
        // to forces.
        body.IsKinematic = true;
        Transform.Position = Home;
        Transform.Rotation = Quaternion.Identity;
        body.IsKinematic = false;
        body.AddForce(new Vector3(-0.6f, 6.5f, 0.3f), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(4, 1, 6), ForceMode.VelocityChange);
        Throws++;
    }
}

/// <summary>Asks the figure's animator for a wave every three seconds.</summary>
public sealed class DemoWaver : Component
{
    /// <summary>
    /// The trigger name must match the one in Figure's controller, and this component must sit on
    /// the animator's object. The 1.2 s wave ends well before the next request.
    /// </summary>
    protected override void OnStart() =>
        Observable.Interval(TimeSpan.FromSeconds(3)).Subscribe(_ => GameObject.GetComponent<Animator>()?.SetTrigger("wave")).AddTo(this);
}
