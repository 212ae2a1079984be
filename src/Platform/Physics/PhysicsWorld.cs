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
public sealed partial class PhysicsWorld
{
    /// <summary>Solid shapes closer than this still count as touching, so that a resting or sliding contact holds.</summary>
    public const float ContactSkin = 0.01f;

    private Jitter2.World engine = NewEngine();
    private readonly List<Rigidbody> bodies = new();
    private readonly TriggerGrid triggerGrid = new();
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
}
