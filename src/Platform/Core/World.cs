using Platform.Physics;
using Platform.Reactive;
using Platform.Rendering;
using Platform.Tweening;
using R3;

namespace Platform;

/// <summary>
/// The running game: the loaded scene's objects, the clock, the input, the tweens, the physics and R3's frame and
/// time providers. <see cref="Tick"/> is the one frame, shared by every host; the phases are listed in
/// src/Platform/README.md and in <see cref="Tick"/>. Objects made during a frame get their start hook on the next
/// frame; destruction is carried out at the end.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] private static World? current;

    private readonly List<GameObject> roots = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> updates = new();
    private readonly List<Component> fixedSteps = new();
    private readonly List<Component> pausedUpdates = new();
    private readonly List<Component>[] lateUpdates = [new(), new(), new(), new()];
    private readonly List<object> destroyQueue = new();
    private readonly List<(long Due, object Target)> delayedDestroys = new();
    private readonly List<Component> createQueue = new();
    private readonly List<Component> scratch = new();
    private int buildDepth;
    private long fixedAccumulator;
    private string? pendingScene;
    private bool removalsPending;
    private long nextUpdateOrder;
    private int updateWalk = -1;
    private bool idleInUpdates;
    private UI.UiSystem? ui;
    private Exception? subscriberFailure;

    public World(int seed = 0)
    {
        Tweens = new TweenEngine(Clock);
        Random = new Random(seed);
        EffectsRandom = new Random(unchecked(seed * 31 + 17));
        Seed = seed;
        MakeCurrent();
    }

    /// <summary>The world the game thread is running; set by the constructor and by <see cref="MakeCurrent"/>.</summary>
    public static World? Current => current;

    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public TweenEngine Tweens { get; }
    public PhysicsWorld Physics { get; } = new();
    public GameFrameProvider FrameProvider { get; } = new();
    public GameTimeProvider TimeProvider { get; } = new();
    public ComponentList<MeshRenderer> Renderers { get; } = new();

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

    /// <summary>
    /// Where each frame's input comes from (the devices in the window; a script, a virtual finger or a fuzzer
    /// elsewhere). Null: nothing is reported, and what a test writes into <see cref="Input"/> between frames counts.
    /// </summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>The screen UI of this world: its canvases, the pointer's raycast and dispatch, the joysticks.</summary>
    public UI.UiSystem Ui => ui ??= new UI.UiSystem(this);

    /// <summary>The game's random numbers, seeded by <c>--seed</c>.</summary>
    public Random Random { get; private set; }

    /// <summary>
    /// Random numbers for looks only (particles, sparkles), seeded by <c>--seed</c> too but apart from
    /// <see cref="Random"/>: an effect added or changed never changes the field a seed plays.
    /// </summary>
    public Random EffectsRandom { get; }

    public int Seed { get; }

    /// <summary>Screen size in pixels, as the host last reported it.</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The scene that was last loaded, or null before the first.</summary>
    public string? SceneName { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// While true the game stands still: a frame still takes its input and lets the UI dispatch its presses, and
    /// the components marked <see cref="RunWhilePausedAttribute"/> get their update, but the clock, the starts, the
    /// other updates, R3's frames and timers, the physics, the tweens and the late updates do not move. A change
    /// takes effect from the next frame on.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Set when the game asks to be closed; the window host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Systems of the host or of other platform parts that need a call once a frame after the late updates.</summary>
    public event Action<World>? FrameEnded;

    /// <summary>Raised after a scene was torn down and the next one built.</summary>
    public event Action<World>? SceneLoaded;

    /// <summary>
    /// Makes this world the current one, R3's default frame and time provider, and the place where an exception
    /// thrown by an R3 subscriber ends: the same road as a throwing hook (see <see cref="RethrowHookExceptions"/>).
    /// </summary>
    public void MakeCurrent()
    {
        current = this;
        ObservableSystem.DefaultFrameProvider = FrameProvider;
        ObservableSystem.DefaultTimeProvider = TimeProvider;
        ObservableSystem.RegisterUnhandledExceptionHandler(OnSubscriberFailure);
    }

    private static void OnSubscriberFailure(Exception e)
    {
        // R3 calls this on the thread where the subscriber threw; a world runs on one thread only.
        var world = current;
        if (world is null) { Log.Error($"A subscriber failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); return; }
        world.ReportSubscriberFailure(e);
    }

    private void ReportSubscriberFailure(Exception e)
    {
        if (RethrowHookExceptions) { subscriberFailure ??= e; return; }
        Log.Error($"A subscriber failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // R3 catches what a subscriber throws and hands it to the handler above, inside its own loops: the failure is
    // kept and thrown here, between two phases, where it cannot leave R3's lists half walked.
    private void ThrowSubscriberFailure()
    {
        if (subscriberFailure is not { } e) return;
        subscriberFailure = null;
        throw new SubscriberException(e);
    }

    // ----- the frame ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds, in this order:
    /// <list type="number">
    /// <item>input: the clock starts the frame, the <see cref="InputSource"/> reports what happened since the last
    /// frame, the UI dispatches a press to its element, the joysticks take the pointer;</item>
    /// <item>start hooks of the components waiting to start;</item>
    /// <item>updates, then R3's per-frame work, then R3's timers that fell due;</item>
    /// <item>zero or more fixed steps of 0.02 s: fixed-step hooks, then the physics step with its contacts;</item>
    /// <item>tweens;</item>
    /// <item>late updates in their stages: <see cref="LateStage.Animate"/>, <see cref="LateStage.Default"/>,
    /// <see cref="LateStage.Follow"/>, <see cref="LateStage.Present"/>;</item>
    /// <item>the frame-end systems (<see cref="FrameEnded"/>), destruction, and a scene load that was asked for;</item>
    /// <item>the input of the frame is closed.</item>
    /// </list>
    /// A frame that begins <see cref="Paused"/> is zero seconds long: it runs the input phase, the updates of the
    /// <see cref="RunWhilePausedAttribute"/> components, destruction and a scene load, then closes the input.
    /// The host draws after the call; drawing reads the scene and never writes it.
    /// </summary>
    public void Tick(float dt)
    {
        if (current != this) MakeCurrent();
        var paused = Paused;
        Clock.BeginFrame(paused ? 0 : dt);
        if (!paused) FrameProvider.BeginFrame();

        InputSource?.Fill(Input, this);
        ui?.TakeInput();
        if (paused)
        {
            RunPhase(pausedUpdates, static c => { if (!c.UpdateIdle) c.InvokeUpdate(); });
            EndFrame();
            return;
        }

        RunStarts();
        RunUpdates();
        FrameProvider.Run();
        ThrowSubscriberFailure();
        TimeProvider.AdvanceTo(Clock.Ticks);
        ThrowSubscriberFailure();

        fixedAccumulator += Clock.DeltaTicks;
        var steps = 0;
        while (fixedAccumulator >= GameClock.FixedDeltaTicks)
        {
            fixedAccumulator -= GameClock.FixedDeltaTicks;
            if (++steps > MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            RunPhase(fixedSteps, static c => c.InvokeFixedStep());
            Physics.Step(GameClock.FixedDeltaTime);
        }
        ThrowSubscriberFailure();

        Tweens.Advance(Clock.DeltaTime);
        ThrowSubscriberFailure();
        foreach (var stage in lateUpdates) RunPhase(stage, static c => c.InvokeLateUpdate());
        FrameEnded?.Invoke(this);
        EndFrame();
    }

    private void EndFrame()
    {
        RunDestroys();
        if (pendingScene is not null) DoLoadScene();
        ThrowSubscriberFailure();
        Input.EndFrame();
    }

    /// <summary>More fixed steps than this in one frame are dropped, so that a slow frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Tick(dt);
    }

    /// <summary>
    /// Runs whole frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of game time have passed,
    /// or until the world is <see cref="Paused"/>: no game time passes then, so waiting for it would never end.
    /// </summary>
    public void RunSeconds(double seconds, float dt = 1f / 60f)
    {
        var end = Clock.Ticks + GameClock.SecondsToTicks(seconds);
        while (Clock.Ticks < end && !Paused) Tick(dt);
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        scratch.Clear();
        // Only the components that are waiting now: those that these start hooks make start next frame.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed || c.IsStarted) { pendingStart[i] = null!; continue; }
            // A level holds tens of thousands of hidden parts (rail pieces, ghosts): instead of looking at them every
            // frame, they wait aside until they become active and enabled, which queues them again.
            if (!c.IsActiveAndEnabled) { c.StartParked = true; pendingStart[i] = null!; continue; }
            scratch.Add(c);
            pendingStart[i] = null!;
        }
        pendingStart.RemoveAll(static c => c is null);
        foreach (var c in scratch)
        {
            if (c.IsDestroyed || c.IsStarted) continue;
            c.IsStarted = true;
            SafeCall(c, OnceHook.Start);
        }
        scratch.Clear();
    }

    /// <summary>Queues the start of a component that was waiting aside while inactive or disabled.</summary>
    internal void QueueStart(Component c)
    {
        if (!c.IsStarted && !c.IsDestroyed) pendingStart.Add(c);
    }

    private void RunPhase(List<Component> list, Action<Component> call)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { ReportHookFailure(c, e); }
        }
    }

    // The update list is kept in the order in which the components were added, so that a component that switches its
    // update off and on again keeps its place among the others.
    private void RunUpdates()
    {
        // Components added during the phase wait for their start, on the next frame.
        var end = nextUpdateOrder;
        try
        {
            for (updateWalk = 0; updateWalk < updates.Count; updateWalk++)
            {
                var c = updates[updateWalk];
                if (c.UpdateOrder >= end) break;
                if (c.UpdateIdle || !c.IsStarted || !c.IsActiveAndEnabled) continue;
                try { c.InvokeUpdate(); }
                catch (Exception e) { ReportHookFailure(c, e); }
            }
        }
        finally { updateWalk = -1; }
        if (!idleInUpdates) return;
        idleInUpdates = false;
        updates.RemoveAll(static c =>
        {
            if (!c.UpdateIdle) return false;
            c.InUpdateList = false;
            return true;
        });
    }

    /// <summary>Switches a component's update off or on (<see cref="Component.NeedsUpdate"/>).</summary>
    internal void SetNeedsUpdate(Component c, bool on)
    {
        if (c.UpdateIdle != on) return;
        c.UpdateIdle = !on;
        if (!on)
        {
            // It leaves the list after the update phase: taking it out now would shift the list under the walk.
            if (c.InUpdateList) idleInUpdates = true;
            return;
        }
        if (c.InUpdateList || c.IsDestroyed || c.UpdateOrder < 0) return;
        var lo = 0;
        var hi = updates.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (updates[mid].UpdateOrder < c.UpdateOrder) lo = mid + 1;
            else hi = mid;
        }
        updates.Insert(lo, c);
        c.InUpdateList = true;
        // Put back behind the one being updated, it has had its turn this frame; ahead of it, it still gets it.
        if (updateWalk >= 0 && lo <= updateWalk) updateWalk++;
    }

    /// <summary>
    /// Components in the frame's update list: those whose type has an update, less those that switched it off
    /// (<see cref="Component.NeedsUpdate"/>), which leave the list at the end of the update phase.
    /// </summary>
    public int UpdateListCount => updates.Count;

    internal void SafeCall(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    // The hooks that run once per component, called without a delegate: a level start calls them 50,000 times.
    internal enum OnceHook { Create, Start, Enabled, Disabled, Destroy }

    internal void SafeCall(Component c, OnceHook hook)
    {
        try
        {
            switch (hook)
            {
                case OnceHook.Create: c.InvokeCreate(); break;
                case OnceHook.Start: c.InvokeStart(); break;
                case OnceHook.Enabled: c.InvokeEnabled(); break;
                case OnceHook.Disabled: c.InvokeDisabled(); break;
                case OnceHook.Destroy: c.InvokeDestroy(); break;
            }
        }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    /// <summary>Calls a hook with an argument without making a closure (contacts are dispatched every physics step).</summary>
    internal void SafeCall<TArg>(Component c, Action<Component, TArg> hook, TArg arg)
    {
        try { hook(c, arg); }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    /// <summary>When set, an exception from a hook is rethrown instead of logged (tests want to see it).</summary>
    public bool RethrowHookExceptions { get; set; }

    private void ReportHookFailure(Component c, Exception e)
    {
        if (RethrowHookExceptions) throw new HookException(c, e);
        Log.Error($"{c.GetType().Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}", c);
    }

    // ----- objects and components ------------------------------------------------------------------------------

    internal void AddRoot(GameObject g) => roots.Add(g);
    internal void RemoveRoot(GameObject g) => roots.Remove(g);
    internal int RootIndex(GameObject g) => roots.IndexOf(g);

    internal void OnComponentAdded(Component c)
    {
        var hooks = HookTable.For(c.GetType());
        if ((hooks & Hooks.Update) != 0)
        {
            c.UpdateOrder = nextUpdateOrder++;
            c.InUpdateList = true;
            updates.Add(c);
        }
        if ((hooks & Hooks.Update) != 0 && HookTable.RunsWhilePaused(c.GetType())) pausedUpdates.Add(c);
        if ((hooks & Hooks.FixedStep) != 0) fixedSteps.Add(c);
        if ((hooks & Hooks.LateUpdate) != 0) lateUpdates[(int)HookTable.StageOf(c.GetType())].Add(c);
        pendingStart.Add(c);
        if (buildDepth > 0) createQueue.Add(c);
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
    /// Holds off garbage collection while a large build runs, up to <paramref name="bytes"/> of new objects: a level
    /// start makes some 25 MB of objects that all stay, and a collection half-way through would only copy them.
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

    // ----- scenes ------------------------------------------------------------------------------------------------

    /// <summary>Replaces the scene at the end of this frame: every object is destroyed (destroy hooks run), then the scene is built.</summary>
    public void LoadScene(string name)
    {
        SceneRegistry.Get(name);
        pendingScene = name;
    }

    /// <summary>Builds a scene now, into an empty world; for hosts and tests before the first frame.</summary>
    public void LoadSceneNow(string name)
    {
        SceneRegistry.Get(name);
        pendingScene = name;
        DoLoadScene();
    }

    private void DoLoadScene()
    {
        var name = pendingScene!;
        pendingScene = null;
        foreach (var r in roots.ToArray()) Destroy(r);
        RunDestroys();
        roots.Clear();
        delayedDestroys.Clear();
        Tweens.KillAll();
        SceneName = name;
        BeginBuild();
        try { SceneRegistry.Get(name)(this); }
        finally { EndBuild(); }
        SceneLoaded?.Invoke(this);
    }

    public void Dispose()
    {
        foreach (var r in roots.ToArray()) Destroy(r);
        RunDestroys();
        Tweens.KillAll();
        Physics.Clear();
        FrameProvider.Clear();
        TimeProvider.Clear();
        if (current == this) current = null;
    }

    [Flags]
    private enum Hooks { None = 0, Update = 1, FixedStep = 2, LateUpdate = 4 }

    // Only components that override a per-frame hook are walked each frame, so idle objects cost nothing.
    private static class HookTable
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> cache = new();
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LateStage> stages = new();

        public static Hooks For(Type t) => cache.TryGetValue(t, out var h) ? h : cache.GetOrAdd(t, Find);

        /// <summary>The late stage of a component type, read once from its <see cref="RunInAttribute"/>.</summary>
        public static LateStage StageOf(Type t) => stages.TryGetValue(t, out var s) ? s : stages.GetOrAdd(t, static t =>
            (System.Reflection.CustomAttributeExtensions.GetCustomAttribute<RunInAttribute>(t, inherit: true)?.Stage) ?? LateStage.Default);

        public static bool RunsWhilePaused(Type t) => paused.TryGetValue(t, out var p) ? p : paused.GetOrAdd(t, static t =>
            System.Reflection.CustomAttributeExtensions.GetCustomAttribute<RunWhilePausedAttribute>(t, inherit: true) is not null);

        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> paused = new();

        private static Hooks Find(Type t)
        {
            var h = Hooks.None;
            if (Overrides(t, "OnUpdate")) h |= Hooks.Update;
            if (Overrides(t, "OnFixedStep")) h |= Hooks.FixedStep;
            if (Overrides(t, "OnLateUpdate")) h |= Hooks.LateUpdate;
            return h;
        }

        private static bool Overrides(Type t, string method) =>
            t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.DeclaringType != typeof(Component);
    }
}

/// <summary>An exception from a component hook, rethrown with the component named (tests only).</summary>
public sealed class HookException(Component component, Exception inner)
    : Exception($"{component} failed in a hook: {inner.Message}", inner)
{
    public Component Component { get; } = component;
}

/// <summary>An exception from an R3 subscriber, rethrown after the phase in which it was thrown (tests only).</summary>
public sealed class SubscriberException(Exception inner)
    : Exception($"A subscriber failed: {inner.Message}", inner);

/// <summary>A stretch of building during which the collector waits; see <see cref="World.HoldCollections"/>.</summary>
public readonly struct AllocationBurst : IDisposable
{
    private readonly bool started;

    internal AllocationBurst(long bytes)
    {
        if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) return;
        try { started = GC.TryStartNoGCRegion(bytes); }
        catch (ArgumentOutOfRangeException) { started = false; }
        catch (InvalidOperationException) { started = false; }
    }

    public void Dispose()
    {
        if (!started) return;
        // The region ends by itself when the build outgrew it; only a region still running is ended here.
        if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        // What the build replaced (the last level's cells) is garbage now, most of it in the oldest generation, and
        // the held collections have moved the collector's own timing of a full collection: left to itself it let
        // such levels pile up into gigabytes over hours. A background collection takes them back while play goes on.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }
}
