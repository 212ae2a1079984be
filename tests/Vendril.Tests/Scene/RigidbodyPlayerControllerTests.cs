using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Rendering;

namespace Vendril.Tests.Scene;

public sealed class RigidbodyPlayerControllerTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };
    private readonly ScriptedInput input = new();
    private readonly Transform camera;
    private RigidbodyPlayerController controller = null!;
    private Rigidbody body = null!;
    private Animator anim = null!;

    public RigidbodyPlayerControllerTests()
    {
        world.InputSource = input;
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.Size = new Vector3(40, 1, 40);
        ground.Center = new Vector3(0, -0.5f, 0);
        var cam = new GameObject("Camera");
        cam.AddComponent<Camera>();
        camera = cam.Transform;
    }

    public void Dispose() => world.Dispose();

    /// <summary>A capsule character 1.6 high standing at <paramref name="at"/> (its feet), with an animator that keeps the three parameters.</summary>
    private void Character(ControlType type, Vector3 at, Action<RigidbodyPlayerController>? setup = null)
    {
        var go = new GameObject("Runner");
        go.Transform.Position = at;
        body = go.AddComponent<Rigidbody>(b => { b.IsKinematic = false; b.FreezeRotation = true; });
        go.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; c.Center = new Vector3(0, 0.8f, 0); });
        anim = go.AddComponent<Animator>(a => a.Controller = new AnimatorController()
            .AddTrigger("Attack").AddFloat("Speed").AddBool("IsGrounded")
            .AddLayer("Base", l => l.AddState("Idle")));
        controller = go.AddComponent<RigidbodyPlayerController>(c =>
        {
            c.ControlType = type;
            c.IsGroundedLength = 0.9f;
            c.Anim = anim;
            setup?.Invoke(c);
        });
        world.RunFrames(3);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private float Yaw => MathUtil.ToEuler(controller.Transform.Rotation).Y;

    [Theory]
    [InlineData(ControlType.Move)]
    [InlineData(ControlType.MoveWithSmoothTurn)]
    public void Without_input_the_horizontal_velocity_stops_at_once_and_a_fall_goes_on(ControlType type)
    {
        Character(type, new Vector3(0, 6, 0));
        body.Velocity = new Vector3(4, 1, -3);

        world.RunFrames(1);

        Assert.Equal(Vector2.Zero, Flat(body.Velocity));
        Assert.InRange(body.Velocity.Y, -0.5f, 0.99f);
        world.RunFrames(20);
        Assert.True(body.Velocity.Y < -1);
    }

    // The ground's friction takes a little off the speed set in the update before the frame ends.
    private const float Friction = 0.1f;

    public static TheoryData<ControlType, float, float, Key[], Vector3> Runs => new()
    {
        // A camera looking along +z: up is +z, right and up together the diagonal, at the same speed.
        { ControlType.Move, 0, 0, [Key.Up], Vector3.UnitZ },
        { ControlType.Move, 0, 0, [Key.Right, Key.Up], Vector3.Normalize(new Vector3(1, 0, 1)) },
        { ControlType.MoveWithSmoothTurn, 0, 0, [Key.Left, Key.Down], Vector3.Normalize(new Vector3(-1, 0, -1)) },
        // Looking down at 50 degrees, the camera's up lies shorter on the ground than its right.
        { ControlType.Move, 50, 0, [Key.Right, Key.Up], Vector3.Normalize(new Vector3(1, 0, MathF.Cos(50 * MathUtil.Deg2Rad))) },
        // Turned a quarter to the right and looking down, the camera's up is +x along the ground, its left +z.
        { ControlType.Move, 50, 90, [Key.Up], Vector3.UnitX },
        { ControlType.MoveWithSmoothTurn, 50, 90, [Key.Left], Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_axes_run_the_character_as_the_camera_sees_them_at_its_speed(ControlType type, float cameraPitch, float cameraYaw, Key[] keys, Vector3 way)
    {
        camera.EulerAngles = new Vector3(cameraPitch, cameraYaw, 0);
        Character(type, Vector3.Zero);
        foreach (var k in keys) input.Hold(k);

        world.RunFrames(2);

        Assert.True(Vector2.Distance(Flat(way) * 5, Flat(body.Velocity)) < Friction, $"{body.Velocity}");
        if (type == ControlType.Move) Assert.True(Vector3.Distance(way, controller.Transform.Forward) < 1e-4f);
        world.RunFrames(10);
        Assert.InRange(anim.GetFloat("Speed"), 5 - Friction, 5f);
    }

    [Theory]
    [InlineData(1f / 60, 0.95f * 0.95f)]
    [InlineData(1f / 30, 0.9f * 0.9f)]
    public void The_smooth_turn_covers_frame_time_times_turn_speed_of_what_is_left_each_frame(float dt, float leftAfterTwo)
    {
        Character(ControlType.MoveWithSmoothTurn, Vector3.Zero);
        input.Hold(Key.Right);

        world.RunFrames(2, dt);

        Assert.Equal(90f * (1 - leftAfterTwo), Yaw, 2);
    }

    [Theory]
    [InlineData(3f, 67.5f)]
    [InlineData(5f, 90f)]
    public void A_long_frame_turns_at_most_the_whole_way(float turnSpeed, float yaw)
    {
        // Frames are at most 0.25 s long: a turn speed of 4 or more completes the turn in one of them.
        Character(ControlType.MoveWithSmoothTurn, Vector3.Zero, c => c.TurnSpeed = turnSpeed);
        input.Hold(Key.Right);

        world.RunFrames(1, 0.25f);

        Assert.Equal(yaw, Yaw, 2);
    }

    [Theory]
    [InlineData(1f / 60)]
    [InlineData(1f / 30)]
    public void Turning_steers_by_3_degrees_a_frame_whatever_the_frame_rate_and_runs_along_the_facing(float dt)
    {
        Character(ControlType.Turn, Vector3.Zero);
        input.Hold(Key.Right);
        input.Hold(Key.Up);

        world.RunFrames(10, dt);

        Assert.Equal(30f, Yaw, 2);
        var facing = controller.Transform.Forward;
        Assert.True(Vector2.Distance(Flat(facing) * 5, Flat(body.Velocity)) < Friction);
    }

    [Fact]
    public void Jump_and_attack_need_the_ground_under_the_probe()
    {
        Character(ControlType.Move, new Vector3(0, 4, 0));
        input.Tap(Key.Space);
        input.Tap(Key.LeftControl);
        world.RunFrames(1);
        Assert.True(body.Velocity.Y <= 0);
        Assert.False(anim.GetTrigger("Attack"));
        Assert.False(anim.GetBool("IsGrounded"));

        world.RunSeconds(1.5);
        Assert.True(anim.GetBool("IsGrounded"), $"{controller.Transform.Position} {body.Velocity}");
        input.Tap(Key.LeftControl);
        world.RunFrames(1);
        Assert.True(anim.GetTrigger("Attack"));
    }

    [Fact]
    public void A_jump_from_the_ground_rises_and_stays_ungrounded_until_it_no_longer_rises()
    {
        // The default probe reaches 0.3 below the feet of this character.
        Character(ControlType.Move, Vector3.Zero, c => c.IsGroundedLength = 1.1f);
        world.RunFrames(10);
        Assert.True(anim.GetBool("IsGrounded"));

        input.Tap(Key.Space);
        world.RunFrames(1);
        // The impulse of 5 on a body of mass 1, less one physics step of gravity.
        Assert.InRange(body.Velocity.Y, 4.7f, 5f);
        Assert.False(anim.GetBool("IsGrounded"));

        // Just after the jump the probe still reaches the ground, yet the flag waits for the top of the jump.
        var grounded = new List<(float Height, float Rise, bool Grounded)>();
        for (var i = 0; i < 90; i++)
        {
            world.RunFrames(1);
            grounded.Add((controller.Transform.Position.Y, body.Velocity.Y, anim.GetBool("IsGrounded")));
        }
        Assert.Contains(grounded, g => g.Height is > 0.1f and < 0.3f && g.Rise > 0 && !g.Grounded);
        Assert.All(grounded.Where(g => g.Rise > 0.01f), g => Assert.False(g.Grounded));
        Assert.True(grounded[^1].Grounded);
        Assert.InRange(grounded.Max(g => g.Height), 1f, 1.6f);
    }

    [Fact]
    public void Without_its_body_it_says_so_once_and_does_nothing()
    {
        using var log = new ListLogSink();
        new GameObject("Ghost").AddComponent<RigidbodyPlayerController>();
        input.Hold(Key.Up);

        world.RunFrames(3);

        Assert.Equal(new[] { "Ghost" + RigidbodyPlayerController.MissingBody }, log.Errors);
    }
}
