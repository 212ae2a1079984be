namespace Platform;

/// <summary>
/// A named node of the scene: a transform, a list of components, an active flag. Made with <c>new</c> (at the scene
/// root of <see cref="World.Current"/>, or under a parent) or by <see cref="World.Instantiate(Prototype, Transform?)"/>.
/// </summary>
public sealed class GameObject
{
    // Made with the first component: many of a level's objects (a cell's groups and hidden pieces) never get one.
    private List<Component>? components;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    public GameObject(string name, Transform? parent = null)
        : this(parent?.GameObject.World ?? World.Current ?? throw new InvalidOperationException("No world is running."), name, parent)
    {
    }

    public GameObject(World world, string name, Transform? parent = null)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        if (parent is not null && parent.GameObject.IsDestroyed)
            throw new InvalidOperationException($"Cannot add '{name}' under the destroyed object '{parent.GameObject.Name}'.");
        if (parent is null) world.AddRoot(this);
        Transform.AttachFresh(parent);
        activeInHierarchy = parent?.GameObject.activeInHierarchy ?? true;
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    public World World { get; }

    /// <summary>Free for the game's use: a label that look-ups and tests may filter on.</summary>
    public string Tag { get; set; } = "";

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active. Inactive objects get no updates, report no contacts and draw nothing.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True once the destruction has been carried out (end of the frame of the call, or after its delay).</summary>
    public bool IsDestroyed { get; private set; }

    internal bool DestroyQueued { get; set; }

    /// <summary>Raised once when the destruction is carried out, after the components' destroy hooks.</summary>
    public event Action<GameObject>? Destroyed;

    public IReadOnlyList<Component> Components => components ?? (IReadOnlyList<Component>)Array.Empty<Component>();

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = activeSelf && (parent is null || parent.GameObject.activeInHierarchy) && !IsDestroyed;
        if (now == activeInHierarchy) return;
        activeInHierarchy = now;
        if (components is not null)
            foreach (var c in components)
            {
                // A switched-off component neither wakes nor sleeps with its object.
                if (!c.IsCreated || !c.Enabled) continue;
                World.SafeCall(c, now ? World.OnceHook.Enabled : World.OnceHook.Disabled);
            }
        var n = Transform.ChildCount;
        for (var i = 0; i < n; i++) Transform.GetChild(i).GameObject.RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Adds a component. Inside a build (scene build or instantiation) its creation hook runs when the build ends, so
    /// the builder can set its fields first; outside one it runs before this returns, after <paramref name="init"/>.
    /// </summary>
    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        ThrowIfDestroyed();
        var c = new T();
        c.Attach(this);
        (components ??= new List<Component>(2)).Add(c);
        init?.Invoke(c);
        World.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        if (components is null) return null;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        if (components is null) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    /// <summary>This object first, then its children depth-first. Inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var n = Transform.ChildCount;
        for (var i = 0; i < n; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(into);
        var n = Transform.ChildCount;
        for (var i = 0; i < n; i++) Transform.GetChild(i).GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => components?.Remove(c);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        activeInHierarchy = false;
    }

    internal void RaiseDestroyed() => Destroyed?.Invoke(this);

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException($"The object '{Name}' has been destroyed.");
    }

    public override string ToString() => Name;

    /// <summary>Destroys the object and its children at the end of this frame, or <paramref name="delay"/> seconds of game time later.</summary>
    public static void Destroy(GameObject obj, float delay = 0) => obj.World.Destroy(obj, delay);

    public static void Destroy(Component component) => component.World.Destroy(component);
}
