using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Platform.Physics;

// Queries of the engine's tree: line casts for the game, bounds queries and shape tests for the step.
public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> hits = new();

    private void Query(JBoundingBox box, float grow)
    {
        hits.Clear();
        if (grow > 0)
        {
            var g = new JVector(grow);
            box = new JBoundingBox(box.Min - g, box.Max + g);
        }
        engine.DynamicTree.Query(hits, box);
    }

    private static bool Overlap(ColliderShape a, ColliderShape b)
    {
        PoseOf(a, out var oa, out var pa);
        PoseOf(b, out var ob, out var pb);
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>Where a shape stands: a loose trigger's own pose, else that of the engine's body carrying it.</summary>
    private static void PoseOf(ColliderShape s, out JQuaternion orientation, out JVector position)
    {
        var c = s.Collider;
        if (c.Loose && c.Shape == s)
        {
            orientation = c.LooseOrientation;
            position = c.LoosePosition;
            return;
        }
        var body = s.RigidBody!;
        orientation = body.Orientation;
        position = body.Position;
    }

    /// <summary>Contact of two shapes: the normal points from <paramref name="a"/> towards <paramref name="b"/>; depth is negative while apart.</summary>
    private static bool Touch(ColliderShape a, ColliderShape b, out Vector3 point, out Vector3 normal, out float depth)
    {
        var ba = a.RigidBody!;
        var bb = b.RigidBody!;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        var ok = NarrowPhase.Collision(a, b, oa, ob, pa, pb, out var onA, out var onB, out var n, out depth);
        point = ((Vector3)onA + onB) * 0.5f;
        normal = n;
        return ok && float.IsFinite(depth);
    }

    // ----- queries ---------------------------------------------------------------------------------------------

    /// <summary>
    /// True when a solid collider lies on the segment from <paramref name="from"/> to <paramref name="to"/>; the hit
    /// is the nearest one. Triggers are not hit. Colliders moved since the last step are taken where they are now.
    /// </summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit) => Linecast(from, to, out hit, solidOnly);

    /// <summary>
    /// The same, passing through the colliders of <paramref name="ignore"/>: a character probing the ground from
    /// inside its own capsule would otherwise hit itself where the line starts.
    /// </summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, Rigidbody? ignore) =>
        Linecast(from, to, out hit, ignore is null ? solidOnly : proxy => solidOnly(proxy) && ((ColliderShape)proxy).Host != ignore);

    private bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, DynamicTree.RayCastFilterPre filter)
    {
        hit = default;
        var direction = to - from;
        if (!float.IsFinite(direction.X + direction.Y + direction.Z) || direction.LengthSquared() == 0) return false;
        Sync();
        if (!engine.DynamicTree.RayCast(from, direction, 1f, filter, null, out var proxy, out var normal, out var lambda))
            return false;
        hit = new RaycastHit
        {
            Collider = ((ColliderShape)proxy!).Collider,
            Point = from + direction * lambda,
            Normal = normal,
            Distance = direction.Length() * lambda,
        };
        return true;
    }
}
