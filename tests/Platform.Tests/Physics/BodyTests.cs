/*
 * Runs small physics scenes and checks where bodies end up, what they report and which settings
 * they refuse. Each test builds objects through Scene or by hand, mostly adds a dynamic or
 * kinematic body, advances the world in fixed frames and reads the transforms back, because that
 * is where the simulation writes its results. Expected places follow from simple mechanics and are
 * given as ranges, while things that must not move are compared exactly. The world is new for each
 * test, so colliders of one cannot touch those of another.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    /// <summary>
    /// 50 frames a second. The amounts in Pushes depend on it: a force of 150 acting for 0.02 s
    /// adds 3 units per second to a mass of 1.
    /// </summary>
    private const float Frame = 0.02f;

    /// <summary>
    /// Its centre is half a unit down and it is one unit thick, so its top lies at y = 0 and a ball
    /// of radius 0.5 rests at y = 0.5.
    /// </summary>
    private static GameObject Ground() => Scene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    [Fact]
    public void A_ball_pushed_sideways_falls_rolls_and_freezes_when_made_kinematic_then_falls_again()
    {
        Ground();
        var ball = Scene.Ball("Ball", new Vector3(0, 2, 0), 0.5f);
        var body = Scene.Dynamic(ball);
        body.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);

        // The fall of 1.5 units takes about 0.55 s, which leaves the rest of the run for rolling.
        // At an undiminished 3 units per second X would reach 4.5, under the upper limit below.
        world.RunSeconds(1.5, Frame);
        var p = ball.Transform.Position;
        Assert.InRange(p.Y, 0.45f, 0.55f);      // resting on the ground
        Assert.InRange(p.X, 2.5f, 5f);          // carried on sideways
        // Rolling towards +x turns the ball about -z: its top has moved towards +x.
        var up = Vector3.Transform(Vector3.UnitY, ball.Transform.Rotation);
        // A ball that has turned past a quarter may have its top pointing down, where X alone no
        // longer tells; hence the second condition.
        Assert.True(up.X > 0.2f || up.Y < 0, $"the ball did not roll: up is {up}");
        Assert.True(body.AngularVelocity.Z < -1, $"angular velocity {body.AngularVelocity}");

        body.IsKinematic = true;
        // Moved by its transform while kinematic: the simulation must take over this place and not
        // write its old one back.
        ball.Transform.Position = new Vector3(0, 3, 0);
        var frozenRotation = ball.Transform.Rotation;
        world.RunSeconds(1, Frame);
        Assert.Equal(new Vector3(0, 3, 0), ball.Transform.Position);
        Assert.Equal(frozenRotation, ball.Transform.Rotation);
        Assert.Equal(Vector3.Zero, body.Velocity);

        body.IsKinematic = false;
        world.RunSeconds(0.5, Frame);
        // Free fall from rest for about half a second: some 1.2 m, and no sideways speed left from before.
        Assert.InRange(ball.Transform.Position.Y, 1.5f, 2.0f);
        // The ball was rolling along x when it was frozen, so any speed kept through the freeze
        // would show here.
        Assert.InRange(MathF.Abs(ball.Transform.Position.X), 0, 0.01f);
    }

    /// <summary>
    /// An impulse is divided by the mass, 6 / 2 = 3, while a velocity change ignores it. Force and
    /// acceleration act for one step of 0.02 s: 150 / 1 × 0.02 = 3 and 150 × 0.02 = 3, the latter
    /// whatever the mass.
    /// </summary>
    public static TheoryData<ForceMode, float, float> Pushes => new()
    {
        // mode, amount along x, mass: each gives 3 units per second
        { ForceMode.VelocityChange, 3, 2 },
        { ForceMode.Impulse, 6, 2 },
        { ForceMode.Force, 150, 1 },
        { ForceMode.Acceleration, 150, 5 },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_push_sets_the_speed_the_mode_says(ForceMode mode, float amount, float mass)
    {
        var ball = Scene.Ball("Ball", Vector3.Zero, 0.5f);
        var body = Scene.Dynamic(ball, gravity: false);
        body.Mass = mass;
        body.AngularDrag = 0;
        body.AddForce(new Vector3(amount, 0, 0), mode);
        world.RunSeconds(1, Frame);
        // 3 units per second for one second, with no gravity and nothing to touch.
        Assert.InRange(ball.Transform.Position.X, 2.9f, 3.1f);
        Assert.Equal(0, ball.Transform.Position.Y, 3);
    }

    [Fact]
    public void Drag_slows_a_body_down_and_a_kinematic_body_ignores_pushes()
    {
        var free = Scene.Dynamic(Scene.Ball("Free", Vector3.Zero, 0.5f), gravity: false);
        var dragged = Scene.Dynamic(Scene.Ball("Dragged", new Vector3(0, 0, 5), 0.5f), gravity: false);
        // If speed fades as e^(-2t), the way in one second is 3 / 2 × (1 - e^-2), about 1.3; the
        // range leaves room for how the steps apply it.
        dragged.Drag = 2;
        var still = Scene.Kinematic(Scene.Ball("Still", new Vector3(0, 0, 10), 0.5f));
        foreach (var b in new[] { free, dragged, still }) b.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        world.RunSeconds(1, Frame);
        Assert.InRange(free.Transform.Position.X, 2.9f, 3.1f);
        Assert.InRange(dragged.Transform.Position.X, 0.8f, 2f);
        Assert.Equal(new Vector3(0, 0, 10), still.Transform.Position);
    }

    [Fact]
    public void Freezing_rotation_keeps_a_body_upright_when_it_is_knocked_over()
    {
        Ground();
        var upright = new GameObject("Upright");
        upright.Transform.Position = new Vector3(0, 1, 0);
        upright.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; });
        var body = Scene.Dynamic(upright);
        // Set before the pushes, so the torque finds no freedom to turn the body, while the
        // sideways push still moves it.
        body.FreezeRotation = true;
        body.AddTorque(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        body.AddForce(new Vector3(2, 0, 0), ForceMode.VelocityChange);
        world.RunSeconds(1, Frame);
        Assert.Equal(Quaternion.Identity, upright.Transform.Rotation);
        // Half of the height 1.8 is 0.9, so the capsule settles 0.1 below where it began.
        Assert.InRange(upright.Transform.Position.Y, 0.85f, 0.95f); // standing on its cap
        Assert.True(upright.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void A_dynamic_body_carries_its_offset_and_child_colliders_with_it()
    {
        Ground();
        // A cart whose box sits above its origin and a ball on a child further up: it must rest with the box on the ground.
        var cart = new GameObject("Cart");
        cart.Transform.Position = new Vector3(0, 3, 0);
        // The box reaches from 0 to 0.5 above the cart's origin, so the origin itself comes to
        // rest at ground level. Were the offset lost, the cart would rest at 0.25.
        cart.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1, 0.5f, 1); c.Center = new Vector3(0, 0.25f, 0); });
        var top = new GameObject("Top", cart.Transform);
        top.Transform.LocalPosition = new Vector3(0, 1, 0);
        top.AddComponent<SphereCollider>(c => c.Radius = 0.25f);
        Scene.Dynamic(cart).FreezeRotation = true;
        world.RunSeconds(2, Frame);
        Assert.InRange(cart.Transform.Position.Y, -0.03f, 0.03f);
        // The child's origin is 1 up and its radius 0.25, so the line from 5 travels 3.75. Without
        // the child's collider it would go on to the box at 0.5 and travel 4.5.
        Assert.InRange(Sweep.Down(world, new Vector3(0, 5, 0)), 3.70f, 3.80f); // the child's ball, on top at 1.25
    }

    [Fact]
    public void A_body_landing_reports_one_collision_to_both_sides_with_normals_pointing_apart()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = Scene.Ball("Ball", new Vector3(0, 1, 0), 0.5f);
        Scene.Dynamic(ball);
        var ballLog = ball.AddComponent<ContactLog>();
        world.RunSeconds(2, Frame);
        // One entry after two seconds: the ball goes on resting on the ground, and a lasting
        // contact must not be reported again.
        Assert.Equal(new[] { "collision Ground@" }, ballLog.Entries);
        Assert.Equal(new[] { "collision Ball@" }, groundLog.Entries);
        // Each side gets the normal that points from the other towards itself: up for the ball,
        // down for the ground.
        Assert.True(Vector3.Dot(ballLog.Collisions[0].Normal, Vector3.UnitY) > 0.99f);
        Assert.True(Vector3.Dot(groundLog.Collisions[0].Normal, -Vector3.UnitY) > 0.99f);
        Assert.InRange(ballLog.Collisions[0].Point.Y, -0.05f, 0.05f);
    }

    [Fact]
    public void A_dynamic_body_under_a_turned_parent_falls_straight_down_in_the_world()
    {
        Ground();
        var train = new GameObject("Train");
        train.Transform.Position = new Vector3(10, 0, 0);
        train.Transform.EulerAngles = new Vector3(0, 90, 0);
        var car = Scene.Ball("Car", Vector3.Zero, 0.5f);
        // The parent is moved and turned, so a world position written back as a local one, or a
        // fall along the wrong axes, would show in X or Z.
        car.Transform.SetParent(train.Transform, worldPositionStays: false);
        car.Transform.LocalPosition = new Vector3(0, 2, 1);   // world (11, 2, 0) under the turn
        Scene.Dynamic(car);
        world.RunSeconds(1.5, Frame);
        var p = car.Transform.Position;
        Assert.InRange(p.X, 10.98f, 11.02f);
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.InRange(p.Z, -0.02f, 0.02f);
        Assert.Same(train.Transform, car.Transform.Parent);
    }

    /// <summary>
    /// Zero, negative, NaN and infinite values are covered, each with the name of the property that
    /// must refuse it.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> BadSettings => new()
    {
        { "Mass", g => g.AddComponent<Rigidbody>().Mass = 0 },
        { "Mass", g => g.AddComponent<Rigidbody>().Mass = float.NaN },
        { "Drag", g => g.AddComponent<Rigidbody>().Drag = -1 },
        { "Size", g => g.AddComponent<BoxCollider>().Size = new Vector3(1, -1, 1) },
        { "Radius", g => g.AddComponent<SphereCollider>().Radius = float.PositiveInfinity },
        { "Height", g => g.AddComponent<CapsuleCollider>().Height = -2 },
        { "Center", g => g.AddComponent<BoxCollider>().Center = new Vector3(float.NaN, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_bad_setting_is_refused_with_a_message_that_names_it(string setting, Action<GameObject> set)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => set(new GameObject("Thing")));
        Assert.Equal(setting, e.ParamName);
        // .NET adds the parameter's name to the message by itself. Cutting that part off makes
        // sure the sentence proper names the setting.
        var sentence = e.Message.Split(" (Parameter", 2)[0];
        Assert.Contains(setting, sentence, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_body_whose_rigid_body_is_destroyed_stays_where_it_is_as_a_static_collider()
    {
        var ball = Scene.Ball("Ball", new Vector3(0, 5, 0), 0.5f);
        var body = Scene.Dynamic(ball);
        world.RunSeconds(0.3, Frame);
        // Only the body is destroyed, not the ball. Destruction waits for the frame's end, so one
        // more frame runs before the place is noted.
        GameObject.Destroy(body);
        world.RunFrames(1, Frame);
        var stopped = ball.Transform.Position;
        world.RunSeconds(1, Frame);
        Assert.Equal(stopped, ball.Transform.Position);
        // The line starts at 10 and must stop at the ball's top, its centre plus 0.5, which shows
        // the collider is still there and at the right height.
        Assert.Equal(10 - (stopped.Y + 0.5f), Sweep.Down(world, new Vector3(0, 10, 0)), 3); // its top, where it stopped
    }

    [Fact]
    public void Reloading_a_scene_leaves_only_the_new_scenes_colliders_in_the_physics_world()
    {
        const string name = "physics-reload-test";
        SceneRegistry.Register(name, _ => Scene.Box("Wall", new Vector3(0, 0.5f, 0), Vector3.One));
        world.LoadSceneNow(name);
        world.RunFrames(2, Frame);
        world.LoadScene(name);
        world.RunFrames(2, Frame);
        // A collider left over from the first load would make this 2.
        Assert.Equal(1, world.Physics.ColliderCount);
        Assert.True(world.Physics.Linecast(new Vector3(0, 5, 0), Vector3.Zero, out var hit));
        // The old and the new wall stand in the same place, so the hit alone does not tell which
        // one answered.
        Assert.False(hit.Collider.IsDestroyed);
    }

    [Fact]
    public void Runs_of_the_same_scene_end_in_the_same_place()
    {
        // Each run has a world of its own, disposed before the next begins. The bump is off the
        // ball's line, so the path bends and small differences would grow.
        static Vector3 Run()
        {
            using var w = new World();
            Scene.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            Scene.Box("Bump", new Vector3(1, 0, 0.1f), new Vector3(0.5f, 0.3f, 0.5f));
            var ball = Scene.Ball("Ball", new Vector3(0, 1, 0), 0.4f);
            Scene.Dynamic(ball).AddForce(new Vector3(4, 0, 0.3f), ForceMode.VelocityChange);
            w.RunSeconds(2, 1f / 60f);
            return ball.Transform.Position;
        }

        // Compared without tolerance: the same steps must give the same floats, not merely close
        // ones.
        Assert.Equal(Run(), Run());
    }
}

/// <summary>
/// Measures heights by a line cast 100 units down. A miss gives infinity, which falls outside any
/// finite range a test expects and so fails it.
/// </summary>
internal static class Sweep
{
    /// <summary>How far a line down from <paramref name="from"/> goes before it hits a solid, or infinity.</summary>
    public static float Down(World world, Vector3 from) =>
        world.Physics.Linecast(from, from - new Vector3(0, 100, 0), out var hit) ? hit.Distance : float.PositiveInfinity;
}
