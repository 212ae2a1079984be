using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

// Keeping the engine in step with the scene: bodies and colliders joining and leaving it, placements, and the
// dynamic bodies' poses written back after the engine's step.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> ownBodied = new();
    private readonly List<Collider> movers = new();
    private readonly List<Rigidbody> dynamicBodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Rigidbody> massDirty = new();
    private readonly List<Collider> colliderScratch = new();

    /// <summary>Brings the engine up to date with the scene: membership first, then placements.</summary>
    internal void Sync()
    {
        if (dirtyBodies.Count > 0)
        {
            // A body's sync marks its colliders dirty, so bodies go first.
            for (var i = 0; i < dirtyBodies.Count; i++) SyncBody(dirtyBodies[i]);
            dirtyBodies.Clear();
        }
        if (dirtyColliders.Count > 0)
        {
            for (var i = 0; i < dirtyColliders.Count; i++) SyncCollider(dirtyColliders[i]);
            dirtyColliders.Clear();
        }
        if (massDirty.Count > 0)
        {
            foreach (var b in massDirty)
            {
                b.MassDirty = false;
                b.Body?.SetMassInertia(b.Mass);
            }
            massDirty.Clear();
        }
        for (var i = 0; i < ownBodied.Count; i++)
        {
            var c = ownBodied[i];
            if (c.Transform.Version == c.SyncedVersion) continue;
            // A moved collider may have been moved under another body (a load put on the worker's back).
            if (HostOf(c) != c.Host) colliderScratch.Add(c);
            else Place(c);
        }
        if (colliderScratch.Count > 0)
        {
            foreach (var c in colliderScratch) SyncCollider(c);
            colliderScratch.Clear();
        }
        for (var i = 0; i < dynamicBodies.Count; i++)
        {
            var b = dynamicBodies[i];
            var t = b.Transform;
            if (t.Version == b.SyncedVersion) continue;
            b.Body!.Position = t.Position;
            b.Body.Orientation = t.Rotation;
            b.SyncedVersion = t.Version;
        }
    }

    private void SyncBody(Rigidbody b)
    {
        b.Dirty = false;
        b.HasResolved = false;
        var live = b.IsCreated && !b.IsDestroyed && b.GameObject.ActiveInHierarchy;
        var dynamic = live && !b.IsKinematic;
        if (b.IsDestroyed) bodies.Remove(b);
        if (dynamic && b.Body is null)
        {
            var body = engine.CreateRigidBody();
            body.MotionType = MotionType.Dynamic;
            KeepAwake(body);
            body.Position = b.Transform.Position;
            body.Orientation = b.Transform.Rotation;
            body.Tag = b;
            b.Configure(body);
            b.RestoreVelocities();
            b.SyncedVersion = b.Transform.Version;
            dynamicBodies.Add(b);
            MarkMassDirty(b);
        }
        else if (!dynamic && b.Body is not null)
        {
            b.KeepVelocities();
            // The colliders' shapes go with the engine's body; their sync below makes them fresh ones.
            foreach (var c in b.Colliders) c.Shape = null;
            engine.Remove(b.Body);
            b.Body = null;
            dynamicBodies.Remove(b);
        }

        foreach (var c in b.Colliders) MarkDirty(c);
        if (b.IsDestroyed) return;
        colliderScratch.Clear();
        b.GameObject.GetComponentsInChildren(colliderScratch, includeInactive: true);
        foreach (var c in colliderScratch)
            if (c.AttachedRigidbody == b) MarkDirty(c);
        colliderScratch.Clear();
    }

    private void SyncCollider(Collider c)
    {
        c.Dirty = false;
        var want = c.IsCreated && !c.IsDestroyed && c.IsActiveAndEnabled;
        var host = want ? HostOf(c) : null;

        Detach(c);
        if (!want)
        {
            if (c.Live) Forget(c);
            c.Live = false;
            if (c.IsDestroyed && c.OwnBody is not null)
            {
                engine.Remove(c.OwnBody);
                c.OwnBody = null;
            }
            return;
        }

        c.Host = host;
        host?.Colliders.Add(c);
        if (host?.Body is { } compound)
        {
            // Part of a dynamic body: placed in the body's frame once, moved by the body from then on.
            var bt = host.Transform;
            var inverse = Quaternion.Inverse(bt.Rotation);
            var t = c.Transform;
            var offset = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inverse);
            var turn = JMatrix.CreateFromQuaternion(Quaternion.Normalize(inverse * t.Rotation));
            c.ShapeScale = t.LossyScale;
            c.Shape = new ColliderShape(c, c.MakeShape(c.ShapeScale), offset, turn);
            compound.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            MarkMassDirty(host);
        }
        else if (c.IsTrigger)
        {
            // A trigger is never solved: it stays out of the engine and is found by the queries of the step.
            var t = c.Transform;
            c.ShapeScale = t.LossyScale;
            c.Shape = NewOwnShape(c);
            c.Loose = true;
            PlaceLoose(c);
            triggerGrid.Add(c);
            AddTo(ownBodied, c, ref c.OwnSlot);
        }
        else
        {
            var body = c.OwnBody ??= engine.CreateRigidBody();
            if (host is null)
            {
                body.MotionType = MotionType.Static;
            }
            else
            {
                body.MotionType = MotionType.Kinematic;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                KeepAwake(body);
            }
            body.Tag = c;
            var t = c.Transform;
            c.ShapeScale = t.LossyScale;
            c.Shape = NewOwnShape(c);
            // Placed before the shape goes in, so that the engine files the shape once, in its place.
            body.Position = t.TransformPoint(c.Center);
            body.Orientation = t.Rotation;
            c.SyncedVersion = t.Version;
            body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            // A fresh body is awake; a static one may sleep at once, which takes it out of the engine's active set.
            if (host is null) body.SetActivationState(false);
            AddTo(ownBodied, c, ref c.OwnSlot);
        }
        if (host is not null) AddTo(movers, c, ref c.MoverSlot);
        c.Live = true;
    }

    private static Rigidbody? HostOf(Collider c) =>
        c.AttachedRigidbody is { IsCreated: true, IsDestroyed: false } b ? b : null;

    private static ColliderShape NewOwnShape(Collider c) =>
        new(c, c.MakeShape(c.ShapeScale), JVector.Zero, JMatrix.Identity);

    private static void KeepAwake(JRigidBody body)
    {
        body.DeactivationTime = TimeSpan.MaxValue;
        body.SetActivationState(true);
    }

    /// <summary>Takes the collider's shape out of whatever body carries it and the collider out of the lists.</summary>
    private void Detach(Collider c)
    {
        if (c.Shape is { } shape)
        {
            var body = shape.RigidBody;
            if (body is not null && body.IsValid)
            {
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                // An empty own body waits, asleep, in case the collider comes back.
                if (body == c.OwnBody && body.MotionType != MotionType.Static)
                {
                    body.MotionType = MotionType.Static;
                    body.SetActivationState(false);
                }
            }
            if (c.Host?.Body is not null) MarkMassDirty(c.Host);
            c.Shape = null;
        }
        if (c.Loose)
        {
            triggerGrid.Remove(c);
            c.Loose = false;
        }
        RemoveFrom(ownBodied, c, ref c.OwnSlot, static (x) => ref x.OwnSlot);
        RemoveFrom(movers, c, ref c.MoverSlot, static (x) => ref x.MoverSlot);
        c.Host?.Colliders.Remove(c);
        c.Host = null;
    }

    /// <summary>Places a static or kinematic collider's own body where its transform says; a new world scale makes a new shape.</summary>
    private void Place(Collider c)
    {
        var t = c.Transform;
        if (c.Loose)
        {
            var s = t.LossyScale;
            if (s != c.ShapeScale)
            {
                c.ShapeScale = s;
                if (!c.Rescale()) c.Shape = NewOwnShape(c);
            }
            PlaceLoose(c);
            triggerGrid.Move(c);
            return;
        }
        var body = c.OwnBody!;
        var scale = t.LossyScale;
        if (scale != c.ShapeScale)
        {
            // The shape leaves the body and comes back at its new size, as a new one would; a box keeps its shape
            // (a load that swells as it flies onto the worker's back rescales every step).
            body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
            c.ShapeScale = scale;
            if (!c.Rescale()) c.Shape = NewOwnShape(c);
            body.AddShape(c.Shape!, MassInertiaUpdateMode.Preserve);
        }
        // Each of the two refiles the body in the engine's tree: only what changed is set.
        JVector position = t.TransformPoint(c.Center);
        JQuaternion rotation = t.Rotation;
        if (body.Position != position) body.Position = position;
        if (body.Orientation != rotation) body.Orientation = rotation;
        c.SyncedVersion = t.Version;
    }

    /// <summary>A loose trigger's pose and bounds from its transform.</summary>
    private static void PlaceLoose(Collider c)
    {
        var t = c.Transform;
        c.LoosePosition = t.TransformPoint(c.Center);
        c.LooseOrientation = t.Rotation;
        c.Shape!.CalculateBoundingBox(c.LooseOrientation, c.LoosePosition, out c.LooseBox);
        c.SyncedVersion = t.Version;
    }

    /// <summary>Drops the overlaps a collider had, so that it reports nothing more and starts afresh when it comes back.</summary>
    private void Forget(Collider c)
    {
        ForgetIn(triggersBefore, c);
        ForgetIn(contactsBefore, c);
    }

    private void ForgetIn(Dictionary<long, Pair> pairs, Collider c)
    {
        keyScratch.Clear();
        foreach (var (key, pair) in pairs)
            if (pair.A == c || pair.B == c) keyScratch.Add(key);
        foreach (var key in keyScratch) pairs.Remove(key);
        keyScratch.Clear();
    }

    // ----- after the engine's step -----------------------------------------------------------------------------

    private void WriteBack()
    {
        for (var i = 0; i < dynamicBodies.Count; i++)
        {
            var b = dynamicBodies[i];
            var t = b.Transform;
            t.Position = b.Body!.Position;
            t.Rotation = b.Body.Orientation;
            b.SyncedVersion = t.Version;
        }
    }

    private delegate ref int SlotOf(Collider c);

    private static void AddTo(List<Collider> list, Collider c, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(c);
    }

    private static void RemoveFrom(List<Collider> list, Collider c, ref int slot, SlotOf slotOf)
    {
        var i = slot;
        if (i < 0) return;
        var last = list[^1];
        list[i] = last;
        slotOf(last) = i;
        list.RemoveAt(list.Count - 1);
        slot = -1;
    }
}
