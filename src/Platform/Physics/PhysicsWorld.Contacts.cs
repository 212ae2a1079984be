/*
 * Turns overlaps and touches into the trigger and collision hooks of both objects. FindContacts
 * gathers this step's pairs from the engine's tree and the trigger grid, compares them with the
 * previous step's by key, and queues the differences as events. Dispatch then empties that queue
 * and calls the listening components through Send. The two must run in that order, since
 * FindContacts clears whatever is still queued. Forget edits the "before" tables between steps, so
 * a collider that leaves the scene raises no exit.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Platform.Physics;

// Contacts: found after the engine's step by querying each mover's bounds, then dispatched to the components of
// both objects.
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> triggerHits = new();
    private readonly List<Component> componentScratch = new();
    private readonly List<long> keyScratch = new();
    private readonly List<ContactEvent> events = new();
    private Dictionary<long, Pair> triggersBefore = new(), triggersNow = new();
    private Dictionary<long, Pair> contactsBefore = new(), contactsNow = new();

    /// <summary>
    /// A trigger pair that overlaps for two steps and then parts yields Enter and Stay, then Stay,
    /// then Exit. Exits are queued ahead of enters and stays, and collision enters come last.
    /// </summary>
    private void FindContacts()
    {
        triggersNow.Clear();
        contactsNow.Clear();
        for (var i = 0; i < movers.Count; i++)
        {
            var c = movers[i];
            if (c.Shape is null) continue;
            // Grown by the skin so that shapes slightly apart still become candidates; Meet makes
            // the exact test.
            var box = Grow(c.Loose ? c.LooseBox : c.Shape.WorldBoundingBox, ContactSkin);
            hits.Clear();
            engine.DynamicTree.Query(hits, box);
            foreach (var proxy in hits)
                if (proxy is ColliderShape other) Meet(c, other);
            hits.Clear();
            // Loose triggers are kept out of the engine's tree, so only the grid can find them.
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
        // Collisions have no stay or exit: a lasting contact is reported once, and again only
        // after a step without it.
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
        // Storing by key makes a pair found twice in one step count once.
        var key = Key(c, o);
        if (c.Shape!.IsTrigger || other.IsTrigger)
        {
            if (Overlap(c.Shape, other)) triggersNow[key] = new Pair(c, o, default, default);
        }
        else if (ReportsCollisions(c) || ReportsCollisions(o))
        {
            // Depth is negative while apart, so a gap narrower than the skin still counts as
            // contact.
            if (Touch(c.Shape, other, out var point, out var normal, out var depth) && depth > -ContactSkin)
                contactsNow[key] = new Pair(c, o, point, normal);
        }
    }

    private static JBoundingBox Grow(JBoundingBox box, float grow)
    {
        var g = new JVector(grow);
        return new JBoundingBox(box.Min - g, box.Max + g);
    }

    /// <summary>
    /// True for a dynamic body or one that stops at solids; one such side is enough for the pair.
    /// </summary>
    private static bool ReportsCollisions(Collider c) =>
        c.Host is { } b && (b.Body is not null || b.StopAtSolids);

    /// <summary>
    /// The lower id fills the high half, so ids 3 and 7 give (3 &lt;&lt; 32) | 7 in either order.
    /// The uint cast keeps a negative id from sign-extending over the high half.
    /// </summary>
    private static long Key(Collider a, Collider b) =>
        a.PhysicsId < b.PhysicsId ? ((long)a.PhysicsId << 32) | (uint)b.PhysicsId : ((long)b.PhysicsId << 32) | (uint)a.PhysicsId;

    // ----- dispatch --------------------------------------------------------------------------------------------

    private void Dispatch()
    {
        // Handlers may switch colliders off or destroy them: each report checks that both sides are still there.
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var p = e.Pair;
            if (!Reports(p.A) || !Reports(p.B)) continue;
            // The stored normal runs from A to B; flipping it for A gives each side a normal
            // pointing towards itself.
            Send(e.Kind, p.A, p.B, p.Point, -p.Normal);
            if (!Reports(p.A) || !Reports(p.B)) continue;
            Send(e.Kind, p.B, p.A, p.Point, p.Normal);
        }
        events.Clear();
    }

    /// <summary>
    /// A queued destruction already counts as gone, so no hook runs in the time before it is
    /// carried out.
    /// </summary>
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
        // One Collision is shared by all listeners of this side; trigger hooks receive only the
        // other collider.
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
            // A hook may have removed either collider, in which case the remaining components are
            // not told.
            if (!Reports(self) || !Reports(other)) break;
        }
        componentScratch.Clear();
    }

    private enum ContactKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    /// <summary>
    /// A is the mover that found the pair, B the collider it met; point and normal stay zero for
    /// triggers.
    /// </summary>
    private readonly record struct Pair(Collider A, Collider B, Vector3 Point, Vector3 Normal);

    private readonly record struct ContactEvent(ContactKind Kind, Pair Pair);
}
