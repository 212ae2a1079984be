using System.Numerics;

namespace Platform.Physics;

// The walker's slide: a kinematic body that stops at solids is pushed out of what its transform was moved into.
public sealed partial class PhysicsWorld
{
    private const int SlideIterations = 4;
    private const float SlideTolerance = 1e-4f;

    // ----- walkers -------------------------------------------------------------------------------------------

    /// <summary>Pushes kinematic walkers out of the solids their transform was moved into, a few rounds for corners.</summary>
    private void Slide()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (!b.StopAtSolids || !b.IsKinematic || b.Colliders.Count == 0) continue;
            var t = b.Transform;
            var target = t.Position;
            var move = target - b.ResolvedPosition;
            var length = move.Length();
            var stride = Stride(b);
            if (b.HasResolved && length > stride && length <= TeleportDistance)
            {
                // A long move since the last step (a stalled frame) is walked in short strides, so that the
                // walker cannot pass a wall thinner than its move.
                var strides = Math.Min((int)MathF.Ceiling(length / stride), MaxStrides);
                var part = move / strides;
                MoveWalker(b, b.ResolvedPosition - target);
                for (var k = 0; k < strides; k++)
                {
                    MoveWalker(b, part);
                    Resolve(b);
                }
            }
            else
            {
                Resolve(b);
            }
            b.ResolvedPosition = t.Position;
            b.HasResolved = true;
        }
    }

    /// <summary>Moves longer than this between two steps are teleports: the walker lands where it was put.</summary>
    public const float TeleportDistance = 3f;

    private const int MaxStrides = 64;

    /// <summary>Half the thinnest solid collider of the walker, so that a stride never jumps past a face.</summary>
    private static float Stride(Rigidbody b)
    {
        var thinnest = float.MaxValue;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger || c.Shape is null) continue;
            var box = c.Shape.WorldBoundingBox;
            var half = ((Vector3)box.Max - box.Min) * 0.5f;
            thinnest = MathF.Min(thinnest, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        }
        return thinnest == float.MaxValue ? float.MaxValue : MathF.Max(0.02f, thinnest * 0.5f);
    }

    private void Resolve(Rigidbody b)
    {
        for (var round = 0; round < SlideIterations; round++)
            if (!SlideOnce(b)) break;
    }

    private bool SlideOnce(Rigidbody b)
    {
        var moved = false;
        foreach (var c in b.Colliders)
        {
            if (c.IsTrigger || c.Shape is null || c.OwnBody is null) continue;
            Query(c.Shape.WorldBoundingBox, 0);
            foreach (var proxy in hits)
            {
                if (proxy is not ColliderShape other || other.IsTrigger || other.Collider == c || !other.Collider.Live) continue;
                // Its own colliders do not stop a walker, and dynamic bodies are the engine's to push.
                if (other.Host == b || other.Host?.Body is not null) continue;
                if (!Touch(c.Shape, other, out _, out var normal, out var depth) || depth <= SlideTolerance) continue;
                MoveWalker(b, -normal * depth);
                moved = true;
            }
        }
        hits.Clear();
        return moved;
    }

    private void MoveWalker(Rigidbody b, Vector3 by)
    {
        b.Transform.Position += by;
        foreach (var c in b.Colliders)
            if (c.OwnBody is not null || c.Loose) Place(c);
    }
}
