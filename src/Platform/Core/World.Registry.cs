using Platform.Rendering;

namespace Platform;

// The objects of the world: roots, components joining the per-frame lists, builds, copies of prototypes, the
// cameras and lights, and finding things by type or path.
public sealed partial class World
{
    private readonly List<Component> createQueue = new();
    private int buildDepth;

    /// <summary>Active, enabled cameras in the order they were enabled; the first is the one the window shows.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Active, enabled lights in the order they were enabled; the renderer lights the scene with the first.</summary>
    public IReadOnlyList<Light> Lights => lights;

    private readonly List<Camera> cameras = new();
    private readonly List<Light> lights = new();

    internal void Register(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Unregister(Camera c) => cameras.Remove(c);
    internal void Register(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Unregister(Light l) => lights.Remove(l);

    internal void AddRoot(GameObject g) => roots.Add(g);
    internal void RemoveRoot(GameObject g) => roots.Remove(g);
    internal int RootIndex(GameObject g) => roots.IndexOf(g);

    /// <summary>
    /// How many components have been added to the world so far: a list found by walking the scene holds every one
    /// of its kind while this stays the same.
    /// </summary>
    public long ComponentsAdded { get; private set; }

    internal void OnComponentAdded<T>(T c) where T : Component
    {
        ComponentsAdded++;
        var hooks = TypeHooks<T>.Value;
        if ((hooks & Hooks.Update) != 0)
        {
            c.UpdateOrder = nextUpdateOrder++;
            c.InUpdateList = true;
            updates.Add(c);
        }
        if ((hooks & Hooks.Update) != 0 && HookTable.RunsWhilePaused(c.GetType())) pausedUpdates.Add(c);
        if ((hooks & Hooks.FixedStep) != 0) fixedSteps.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) lateUpdates[(int)HookTable.StageOf(c.GetType())].Add(c);
        // A component with no start hook and no per-frame hook has nothing its start would change: it counts as
        // started at once instead of waiting in the start queue (most of a field's cells' parts are such).
        if ((hooks & StartedHooks) == 0) c.IsStarted = true;
        else pendingStart.Add(c);
        // Nor is there anything to create for a type without creation, enabling, disabling or destroy hooks: it
        // counts as created at once instead of at the end of the build.
        if ((hooks & Hooks.Lifetime) == 0) c.IsCreated = true;
        else if (buildDepth > 0) createQueue.Add(c);
        else Create(c);
    }

    private void Create(Component c)
    {
        if (c.IsDestroyed || c.IsCreated) return;
        c.IsCreated = true;
        SafeCall(c, OnceHook.Create);
        if (c.IsActiveAndEnabled) SafeCall(c, OnceHook.Enabled);
    }

    /// <summary>
    /// Begins a build: components added until the matching <see cref="EndBuild"/> get their creation hooks then, in
    /// the order they were added. Builds nest; the outermost end runs the hooks.
    /// </summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--buildDepth > 0) return;
        // Creation hooks may instantiate more; those join the queue and run in this same pass.
        for (var i = 0; i < createQueue.Count; i++) Create(createQueue[i]);
        createQueue.Clear();
    }

    /// <summary>
    /// Holds off garbage collection while a large build runs, up to <paramref name="bytes"/> of new objects: a build of
    /// tens of megabytes of objects that all stay gains nothing from a collection half-way through, which would only
    /// copy them. Starting the hold costs about a millisecond, so a build of a few megabytes (a level start) does
    /// without it.
    /// Dispose it when the build is done: that asks for a full collection in the background, for what the build
    /// replaced. Harmless when the runtime cannot grant it or one is already running.
    /// </summary>
    public static AllocationBurst HoldCollections(long bytes = 96L << 20) => new(bytes);

    /// <summary>Makes a new, independent copy of <paramref name="prototype"/> as a child of <paramref name="parent"/> (null: at the root).</summary>
    public GameObject Instantiate(Prototype prototype, Transform? parent = null)
    {
        if (parent is not null && parent.GameObject.IsDestroyed)
            throw new InvalidOperationException($"Cannot instantiate '{prototype.Name}' under the destroyed object '{parent.GameObject.Name}'.");
        BeginBuild();
        try
        {
            var made = prototype.Build(parent);
            if (made.Transform.Parent != parent) made.Transform.SetParent(parent, false);
            return made;
        }
        finally { EndBuild(); }
    }

    /// <summary>Instantiates and returns the component <typeparamref name="T"/> of the copy's root.</summary>
    public T Instantiate<T>(Prototype prototype, Transform? parent = null) where T : class
    {
        var made = Instantiate(prototype, parent);
        return made.GetComponent<T>() ?? throw new InvalidOperationException($"The prototype '{prototype.Name}' has no {typeof(T).Name} on its root.");
    }

    /// <summary>The first active and enabled <typeparamref name="T"/> in the scene, depth-first from the roots.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var r in roots)
        {
            if (r.IsDestroyed) continue;
            var c = r.GetComponentInChildren<T>();
            if (c is not null && (c is not Component comp || comp.Enabled)) return c;
        }
        return null;
    }

    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        foreach (var r in roots) if (!r.IsDestroyed) r.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>The object at a slash-separated path of names from a root, such as "Stage/Cells/(3, 4)".</summary>
    public GameObject? Find(string path)
    {
        var parts = path.Split('/');
        Transform? t = null;
        foreach (var r in roots) if (r.Name == parts[0] && !r.IsDestroyed) { t = r.Transform; break; }
        for (var i = 1; t is not null && i < parts.Length; i++) t = t.Find(parts[i]);
        return t?.GameObject;
    }
}
