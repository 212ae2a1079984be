using System.Numerics;

namespace Platform.Physics;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// Makes the object's colliders one body. Kinematic bodies follow their transform; dynamic ones are moved by the
/// physics step, which writes their transform back. Switching to kinematic zeroes the velocities.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool isKinematic = true;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (value) { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; }
            if (IsCreated) World.Physics.OnBodyChanged(this);
        }
    }

    public bool UseGravity { get; set; } = true;

    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity { get; set; }

    internal object? PhysicsHandle { get; set; }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        Velocity += mode switch
        {
            ForceMode.VelocityChange => force,
            ForceMode.Impulse => force / Mass,
            ForceMode.Acceleration => force * GameClock.FixedDeltaTime,
            _ => force / Mass * GameClock.FixedDeltaTime,
        };
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        AngularVelocity += mode switch
        {
            ForceMode.VelocityChange => torque,
            ForceMode.Impulse => torque / Mass,
            ForceMode.Acceleration => torque * GameClock.FixedDeltaTime,
            _ => torque / Mass * GameClock.FixedDeltaTime,
        };
    }

    protected override void OnCreate() => World.Physics.Register(this);

    protected override void OnDestroy() => World.Physics.Unregister(this);
}
