using System.Numerics;
using Jitter2.Dynamics;

namespace Platform.Physics;

public enum ForceMode
{
    /// <summary>A force in newtons, applied over one physics step: the velocity changes by force / mass × 0.02 s.</summary>
    Force,
    /// <summary>An impulse: the velocity changes by impulse / mass at once.</summary>
    Impulse,
    /// <summary>A change of velocity, regardless of the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration applied over one physics step, regardless of the mass.</summary>
    Acceleration,
}

/// <summary>
/// Makes the object's colliders, and those of its children that have no body of their own nearer to them, one body.
/// <para>
/// A kinematic body (the default) follows its transform: whatever writes the transform moves it, and the physics
/// step pushes dynamic bodies out of its way but never moves it. A dynamic body is moved by the physics step, which
/// writes its pose back to the transform after every step; writing its transform teleports it. The switch works both
/// ways at run time; switching to kinematic zeroes the velocities, so the body freezes where it is.
/// </para>
/// <para>
/// <see cref="StopAtSolids"/> makes a kinematic body a walker that solid colliders stop: before each step it is
/// pushed out of the solid static and kinematic colliders it was moved into, along the contact normal, so it slides
/// along walls. A long move between two steps (a stalled frame) is walked in short strides so that it cannot pass
/// through a thin wall; a move longer than <see cref="PhysicsWorld.TeleportDistance"/> counts as a teleport and is
/// kept. Such a walker also reports <c>OnCollisionEnter</c> when it first touches a solid. Dynamic bodies are not
/// in its way: the engine pushes them.
/// </para>
/// The colliders of a dynamic body keep their placement relative to the body as it was when it became dynamic (or
/// when a collider joined it).
/// </summary>
public sealed class Rigidbody : Component
{
    private bool isKinematic = true;
    private bool useGravity = true;
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private RigidbodyConstraints constraints;
    private bool stopAtSolids;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            if (value)
            {
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
                if (Body is not null) { Body.Velocity = Jitter2.LinearMath.JVector.Zero; Body.AngularVelocity = Jitter2.LinearMath.JVector.Zero; }
            }
            isKinematic = value;
            if (IsCreated) World.Physics.MarkDirty(this);
        }
    }

    /// <summary>Push a kinematic body out of solid colliders after its transform was moved into them (see the class remarks).</summary>
    public bool StopAtSolids
    {
        get => stopAtSolids;
        set { stopAtSolids = value; HasResolved = false; }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (Body is not null) Body.AffectedByGravity = value; }
    }

    /// <summary>Mass in kilograms; greater than 0.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "A rigid body's mass must be a finite number greater than 0.");
            mass = value;
            if (Body is not null) World.Physics.MarkMassDirty(this);
        }
    }

    /// <summary>Linear damping per second: each physics step takes <c>Drag × 0.02</c> of the velocity away.</summary>
    public float Drag
    {
        get => drag;
        set { drag = RequireDamping(value, nameof(Drag)); ApplyDamping(); }
    }

    /// <summary>Angular damping per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = RequireDamping(value, nameof(AngularDrag)); ApplyDamping(); }
    }

    /// <summary>Axes along or about which the physics step may not move the body (in world space).</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (Body is not null) Body.AllowedMotion = AllowedMotion(value); }
    }

    /// <summary>Keeps the body upright: the physics step never turns it (a character needs this).</summary>
    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>World-space velocity in units per second; always zero while kinematic.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? Body.Velocity : velocity;
        set
        {
            DebugCheck.Finite(value, nameof(Velocity));
            if (isKinematic) return;
            velocity = value;
            if (Body is not null) Body.Velocity = value;
        }
    }

    /// <summary>World-space angular velocity in radians per second; always zero while kinematic.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? Body.AngularVelocity : angularVelocity;
        set
        {
            DebugCheck.Finite(value, nameof(AngularVelocity));
            if (isKinematic) return;
            angularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value;
        }
    }

    /// <summary>Changes the velocity of a dynamic body at once; a kinematic body ignores it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        Velocity += Change(force, mode);
    }

    /// <summary>
    /// Changes the angular velocity of a dynamic body at once; a kinematic body ignores it. Torques and angular
    /// impulses are divided by the mass, not by the shape's inertia: good enough for a tumble.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        AngularVelocity += Change(torque, mode);
    }

    private Vector3 Change(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.VelocityChange => v,
        ForceMode.Impulse => v / mass,
        ForceMode.Acceleration => v * GameClock.FixedDeltaTime,
        _ => v / mass * GameClock.FixedDeltaTime,
    };

    // ----- state kept by the physics world -----

    /// <summary>The engine's body while this body is dynamic and in the world.</summary>
    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = new(2);
    internal int SyncedVersion = int.MinValue;
    internal bool Dirty;
    internal bool MassDirty;
    /// <summary>Where a walker stood after its last push-out; long moves from there are walked in strides.</summary>
    internal Vector3 ResolvedPosition;
    internal bool HasResolved;

    /// <summary>Moves the engine's velocities into the fields before the engine's body goes away.</summary>
    internal void KeepVelocities()
    {
        if (Body is null) return;
        velocity = isKinematic ? Vector3.Zero : Body.Velocity;
        angularVelocity = isKinematic ? Vector3.Zero : Body.AngularVelocity;
    }

    /// <summary>Sets up a freshly made engine body from the settings.</summary>
    internal void Configure(RigidBody body)
    {
        Body = body;
        body.AffectedByGravity = useGravity;
        body.AllowedMotion = AllowedMotion(constraints);
        ApplyDamping();
    }

    internal void RestoreVelocities()
    {
        if (Body is null) return;
        Body.Velocity = velocity;
        Body.AngularVelocity = angularVelocity;
    }

    private void ApplyDamping()
    {
        if (Body is null) return;
        var dt = GameClock.FixedDeltaTime;
        Body.Damping = (Math.Clamp(drag * dt, 0, 1), Math.Clamp(angularDrag * dt, 0, 1));
    }

    private static float RequireDamping(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0)
            throw new ArgumentOutOfRangeException(what, v, $"A rigid body's {what} must be a finite number of at least 0.");
        return v;
    }

    private static MotionAxes AllowedMotion(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    protected override void OnCreate() => World.Physics.Register(this);

    protected override void OnEnabled() => World.Physics.MarkDirty(this);

    protected override void OnDisabled() => World.Physics.MarkDirty(this);

    protected override void OnDestroy() => World.Physics.MarkDirty(this);
}
