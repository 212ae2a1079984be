using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Platform.Physics;

/// <summary>
/// A shape of an object in the physics world, solid or a trigger, with a centre offset in the object's local space
/// (so it is scaled and turned with the object). Sizes are scaled by the object's world scale.
/// <para>
/// Without a <see cref="Rigidbody"/> on the object or an ancestor the collider is static: it still follows its
/// transform when something moves it, checked once per physics step. With a kinematic body it follows its transform
/// in the same way; with a dynamic body it is part of that body and moves with it.
/// </para>
/// <para>
/// Inactive, disabled or destroyed colliders are out of the physics world and report nothing, not even an exit for
/// the overlaps they had; when they come back, overlaps start afresh with an enter. Changes take effect at the next
/// physics step or line cast.
/// </para>
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => center;
        set
        {
            if (center == value) return;
            RequireFinite(value, nameof(Center));
            center = value;
            // A collider with a body of its own only needs placing anew; one inside a dynamic body needs a new shape.
            if (Live && (OwnBody is not null || Loose) && !Dirty) SyncedVersion = int.MinValue;
            else ShapeChanged();
        }
    }

    /// <summary>The rigid body on this object or the nearest ancestor, if any.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    // ----- state kept by the physics world -----

    internal int PhysicsId;
    internal bool Live;
    internal bool Dirty;
    internal ColliderShape? Shape;
    /// <summary>The collider's own physics body, used while it is static or on a kinematic body.</summary>
    internal Jitter2.Dynamics.RigidBody? OwnBody;
    /// <summary>The rigid body the collider belonged to at the last sync.</summary>
    internal Rigidbody? Host;
    internal int SyncedVersion = int.MinValue;
    internal Vector3 ShapeScale;
    internal int OwnSlot = -1;
    /// <summary>A trigger kept out of the engine, in the physics world's trigger grid, placed by the fields below.</summary>
    internal bool Loose;
    internal Jitter2.LinearMath.JVector LoosePosition;
    internal Jitter2.LinearMath.JQuaternion LooseOrientation;
    internal Jitter2.LinearMath.JBoundingBox LooseBox;
    internal int GridX0, GridZ0, GridX1, GridZ1, GridStamp;
    internal int MoverSlot = -1;

    /// <summary>The convex shape in the collider's own frame, sizes multiplied by <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape MakeShape(Vector3 scale);

    /// <summary>
    /// Gives the shape, while no body of the engine carries it, the size <see cref="MakeShape"/> would give a new one
    /// at <see cref="ShapeScale"/>; false when this kind of collider cannot.
    /// </summary>
    internal virtual bool Rescale() => false;

    protected void ShapeChanged()
    {
        if (IsCreated && !IsDestroyed) World.Physics.MarkDirty(this);
    }

    protected override void OnCreate() => World.Physics.Register(this);

    protected override void OnEnabled() => World.Physics.MarkDirty(this);

    protected override void OnDisabled() => World.Physics.MarkDirty(this);

    protected override void OnDestroy() => World.Physics.MarkDirty(this);

    /// <summary>Shapes of no size make the physics engine fail; the smallest size stands in for them.</summary>
    internal const float MinExtent = 1e-4f;

    internal static float Extent(float v) => MathF.Max(MathF.Abs(v), MinExtent);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal static void RequireFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(what, v, $"The collider's {what} must be finite.");
    }

    internal static void RequireSize(float v, string what)
    {
        if (!float.IsFinite(v) || v < 0)
            throw new ArgumentOutOfRangeException(what, v, $"The collider's {what} must be a finite number of at least 0.");
    }
}

/// <summary>A box of <see cref="Size"/> (whole edge lengths) around the centre.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            RequireSize(value.X, nameof(Size));
            RequireSize(value.Y, nameof(Size));
            RequireSize(value.Z, nameof(Size));
            size = value;
            // A box with a body of its own takes the new size in place (a volume stretched every frame makes no
            // garbage); one inside a dynamic body needs a new shape, as its mass changes.
            if (Live && (OwnBody is not null || Loose) && !Dirty && Shape?.OriginalShape is BoxShape box)
            {
                box.Size = new Jitter2.LinearMath.JVector(Extent(size.X * ShapeScale.X), Extent(size.Y * ShapeScale.Y), Extent(size.Z * ShapeScale.Z));
                SyncedVersion = int.MinValue;
            }
            else ShapeChanged();
        }
    }

    internal override RigidBodyShape MakeShape(Vector3 scale) =>
        new BoxShape(Extent(size.X * scale.X), Extent(size.Y * scale.Y), Extent(size.Z * scale.Z));

    internal override bool Rescale()
    {
        if (Shape?.OriginalShape is not BoxShape box) return false;
        box.Size = new Jitter2.LinearMath.JVector(Extent(size.X * ShapeScale.X), Extent(size.Y * ShapeScale.Y), Extent(size.Z * ShapeScale.Z));
        return true;
    }
}

/// <summary>A sphere; the largest axis of the world scale scales its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            RequireSize(value, nameof(Radius));
            radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape MakeShape(Vector3 scale) =>
        new SphereShape(Extent(radius * MathF.Max(MaxAbs(scale.X, scale.Y), MathF.Abs(scale.Z))));
}

/// <summary>
/// A capsule along the local y axis; <see cref="Height"/> is the whole length, caps included (a height below twice
/// the radius gives a sphere). The world scale's y scales the height, the larger of x and z the radius.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            RequireSize(value, nameof(Radius));
            radius = value;
            ShapeChanged();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (height == value) return;
            RequireSize(value, nameof(Height));
            height = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape MakeShape(Vector3 scale)
    {
        var r = Extent(radius * MaxAbs(scale.X, scale.Z));
        var length = MathF.Max(0, height * MathF.Abs(scale.Y) - 2 * r);
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// What a solid contact reports to one of the two objects: the other collider, a point between the two shapes and
/// the contact normal, which points from the other collider towards this object's collider.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
    }

    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
}
