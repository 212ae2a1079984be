using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// The shape a collider puts into the physics engine: its primitive, placed in the frame of the body that carries
/// it, and the way back from the engine's proxies to the collider.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape primitive, JVector translation, JMatrix orientation)
        : base(primitive, translation, orientation)
    {
        Collider = collider;
        IsTrigger = collider.IsTrigger;
        Host = collider.Host;
    }

    public Collider Collider { get; }

    /// <summary>The trigger flag at the time the shape was made; a change makes a new shape.</summary>
    public bool IsTrigger { get; }

    /// <summary>The rigid body the collider belonged to when the shape was made, or null for a static one.</summary>
    public Rigidbody? Host { get; }
}
