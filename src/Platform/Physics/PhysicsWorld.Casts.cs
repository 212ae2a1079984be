using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
        return ClearOverlap(a, oa, pa, b, ob, pb) ?? NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>
    /// How far from touching two shapes must be, in or out, for <see cref="ClearOverlap"/> to answer: nearer than
    /// that the engine's own test decides, so that a pair at the edge comes out as it always did.
    /// </summary>
    private const float ClearMargin = 1e-4f;

    /// <summary>
    /// The overlap of two boxes, or of a capsule and a box that stand upright to each other, worked out directly (the
    /// step tests the movers against every trigger their bounds touch, every step); null for other shapes, and for a
    /// pair within <see cref="ClearMargin"/> of touching.
    /// </summary>
    private static bool? ClearOverlap(ColliderShape a, in JQuaternion oa, in JVector pa, ColliderShape b, in JQuaternion ob, in JVector pb)
    {
        switch (a.OriginalShape, b.OriginalShape)
        {
            case (BoxShape boxA, BoxShape boxB):
                Frame(a, oa, pa, out var ra, out var ca);
                Frame(b, ob, pb, out var rb, out var cb);
                return BoxBox(boxA.Size * 0.5f, ra, ca, boxB.Size * 0.5f, rb, cb);
            case (CapsuleShape capsule, BoxShape box):
                Frame(a, oa, pa, out var rc, out var cc);
                Frame(b, ob, pb, out var rx, out var cx);
                return CapsuleBox(capsule, rc, cc, box.Size * 0.5f, rx, cx);
            case (BoxShape box, CapsuleShape capsule):
                Frame(b, ob, pb, out var rc2, out var cc2);
                Frame(a, oa, pa, out var rx2, out var cx2);
                return CapsuleBox(capsule, rc2, cc2, box.Size * 0.5f, rx2, cx2);
            default:
                return null;
        }
    }

    /// <summary>A shape's axes (the columns) and centre in the world: its place in its body, then the body's pose.</summary>
    private static void Frame(ColliderShape s, in JQuaternion orientation, in JVector position, out JMatrix axes, out JVector centre)
    {
        axes = JMatrix.CreateFromQuaternion(orientation) * s.Transformation;
        centre = position + JVector.Transform(s.Translation, orientation);
    }

    /// <summary>Two boxes by their separating axes: the three faces of each and the nine crossings of their edges.</summary>
    private static bool? BoxBox(JVector ha, in JMatrix ra, JVector ca, JVector hb, in JMatrix rb, JVector cb)
    {
        Span<JVector> axes = stackalloc JVector[6];
        for (var i = 0; i < 3; i++)
        {
            axes[i] = ra.GetColumn(i);
            axes[3 + i] = rb.GetColumn(i);
        }
        var t = cb - ca;
        var widest = float.MinValue;
        for (var k = 0; k < 15; k++)
        {
            var l = k < 6 ? axes[k] : JVector.Cross(axes[(k - 6) / 3], axes[3 + (k - 6) % 3]);
            var length = l.Length();
            // Edges that run side by side cross in no axis of their own: the faces' axes stand for it.
            if (length < 1e-4f) continue;
            var reachA = ha.X * MathF.Abs(JVector.Dot(axes[0], l)) + ha.Y * MathF.Abs(JVector.Dot(axes[1], l)) + ha.Z * MathF.Abs(JVector.Dot(axes[2], l));
            var reachB = hb.X * MathF.Abs(JVector.Dot(axes[3], l)) + hb.Y * MathF.Abs(JVector.Dot(axes[4], l)) + hb.Z * MathF.Abs(JVector.Dot(axes[5], l));
            var gap = (MathF.Abs(JVector.Dot(t, l)) - reachA - reachB) / length;
            if (gap > ClearMargin) return false;
            widest = MathF.Max(widest, gap);
        }
        return widest < -ClearMargin ? true : null;
    }

    /// <summary>A capsule against a box: the box well into the ball about its centre, or its core along the box's upright axis and that core's nearness to the box against the radius.</summary>
    private static bool? CapsuleBox(CapsuleShape capsule, in JMatrix rc, JVector cc, JVector half, in JMatrix rb, JVector cb)
    {
        var d = cc - cb;
        var up = rc.GetColumn(1);
        JVector bx = rb.GetColumn(0), by = rb.GetColumn(1), bz = rb.GetColumn(2);
        float x = MathF.Abs(JVector.Dot(d, bx)), y = MathF.Abs(JVector.Dot(d, by)), z = MathF.Abs(JVector.Dot(d, bz));
        var dx = MathF.Max(0, x - half.X);
        var dz = MathF.Max(0, z - half.Z);
        // The ball about the capsule's centre is part of it: a box that comes well into that ball meets the capsule,
        // however the two are turned (the camera's line of sight, a long tilted box, ends at the worker all the time).
        var dc = MathF.Max(0, y - half.Y);
        if (MathF.Sqrt(dx * dx + dc * dc + dz * dz) < capsule.Radius - ClearMargin) return true;
        // Else only a core along the box's own y axis is worked out here; a tilted one goes to the engine.
        if (MathF.Abs(JVector.Dot(up, bx)) > 1e-6f || MathF.Abs(JVector.Dot(up, bz)) > 1e-6f) return null;
        var dy = MathF.Max(0, y - half.Y - capsule.Length * 0.5f);
        var gap = MathF.Sqrt(dx * dx + dy * dy + dz * dz) - capsule.Radius;
        return gap > ClearMargin ? false : gap < -ClearMargin ? true : null;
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
