using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Platform.Physics;

/// <summary>
/// The physics side of a world, on the Jitter2 engine. Every fixed step (<see cref="Step"/>, called by the frame
/// loop after the fixed-step hooks):
/// <list type="number">
/// <item>colliders and bodies that were added, removed, switched on or off or changed since the last step join or
/// leave the engine;</item>
/// <item>static and kinematic colliders whose transform moved (its version stamp changed) are placed anew, and
/// dynamic bodies whose transform was written are teleported;</item>
/// <item>kinematic walkers (<see cref="Rigidbody.StopAtSolids"/>) are pushed out of the solids they were moved into;</item>
/// <item>the engine steps, and dynamic bodies write their pose back to their transforms;</item>
/// <item>contacts are found and dispatched to all active components of both objects: trigger exits, then enters
/// and stays (a stay on every step the overlap lasts, the first one included), then collision enters.</item>
/// </list>
/// <para>
/// Trigger contacts are found by query, not by the engine's solver: each collider of a rigid body looks up what its
/// bounds touch and tests the shapes for overlap. So a trigger reports against static, kinematic and dynamic
/// colliders alike, either side may be the trigger, and two triggers report too. Two colliders without a rigid body
/// never report to each other, nor do two colliders of the same rigid body. Solid contacts report
/// <c>OnCollisionEnter</c> when one side is dynamic or a walker.
/// </para>
/// <para>
/// Contacts go to the components of each collider's own object. A collider that is switched off, made inactive
/// or whose destruction is pending reports nothing more, not even an exit.
/// </para>
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>Solid shapes closer than this still count as touching, so that a resting or sliding contact holds.</summary>
    public const float ContactSkin = 0.01f;

    private const int SlideIterations = 4;
    private const float SlideTolerance = 1e-4f;

    private Jitter2.World engine = NewEngine();
    private readonly List<Collider> ownBodied = new();
    private readonly List<Collider> movers = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Rigidbody> dynamicBodies = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<Rigidbody> dirtyBodies = new();
    private readonly List<Rigidbody> massDirty = new();
    private readonly List<IDynamicTreeProxy> hits = new();
    private readonly TriggerGrid triggerGrid = new();
    private readonly List<Collider> triggerHits = new();
    private readonly List<Collider> colliderScratch = new();
    private readonly List<Component> componentScratch = new();
    private readonly List<long> keyScratch = new();
    private readonly List<ContactEvent> events = new();
    private Dictionary<long, Pair> triggersBefore = new(), triggersNow = new();
    private Dictionary<long, Pair> contactsBefore = new(), contactsNow = new();
    private readonly DynamicTree.RayCastFilterPre solidOnly;
    private int nextId = 1;
    private Vector3 gravity = new(0, -9.81f, 0);

    public PhysicsWorld()
    {
        solidOnly = static proxy => proxy is ColliderShape { IsTrigger: false } s && s.Collider.Live;
        engine.Gravity = gravity;
    }

    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; engine.Gravity = value; }
    }

    /// <summary>Colliders in the engine now (after the last step or line cast).</summary>
    public int ColliderCount => ownBodied.Count + CountDynamicShapes();

    private int CountDynamicShapes()
    {
        var n = 0;
        foreach (var b in dynamicBodies) n += b.Colliders.Count;
        return n;
    }

    private static Jitter2.World NewEngine()
    {
        var w = new Jitter2.World
        {
            // Same results in every run of the game, for replays and tests.
            SolveMode = SolveMode.Deterministic,
            // Sleeping stays on so that static bodies drop out of the engine's active set (with 2,500 of them awake
            // a step costs ten times more); rigid bodies are kept awake one by one (KeepAwake) instead.
            AllowDeactivation = true,
        };
        w.BroadPhaseFilter = new SolidPairs();
        return w;
    }

    // ----- bookkeeping, called by the components -----

    internal void Register(Collider c)
    {
        c.PhysicsId = nextId++;
        MarkDirty(c);
    }

    internal void Register(Rigidbody b)
    {
        bodies.Add(b);
        MarkDirty(b);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty || c.PhysicsId == 0) return;
        c.Dirty = true;
        dirtyColliders.Add(c);
    }

    internal void MarkDirty(Rigidbody b)
    {
        if (b.Dirty) return;
        b.Dirty = true;
        dirtyBodies.Add(b);
    }

    internal void MarkMassDirty(Rigidbody b)
    {
        if (b.MassDirty) return;
        b.MassDirty = true;
        massDirty.Add(b);
    }

    // ----- the step ------------------------------------------------------------------------------------------

    /// <summary>One fixed step of <paramref name="dt"/> seconds, contacts included.</summary>
    internal void Step(float dt)
    {
        Sync();
        Slide();
        // Without a dynamic body the engine has nothing to solve or move (colliders are placed as they move), and
        // its step would only walk its pair bookkeeping.
        if (dynamicBodies.Count > 0) engine.Step(dt, false);
        WriteBack();
        FindContacts();
        Dispatch();
    }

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
                c.Shape = NewOwnShape(c);
            }
            PlaceLoose(c);
            triggerGrid.Move(c);
            return;
        }
        var body = c.OwnBody!;
        var scale = t.LossyScale;
        if (scale != c.ShapeScale)
        {
            body.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
            c.ShapeScale = scale;
            c.Shape = NewOwnShape(c);
            body.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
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

    private void FindContacts()
    {
        triggersNow.Clear();
        contactsNow.Clear();
        for (var i = 0; i < movers.Count; i++)
        {
            var c = movers[i];
            if (c.Shape is null) continue;
            var box = Grow(c.Loose ? c.LooseBox : c.Shape.WorldBoundingBox, ContactSkin);
            hits.Clear();
            engine.DynamicTree.Query(hits, box);
            foreach (var proxy in hits)
                if (proxy is ColliderShape other) Meet(c, other);
            hits.Clear();
            triggerGrid.Query(box, triggerHits);
            foreach (var o in triggerHits)
                if (o.Shape is { } other) Meet(c, other);
            triggerHits.Clear();
        }

        events.Clear();
        foreach (var (key, p) in triggersBefore)
            if (!triggersNow.ContainsKey(key)) events.Add(new ContactEvent(ContactKind.TriggerExit, p));
        foreach (var (key, p) in triggersNow)
        {
            if (!triggersBefore.ContainsKey(key)) events.Add(new ContactEvent(ContactKind.TriggerEnter, p));
            events.Add(new ContactEvent(ContactKind.TriggerStay, p));
        }
        foreach (var (key, p) in contactsNow)
            if (!contactsBefore.ContainsKey(key)) events.Add(new ContactEvent(ContactKind.CollisionEnter, p));
        (triggersBefore, triggersNow) = (triggersNow, triggersBefore);
        (contactsBefore, contactsNow) = (contactsNow, contactsBefore);
    }

    /// <summary>Records the contact of mover <paramref name="c"/> with a shape its bounds touch, if they meet.</summary>
    private void Meet(Collider c, ColliderShape other)
    {
        var o = other.Collider;
        if (o == c || !o.Live) return;
        if (other.Host is not null && other.Host == c.Host) return;
        // A pair of two rigid bodies' colliders is seen from both; the one with the lower id reports it.
        if (o.MoverSlot >= 0 && o.PhysicsId < c.PhysicsId) return;
        var key = Key(c, o);
        if (c.Shape!.IsTrigger || other.IsTrigger)
        {
            if (Overlap(c.Shape, other)) triggersNow[key] = new Pair(c, o, default, default);
        }
        else if (ReportsCollisions(c) || ReportsCollisions(o))
        {
            if (Touch(c.Shape, other, out var point, out var normal, out var depth) && depth > -ContactSkin)
                contactsNow[key] = new Pair(c, o, point, normal);
        }
    }

    private static JBoundingBox Grow(JBoundingBox box, float grow)
    {
        var g = new JVector(grow);
        return new JBoundingBox(box.Min - g, box.Max + g);
    }

    private static bool ReportsCollisions(Collider c) =>
        c.Host is { } b && (b.Body is not null || b.StopAtSolids);

    private static long Key(Collider a, Collider b) =>
        a.PhysicsId < b.PhysicsId ? ((long)a.PhysicsId << 32) | (uint)b.PhysicsId : ((long)b.PhysicsId << 32) | (uint)a.PhysicsId;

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

    // ----- dispatch --------------------------------------------------------------------------------------------

    private void Dispatch()
    {
        // Handlers may switch colliders off or destroy them: each report checks that both sides are still there.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = e.Pair;
            if (!Reports(p.A) || !Reports(p.B)) continue;
            Send(e.Kind, p.A, p.B, p.Point, -p.Normal);
            if (!Reports(p.A) || !Reports(p.B)) continue;
            Send(e.Kind, p.B, p.A, p.Point, p.Normal);
        }
        events.Clear();
    }

    private static bool Reports(Collider c) =>
        c.Live && !c.DestroyQueued && !c.GameObject.DestroyQueued && c.IsActiveAndEnabled;

    private void Send(ContactKind kind, Collider self, Collider other, Vector3 point, Vector3 normal)
    {
        var go = self.GameObject;
        var world = go.World;
        var listening = kind switch
        {
            ContactKind.TriggerEnter => ContactHooks.Kinds.TriggerEnter,
            ContactKind.TriggerStay => ContactHooks.Kinds.TriggerStay,
            ContactKind.TriggerExit => ContactHooks.Kinds.TriggerExit,
            _ => ContactHooks.Kinds.CollisionEnter,
        };
        // The components there now, those that listen for this kind only: hooks may add components.
        componentScratch.Clear();
        var all = go.Components;
        for (var i = 0; i < all.Count; i++)
            if ((ContactHooks.Of(all[i]) & listening) != 0) componentScratch.Add(all[i]);
        if (componentScratch.Count == 0) return;
        Collision? collision = kind == ContactKind.CollisionEnter ? new Collision(other, point, normal) : null;
        foreach (var comp in componentScratch)
        {
            if (!comp.IsActiveAndEnabled) continue;
            switch (kind)
            {
                case ContactKind.TriggerEnter: world.SafeCall(comp, static (x, o) => x.InvokeTriggerEnter(o), other); break;
                case ContactKind.TriggerStay: world.SafeCall(comp, static (x, o) => x.InvokeTriggerStay(o), other); break;
                case ContactKind.TriggerExit: world.SafeCall(comp, static (x, o) => x.InvokeTriggerExit(o), other); break;
                default: world.SafeCall(comp, static (x, col) => x.InvokeCollisionEnter(col), collision!); break;
            }
            if (!Reports(self) || !Reports(other)) break;
        }
        componentScratch.Clear();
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

    internal void Clear()
    {
        engine.Dispose();
        engine = NewEngine();
        engine.Gravity = gravity;
        ownBodied.Clear();
        movers.Clear();
        bodies.Clear();
        dynamicBodies.Clear();
        dirtyColliders.Clear();
        dirtyBodies.Clear();
        massDirty.Clear();
        triggerGrid.Clear();
        triggersBefore.Clear();
        triggersNow.Clear();
        contactsBefore.Clear();
        contactsNow.Clear();
        events.Clear();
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

    /// <summary>The engine's solver only sees pairs of solid shapes of different bodies; triggers are found by query.</summary>
    private sealed class SolidPairs : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
            if (a.IsTrigger || b.IsTrigger) return false;
            return a.Host is null || a.Host != b.Host;
        }
    }

    private enum ContactKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    private readonly record struct Pair(Collider A, Collider B, Vector3 Point, Vector3 Normal);

    private readonly record struct ContactEvent(ContactKind Kind, Pair Pair);
}

public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}
