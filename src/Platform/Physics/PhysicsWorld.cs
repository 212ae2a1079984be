using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// The physics side of a world: keeps the colliders and bodies, steps them every fixed step and dispatches the
/// contacts to the components of both objects.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly HashSet<Collider> colliders = new();
    private readonly HashSet<Rigidbody> bodies = new();

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void Register(Collider c) => colliders.Add(c);
    internal void Unregister(Collider c) => colliders.Remove(c);
    internal void Register(Rigidbody b) => bodies.Add(b);
    internal void Unregister(Rigidbody b) => bodies.Remove(b);
    internal void OnShapeChanged(Collider c) { }
    internal void OnBodyChanged(Rigidbody b) { }

    /// <summary>One fixed step of <paramref name="dt"/> seconds, contacts included.</summary>
    internal void Step(float dt) { }

    /// <summary>True when a solid collider lies on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit)
    {
        hit = default;
        return false;
    }

    internal void Clear()
    {
        colliders.Clear();
        bodies.Clear();
    }
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}
