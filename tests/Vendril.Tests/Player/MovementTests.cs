/*
 * Drives the worker through key and stick input in a WorkerRig and checks where it ends up, which
 * way it faces and whether the animator's "running" flag is set. Tests set the input, let it take
 * hold, read a start position, run Frames frames and pass start and expected velocity to
 * AssertWalked. That order matters, because AssertWalked assumes exactly Frames frames since the
 * start was read. Tables give directions in units of PlayerController.Speed, with x to the right
 * and z up the screen.
 */
using System.Numerics;
using Platform;

namespace Vendril.Tests.Player;

public sealed class MovementTests : IDisposable
{
    private readonly WorkerRig rig = new();

    public void Dispose() => rig.Dispose();

    private const int Frames = 30;
    private const float Seconds = Frames / 60f;
    private static readonly float Diagonal = 1 / MathF.Sqrt(2);

    private bool Running => rig.Animator.GetBool("running");

    private void Hold(params Key[] keys)
    {
        foreach (var k in keys) rig.Input.Hold(k);
    }

    /// <summary>
    /// Compares displacement and facing with a velocity held for half a second: at speed 3,
    /// Key.Right expects a move of (1.5, 0, 0). The velocity must not be zero, since normalizing it
    /// would give NaN and fail the facing check.
    /// </summary>
    private void AssertWalked(Vector3 start, Vector3 velocity)
    {
        var moved = rig.Position - start;
        Assert.True(Vector3.Distance(velocity * Seconds, moved) < 1e-3f, $"moved {moved}, expected {velocity * Seconds}");
        Assert.True(Vector3.Distance(Vector3.Normalize(velocity), rig.Worker.Transform.Forward) < 1e-3f, $"faces {rig.Worker.Transform.Forward}");
    }

    /// <summary>
    /// Opposite keys do not cancel: Right wins over Left and Up over Down, also when an arrow
    /// opposes a letter key. Diagonals have length 1, so they are no faster than straight walks.
    /// </summary>
    public static TheoryData<Key[], float, float> KeyTable => new()
    {
        { [Key.Right], 1, 0 },
        { [Key.Left], -1, 0 },
        { [Key.Up], 0, 1 },
        { [Key.Down], 0, -1 },
        { [Key.Left, Key.Right], 1, 0 },
        { [Key.Up, Key.Down], 0, 1 },
        { [Key.Up, Key.Right], Diagonal, Diagonal },
        { [Key.Down, Key.Left], -Diagonal, -Diagonal },
        { [Key.D], 1, 0 },
        { [Key.W, Key.A], -Diagonal, Diagonal },
        { [Key.A, Key.Right], 1, 0 },
    };

    [Theory]
    [MemberData(nameof(KeyTable))]
    public void Held_keys_walk_the_worker_at_three_units_a_second_facing_the_way_it_goes(Key[] keys, float x, float z)
    {
        Hold(keys);
        rig.Frames(1);
        var start = rig.Position;
        rig.Frames(Frames);

        AssertWalked(start, new Vector3(x, 0, z) * PlayerController.Speed);
        Assert.True(Running);
    }

    [Fact]
    public void With_no_input_the_worker_stands_still_facing_where_it_last_walked_and_is_not_running()
    {
        Hold(Key.Left);
        rig.Frames(10);
        rig.Input.Release(Key.Left);
        // One frame without the key lets the worker stop before its resting place and facing are
        // read.
        rig.Frames(1);
        var (at, facing) = (rig.Position, rig.Worker.Transform.Forward);
        rig.Frames(Frames);

        Assert.Equal(at, rig.Position);
        Assert.True(Vector3.Distance(-Vector3.UnitX, facing) < 1e-4f);
        Assert.Equal(facing, rig.Worker.Transform.Forward);
        Assert.False(Running);
        Assert.True(rig.Animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    // The stick's reach on the default 540 by 960 window: 130 reference pixels of a 1080-wide canvas.
    private const float Reach = 65f;
    private static readonly Vector2 Thumb = new(270, 800);

    /// <summary>Puts a finger down on the stick's area and drags it by <paramref name="d"/> of the reach (y up the screen).</summary>
    private void Stick(Vector2 d)
    {
        rig.Input.Press(Thumb);
        rig.Frames(1);
        // Screen y grows downwards, so d.Y is negated: a d of (0, 0.6) drags the finger from y 800
        // to 761.
        rig.Input.MoveTo(Thumb + new Vector2(d.X, -d.Y) * Reach);
        rig.Frames(1);
        Assert.True(Vector2.Distance(d, rig.Hud.Joystick.Direction) < 1e-3f, $"the stick reads {rig.Hud.Joystick.Direction}");
    }

    public static TheoryData<float, float, Key[], float, float> StickTable => new()
    {
        // Full right plus the Right key: twice as fast.
        { 1, 0, [Key.Right], 2, 0 },
        // Half up-right plus Left: up-left at 3/√2.
        { 0.5f, 0.5f, [Key.Left], -0.5f, 0.5f },
        { 0, 0.6f, [], 0, 0.6f },
        { 0, -1, [Key.Down], 0, -2 },
    };

    [Theory]
    [MemberData(nameof(StickTable))]
    public void The_stick_and_the_keys_add_up_unclamped(float sx, float sy, Key[] keys, float x, float z)
    {
        Hold(keys);
        Stick(new Vector2(sx, sy));
        var start = rig.Position;
        rig.Frames(Frames);

        AssertWalked(start, new Vector3(x, 0, z) * PlayerController.Speed);
        Assert.True(Running);
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.95f, false)]
    [InlineData(3f, true)]
    public void A_deflection_at_or_below_the_threshold_is_no_input_and_one_above_it_walks(float thresholds, bool walks)
    {
        // With the stick's own dead zone at zero, only the controller's threshold decides whether
        // these tiny deflections count.
        rig.Hud.Joystick.DeadZone = 0;
        // Facing up first makes any unwanted turn towards the push on the right show.
        rig.Worker.Transform.LookRotation(Vector3.UnitZ);
        Stick(new Vector2(PlayerController.Threshold * thresholds, 0));
        var start = rig.Position;
        rig.Frames(Frames);

        Assert.Equal(walks, Running);
        if (walks) AssertWalked(start, new Vector3(PlayerController.Threshold * thresholds * PlayerController.Speed, 0, 0));
        else
        {
            Assert.Equal(start, rig.Position);
            Assert.True(Vector3.Distance(Vector3.UnitZ, rig.Worker.Transform.Forward) < 1e-4f);
        }
    }
}
