namespace Platform.Animation;

public enum AnimatorParameterType { Bool, Float, Trigger }

/// <summary>A named parameter of a controller with its starting value (false, 0 or unset unless given).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue)
{
    public int NameHash { get; } = Animator.StringToHash(Name);
}

/// <summary>
/// The state machines an animator runs: parameters and layers of states joined by transitions. It is data built
/// in code, shared by every animator that uses it; build it completely before the first animator binds it.
/// <code>
/// var controller = new AnimatorController()
///     .AddBool("running")
///     .AddLayer("Base", layer =>
///     {
///         layer.AddState("Idle", idle);
///         layer.AddState("Run", run);
///         layer.AddTransition("Idle", "Run").When("running", true).Over(0.1f);
///         layer.AddTransition("Run", "Idle").When("running", false).Over(0.1f);
///     });
/// </code>
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorLayer> layers = new();

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public AnimatorController AddFloat(string name, float value = 0) => AddParameter(name, AnimatorParameterType.Float, value);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    /// <summary>Adds a layer. Layers are evaluated in order; each writes the properties its current state animates over the layers before it, mixed by its weight.</summary>
    public AnimatorController AddLayer(string name, Action<AnimatorLayer> build, float weight = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (layers.Any(l => l.Name == name)) throw new ArgumentException($"The controller already has a layer '{name}'.", nameof(name));
        var layer = new AnimatorLayer(this, name) { Weight = weight };
        layers.Add(layer);
        build(layer);
        if (layer.States.Count == 0) throw new ArgumentException($"The layer '{name}' has no state.", nameof(build));
        return this;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in parameters) if (p.Name == name) return p;
        return null;
    }

    internal int ParameterIndex(int hash)
    {
        for (var i = 0; i < parameters.Count; i++) if (parameters[i].NameHash == hash) return i;
        return -1;
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindParameter(name) is not null) throw new ArgumentException($"The controller already has a parameter '{name}'.", nameof(name));
        parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }
}

/// <summary>One state machine of a controller: its states (the first added is the default), the transitions between them and those from any state.</summary>
public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> transitions = new();

    internal AnimatorLayer(AnimatorController controller, string name)
    {
        Controller = controller;
        Name = name;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    /// <summary>How much of this layer shows over the layers before it, 0..1. The first layer always shows fully.</summary>
    public float Weight { get; set; } = 1f;

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Transitions in the order they are tried; those from any state are tried before those of the current state.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public AnimatorState DefaultState { get; private set; } = null!;

    /// <summary>Adds a state that plays <paramref name="clip"/> (null: an empty, non-looping state of 1 s).</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null, bool isDefault = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(Animator.StringToHash(name)) is not null)
            throw new ArgumentException($"The layer '{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(this, name, clip ?? AnimationClip.Empty(name));
        states.Add(state);
        if (isDefault || states.Count == 1) DefaultState = state;
        return state;
    }

    /// <summary>A transition from the state <paramref name="from"/> to the state <paramref name="to"/>; both must have been added.</summary>
    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(this, RequireState(from), RequireState(to));
        transitions.Add(t);
        return t;
    }

    /// <summary>A transition to <paramref name="to"/> from whichever state is current (but not from <paramref name="to"/> itself unless allowed).</summary>
    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(this, null, RequireState(to));
        transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in states) if (s.NameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }

    private AnimatorState RequireState(string name) =>
        FindState(Animator.StringToHash(name)) ?? throw new ArgumentException($"The layer '{Name}' has no state '{name}'.", nameof(name));
}

/// <summary>A state of a layer: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip clip)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + name);
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash { get; }

    public AnimationClip Clip { get; }

    /// <summary>Playback speed; negative values count as 0.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; private set; }

    public AnimatorState WithSpeed(float speed)
    {
        Speed = speed;
        return this;
    }

    public AnimatorState WithSpeedParameter(string parameter)
    {
        var p = Layer.Controller.FindParameter(parameter);
        if (p is null || p.Type != AnimatorParameterType.Float)
            throw new ArgumentException($"The speed parameter '{parameter}' of state '{Name}' is not a float parameter of the controller.", nameof(parameter));
        SpeedParameter = parameter;
        return this;
    }
}

public enum AnimatorConditionMode
{
    /// <summary>A bool parameter is true, or a trigger is set (a trigger is used up when its transition fires).</summary>
    If,

    /// <summary>A bool parameter is false.</summary>
    IfNot,

    Greater,
    Less,
}

public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold)
{
    internal int ParameterIndex { get; init; } = -1;
}

/// <summary>
/// A way out of a state (or out of any state) into another. It fires when all its conditions hold and, when it has
/// an exit time, once the state's normalized time passes it. Either it cuts over at once (<see cref="Duration"/> 0)
/// or it blends the pose over <see cref="Duration"/> seconds; the destination becomes the current state at once in
/// both cases.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorLayer layer, AnimatorState? from, AnimatorState to)
    {
        Layer = layer;
        From = from;
        To = to;
    }

    public AnimatorLayer Layer { get; }

    /// <summary>The state left, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public bool HasExitTime { get; private set; }

    /// <summary>Normalized time of the state left at which the transition may fire (looping states: in every loop, when below 1).</summary>
    public float ExitTime { get; private set; }

    /// <summary>Blend time in seconds (0: immediate).</summary>
    public float Duration { get; private set; }

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; private set; }

    /// <summary>For transitions from any state: whether they may restart the state that is already current. Off by default.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition When(string parameter, bool value) =>
        Add(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot, 0, AnimatorParameterType.Bool);

    public AnimatorTransition WhenTrigger(string parameter) => Add(parameter, AnimatorConditionMode.If, 0, AnimatorParameterType.Trigger);

    public AnimatorTransition WhenGreater(string parameter, float threshold) =>
        Add(parameter, AnimatorConditionMode.Greater, threshold, AnimatorParameterType.Float);

    public AnimatorTransition WhenLess(string parameter, float threshold) =>
        Add(parameter, AnimatorConditionMode.Less, threshold, AnimatorParameterType.Float);

    public AnimatorTransition AtExitTime(float normalizedTime)
    {
        if (!(normalizedTime >= 0) || float.IsInfinity(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time is a normalized time of 0 or more.");
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition Over(float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A blend time is 0 or more seconds.");
        Duration = seconds;
        return this;
    }

    public AnimatorTransition StartingAt(float normalizedTime)
    {
        if (!(normalizedTime >= 0) || float.IsInfinity(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "A start offset is a normalized time of 0 or more.");
        Offset = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }

    private AnimatorTransition Add(string parameter, AnimatorConditionMode mode, float threshold, AnimatorParameterType type)
    {
        var p = Layer.Controller.FindParameter(parameter);
        if (p is null) throw new ArgumentException($"The controller has no parameter '{parameter}'.", nameof(parameter));
        if (p.Type != type) throw new ArgumentException($"The parameter '{parameter}' is a {p.Type}, not a {type}.", nameof(parameter));
        conditions.Add(new AnimatorCondition(parameter, mode, threshold) { ParameterIndex = Layer.Controller.ParameterIndex(p.NameHash) });
        return this;
    }
}
