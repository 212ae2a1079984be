namespace Platform;

// Destruction: queued during the frame (or after a delay), carried out at its end, hooks from the top down.
public sealed partial class World
{
    private readonly List<object> destroyQueue = new();
    private readonly List<(long Due, object Target)> delayedDestroys = new();
    private bool removalsPending;

    /// <summary>Destroys <paramref name="obj"/> and its children at the end of this frame, or after <paramref name="delay"/> seconds. Repeating it is harmless.</summary>
    public void Destroy(GameObject obj, float delay = 0)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0) { delayedDestroys.Add((Clock.Ticks + GameClock.SecondsToTicks(delay), obj)); return; }
        if (obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyQueue.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.DestroyQueued) return;
        component.DestroyQueued = true;
        destroyQueue.Add(component);
    }

    private void RunDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (due, target) = delayedDestroys[i];
                if (due > Clock.Ticks) continue;
                delayedDestroys.RemoveAt(i);
                if (target is GameObject g) Destroy(g);
            }
        }
        // A destroy hook may destroy more: those are carried out in this same pass.
        for (var i = 0; i < destroyQueue.Count; i++)
        {
            switch (destroyQueue[i])
            {
                case GameObject g: DestroyNow(g); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        destroyQueue.Clear();
        if (removalsPending) CompactRegistries();
    }

    private void DestroyNow(GameObject g)
    {
        if (g.IsDestroyed) return;
        var wasActive = g.ActiveInHierarchy;
        g.Transform.DetachForDestroy();
        TearDown(g, wasActive);
    }

    private void TearDown(GameObject g, bool wasActive)
    {
        var active = wasActive && g.ActiveSelf;
        // Hooks run from the top of the destroyed tree down; each object counts as destroyed before its hooks run.
        g.MarkDestroyed();
        foreach (var c in g.Components)
        {
            if (c.IsDestroyed) continue;
            if (active && c.Enabled && c.IsCreated) SafeCall(c, OnceHook.Disabled);
            c.MarkDestroyed();
            if (c.IsCreated) SafeCall(c, OnceHook.Destroy);
        }
        removalsPending = true;
        var n = g.Transform.ChildCount;
        for (var i = 0; i < n; i++) TearDown(g.Transform.GetChild(i).GameObject, active);
        g.RaiseDestroyed();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsActiveAndEnabled && c.IsCreated) SafeCall(c, OnceHook.Disabled);
        c.MarkDestroyed();
        if (c.IsCreated) SafeCall(c, OnceHook.Destroy);
        c.GameObject.RemoveComponent(c);
        removalsPending = true;
    }

    private void CompactRegistries()
    {
        removalsPending = false;
        updates.RemoveAll(static c => c.IsDestroyed);
        fixedSteps.RemoveAll(static c => c.IsDestroyed);
        pausedUpdates.RemoveAll(static c => c.IsDestroyed);
        foreach (var stage in lateUpdates) stage.RemoveAll(static c => c.IsDestroyed);
        // The start queue is left alone: the next frame's starts drop its destroyed entries anyway, and after a
        // level start it holds every part of the field, tens of thousands that a sweep here would walk for nothing.
    }
}
