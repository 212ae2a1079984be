using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.UI;

namespace Vendril;

/// <summary>
/// Walks the worker over the field: every frame the on-screen stick's direction plus the arrow keys (W A S D too)
/// move the worker's object at 3 units a second and turn it to face the way it walks, and the animator's bool
/// "running" says whether it walks. Nothing here keeps the worker on the field; the scene's solids stop it. Once the
/// level has its result (<see cref="Player.Stopped"/>) the worker stands.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>Walking speed in units a second at full deflection, or on one key or a diagonal pair.</summary>
    public const float Speed = 3f;

    /// <summary>A direction at most this long counts as no input.</summary>
    public const float Threshold = 0.0001f;

    public const string MissingSettings = "The worker's movement needs the worker and its animator set in the scene.";
    public const string MissingJoystick = "The worker's movement has no on-screen stick set in the scene; only the keys walk it.";

    // By name: the animator looks names up without making a text, which it does for a hash.
    public const string RunningParameter = "running";

    private PlayerInputManager? playerInputManager;
    internal Player? player;
    internal Animator? animator;
    internal FloatingJoystick? joystick;
    private static readonly KeyboardInputManager keyboard = new();
    private bool idle;

    protected override void OnStart()
    {
        if (player is null || animator is null)
        {
            Platform.Log.Error(MissingSettings, this);
            idle = true;
            return;
        }
        if (joystick is null) Platform.Log.Error(MissingJoystick, this);
        playerInputManager = new JoystickInputManager(joystick);
    }

    protected override void OnUpdate()
    {
        if (idle || playerInputManager is null) return;
        var input = World.Input;
        // A worker whose level has its result stands still behind the result screen, whatever is pressed.
        var d = player!.Stopped ? Vector3.Zero : playerInputManager.GetInputDirection(input) + keyboard.GetInputDirection(input);
        if (d.Length() <= Threshold)
        {
            animator!.SetBool(RunningParameter, false);
            return;
        }
        animator!.SetBool(RunningParameter, true);
        var t = player!.Transform;
        t.Position += d * (Speed * Time.DeltaTime);
        t.LookRotation(d);
    }

    /// <summary>A source of the walking direction, in world axes (x right, z forward); its y is always 0.</summary>
    public abstract class PlayerInputManager
    {
        protected PlayerInputManager()
        {
        }

        public abstract Vector3 GetInputDirection(InputState input);
    }

    /// <summary>The on-screen stick's direction as read, not normalized: (x, 0, y).</summary>
    public sealed class JoystickInputManager(FloatingJoystick? joystick) : PlayerInputManager
    {
        public FloatingJoystick? Joystick { get; } = joystick;

        public override Vector3 GetInputDirection(InputState input)
        {
            if (Joystick is not { IsDestroyed: false } stick) return Vector3.Zero;
            var v = stick.Direction;
            return new Vector3(v.X, 0, v.Y);
        }
    }

    /// <summary>
    /// The arrow keys, with W A S D beside them: a unit vector or zero. Right wins over Left and Up over Down; they
    /// never cancel.
    /// </summary>
    public sealed class KeyboardInputManager : PlayerInputManager
    {
        public override Vector3 GetInputDirection(InputState input)
        {
            ArgumentNullException.ThrowIfNull(input);
            var x = input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1f : input.GetKey(Key.Left) || input.GetKey(Key.A) ? -1f : 0f;
            var z = input.GetKey(Key.Up) || input.GetKey(Key.W) ? 1f : input.GetKey(Key.Down) || input.GetKey(Key.S) ? -1f : 0f;
            if (x == 0 && z == 0) return Vector3.Zero;
            return Vector3.Normalize(new Vector3(x, 0, z));
        }
    }
}
