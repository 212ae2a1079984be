using Platform.Physics;

namespace Platform;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls the hooks below, all on the one game thread:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, when the component is created: at the end of the scene build or instantiation
/// that added it (so the builder's settings are in place), or at once when added outside a build. It runs for
/// inactive objects too and before any other hook.</item>
/// <item><see cref="OnStart"/> once, in the start phase of the first frame on which the component is active and
/// enabled; a component created during a frame starts on the next one.</item>
/// <item><see cref="OnUpdate"/> every frame, <see cref="OnFixedStep"/> every fixed step (0.02 s) before the physics
/// step, <see cref="OnLateUpdate"/> after the tweens; only while active and enabled and after the start.</item>
/// <item>Contact hooks from the physics step, for the components of both objects.</item>
/// <item><see cref="OnDestroy"/> when the destruction is carried out, at the end of the frame.</item>
/// </list>
/// An exception thrown from a hook is logged with the object's name; the frame goes on.
/// </summary>
public abstract class Component
{
    private GameObject? gameObject;
    private CancellationTokenSource? destroySource;
    private bool enabled = true;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached.");

    public Transform Transform => GameObject.Transform;

    public World World => GameObject.World;

    public string Name => GameObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (IsCreated && GameObject.ActiveInHierarchy) World.SafeCall(this, value ? World.OnceHook.Enabled : World.OnceHook.Disabled);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>True once the destruction of the component or of its object has been carried out.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool IsCreated { get; set; }
    internal bool IsStarted { get; set; }
    internal bool StartParked { get; set; }
    internal bool DestroyQueued { get; set; }
    internal int RegistryIndex { get; set; } = -1;

    // The update list's bookkeeping: the component's place in the order of updates, whether its update is switched
    // off (see NeedsUpdate), and whether it still holds a slot in the list.
    internal long UpdateOrder { get; set; } = -1;
    internal bool UpdateIdle { get; set; }
    internal bool InUpdateList { get; set; }

    // The contact hooks the component's type overrides, filled in at its first contact (see ContactHooks).
    internal Physics.ContactHooks.Kinds ContactKinds { get; set; }

    /// <summary>
    /// Whether the frame calls <see cref="OnUpdate"/>; true until the component says otherwise. A component whose
    /// update has nothing to do for a while (an effect that has played out, a piece at rest) switches it off, and on
    /// again when work comes: switched off, it leaves the frame's list and costs the frame nothing. Switched on again,
    /// it updates in its old place in the order, in the current frame when that place is still to come.
    /// </summary>
    protected bool NeedsUpdate
    {
        get => !UpdateIdle;
        set => World.SetNeedsUpdate(this, value);
    }

    /// <summary>Cancelled when this component is destroyed; bind subscriptions to it with <c>AddTo(component)</c>.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            destroySource ??= new CancellationTokenSource();
            if (IsDestroyed && !destroySource.IsCancellationRequested) destroySource.Cancel();
            return destroySource.Token;
        }
    }

    internal void Attach(GameObject owner) => gameObject = owner;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        destroySource?.Cancel();
    }

    internal void InvokeCreate() => OnCreate();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeFixedStep() => OnFixedStep();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeDestroy() => OnDestroy();
    internal void InvokeEnabled()
    {
        if (StartParked)
        {
            StartParked = false;
            World.QueueStart(this);
        }
        OnEnabled();
    }
    internal void InvokeDisabled() => OnDisabled();

    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);
    internal void InvokeCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    // The per-frame hooks by the compiler's names, for the world's table of which types override which.
    internal const string UpdateHookName = nameof(OnUpdate);
    internal const string FixedStepHookName = nameof(OnFixedStep);
    internal const string LateUpdateHookName = nameof(OnLateUpdate);
    internal const string StartHookName = nameof(OnStart);
    internal const string CreateHookName = nameof(OnCreate);
    internal const string EnabledHookName = nameof(OnEnabled);
    internal const string DisabledHookName = nameof(OnDisabled);
    internal const string DestroyHookName = nameof(OnDestroy);

    protected virtual void OnCreate() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDestroy() { }

    /// <summary>The component became active and enabled (after its creation hook).</summary>
    protected virtual void OnEnabled() { }

    /// <summary>The component stopped being active and enabled, or is being destroyed.</summary>
    protected virtual void OnDisabled() { }

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The current frame's clock.</summary>
    protected GameClock Time => World.Clock;

    protected InputState Input => World.Input;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
