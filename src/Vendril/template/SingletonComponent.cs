using Platform;

/// <summary>
/// Base of a component of which the scene holds one. <see cref="Instance"/> finds it on first use; a second copy
/// removes itself (the component only, not its object) in its creation hook, and the first one found is kept.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : Component
{
    // The kept instance and every created copy, held by the game's services (one game a thread), so that a lookup
    // never walks the scene: a read with no instance happens every frame in a scene without one, and a level holds
    // tens of thousands of objects.
    private sealed class Slot
    {
        public T? Instance;
        public readonly List<SingletonComponent<T>> Created = new();
    }

    protected SingletonComponent()
    {
    }

    /// <summary>The scene's one instance, or null (with an engine-log error on every such read) when there is none.</summary>
    public static T? Instance
    {
        get
        {
            var found = Lookup(GameServices.Current.Shared<Slot>(), World.Current);
            if (found is null) Log.Error(typeof(T).FullName + " をアタッチしているSceneObjectはありません");
            return found;
        }
    }

    // A destroyed component counts as no component, so the slot is searched again after a scene reload.
    private static T? Lookup(Slot slot, World? world)
    {
        if (slot.Instance is not null && !slot.Instance.IsDestroyed) return slot.Instance;
        slot.Instance = null;
        slot.Created.RemoveAll(static c => c.IsDestroyed);
        foreach (var c in slot.Created)
            if (c.World == world && c.IsActiveAndEnabled && c is T t) { slot.Instance = t; break; }
        return slot.Instance;
    }

    /// <summary>Applies the one-instance rule. A derived class that overrides this calls the base first.</summary>
    protected override void OnCreate()
    {
        var slot = World.Services.Shared<Slot>();
        slot.Created.Add(this);
        var kept = Lookup(slot, World);
        // An instance on an inactive object is not found by the search; it is still the only one, so it is kept
        // rather than destroyed for want of another.
        if (kept is null && this is T self) { slot.Instance = self; return; }
        if (ReferenceEquals(kept, this)) return;
        GameObject.Destroy(this);
        Log.Error(typeof(T).FullName + " は既に他のSceneObjectにアタッチされているため、コンポーネントを破棄しました. アタッチされているSceneObjectは "
            + kept!.GameObject.Name + " です.");
    }
}
