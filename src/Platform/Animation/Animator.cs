using System.Numerics;

namespace Platform.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on the child transforms its clips name, and keeps the
/// controller's parameters.
/// <para>
/// Timing: the animator evaluates in the late-update phase, after the updates, the fixed steps (physics contacts)
/// and the tweens of the frame. There it advances the time of each layer, takes at most one transition per layer
/// and writes the pose. So a parameter set anywhere in a frame (an update, a contact, a tween callback) has moved
/// the layer into its new state by the end of that frame, and every hook of the next frame reads the new state.
/// When a transition blends, its destination is the current state from the start of the blend.
/// </para>
/// <para>
/// <see cref="Play(string, int, float)"/> switches at once: the state info reads the new state and time on return,
/// and the next evaluation writes the pose at exactly that time before time moves on.
/// </para>
/// </summary>
[RunIn(LateStage.Animate)]
public sealed class Animator : Component
{
    private AnimatorController? controller;
    private float[] values = Array.Empty<float>();
    private LayerRun[] layers = Array.Empty<LayerRun>();
    private Transform[] slotTransforms = Array.Empty<Transform>();
    private AnimatedProperty[] slotProperties = Array.Empty<AnimatedProperty>();
    private Vector4[] rest = Array.Empty<Vector4>();
    private Vector4[] pose = Array.Empty<Vector4>();
    private readonly HashSet<string> warned = new();
    private bool bound;

    /// <summary>The state machines to run. Setting it binds the clips' paths and starts every layer in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            bound = false;
            if (IsCreated) Bind();
        }
    }

    /// <summary>Multiplies the time of every layer.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => layers.Length;

    /// <summary>A stable 32-bit hash of a state or parameter name (FNV-1a over the UTF-16 text).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name)
            {
                h = (h ^ (byte)ch) * 16777619u;
                h = (h ^ (byte)(ch >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }

    protected override void OnCreate() => Bind();

    protected override void OnLateUpdate() => Evaluate(Time.DeltaTime);

    // ----- parameters ------------------------------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    public void SetBool(int hash, bool value) => Set(hash, null, AnimatorParameterType.Bool, value ? 1 : 0);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;

    public bool GetBool(int hash) => Get(hash, null, AnimatorParameterType.Bool) != 0;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public void SetFloat(int hash, float value) => Set(hash, null, AnimatorParameterType.Float, value);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    public float GetFloat(int hash) => Get(hash, null, AnimatorParameterType.Float);

    /// <summary>Sets a trigger: it stays set until a transition that waits for it fires, or until <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void SetTrigger(int hash) => Set(hash, null, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public void ResetTrigger(int hash) => Set(hash, null, AnimatorParameterType.Trigger, 0);

    /// <summary>Whether a trigger is set and not yet used up.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;

    // ----- layers and states -----------------------------------------------------------------------------------

    /// <summary>Index of the layer named <paramref name="name"/>, or -1 when there is none.</summary>
    public int GetLayerIndex(string name)
    {
        for (var i = 0; i < layers.Length; i++) if (layers[i].Layer.Name == name) return i;
        return -1;
    }

    public string GetLayerName(int layerIndex) => Run(layerIndex).Layer.Name;

    public float GetLayerWeight(int layerIndex) => Run(layerIndex).Weight;

    public void SetLayerWeight(int layerIndex, float weight) => Run(layerIndex).Weight = MathUtil.Clamp01(weight);

    /// <summary>The state the layer is in now, with its normalized time and length.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => GetCurrentStateInfo(layerIndex);

    public AnimatorStateInfo GetCurrentStateInfo(int layerIndex)
    {
        var run = Run(layerIndex);
        return new AnimatorStateInfo(run.State, run.NormalizedTime, run.EffectiveSpeed(this));
    }

    /// <summary>True while a transition of the layer is still blending (its destination is already the current state).</summary>
    public bool IsInTransition(int layerIndex) => Run(layerIndex).BlendDuration > 0;

    public bool HasState(int layerIndex, int stateHash) => Run(layerIndex).Layer.FindState(stateHash) is not null;

    /// <summary>Switches <paramref name="layer"/> to the state at once, from <paramref name="normalizedTime"/> (0 its start, 1 its end).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = 0, float normalizedTime = 0) => Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>Blends <paramref name="layer"/> into the state over <paramref name="seconds"/>, starting it at <paramref name="normalizedTime"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0, float normalizedTime = 0)
    {
        var run = Run(layer);
        var state = run.Layer.FindState(StringToHash(stateName));
        if (state is null) { WarnOnce($"The layer '{run.Layer.Name}' has no state '{stateName}'."); return; }
        Enter(run, state, MathF.Max(0, seconds), MathF.Max(0, normalizedTime));
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        var run = Run(layer);
        var state = run.Layer.FindState(hash);
        if (state is null)
        {
            WarnOnce($"The layer '{run.Layer.Name}' has no state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}'.");
            return;
        }
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0) normalizedTime = 0;
        Enter(run, state, 0, normalizedTime);
        run.HoldTime = true;
    }

    // ----- evaluation ------------------------------------------------------------------------------------------

    /// <summary>Advances every layer by <paramref name="dt"/> seconds, takes due transitions and writes the pose. The late-update hook calls it once a frame.</summary>
    public void Evaluate(float dt)
    {
        if (!bound) Bind();
        if (layers.Length == 0) return;
        dt *= MathF.Max(0, Speed);
        foreach (var run in layers)
        {
            var prev = run.NormalizedTime;
            if (run.HoldTime) run.HoldTime = false;
            else
            {
                run.Time += dt * run.EffectiveSpeed(this);
                var len = run.State.Clip.Length;
                if (!run.State.Clip.Loop && run.Time > len) run.Time = len;
                if (run.BlendDuration > 0)
                {
                    run.BlendElapsed += dt;
                    if (run.BlendElapsed >= run.BlendDuration) run.EndBlend();
                }
            }
            TakeTransition(run, prev);
        }
        WritePose();
    }

    private void TakeTransition(LayerRun run, float prevNormalized)
    {
        // Transitions from any state come first, then the current state's own, each in the order they were added.
        for (var pass = 0; pass < 2; pass++)
        {
            // Index loops: a foreach over the read-only lists would make an enumerator every frame.
            var transitions = run.Layer.Transitions;
            for (var ti = 0; ti < transitions.Count; ti++)
            {
                var t = transitions[ti];
                if (pass == 0 ? t.From is not null : t.From != run.State) continue;
                if (t.From is null && t.To == run.State && !t.CanTransitionToSelf) continue;
                if (t.HasExitTime && !ExitTimeReached(run, prevNormalized, t.ExitTime)) continue;
                if (!ConditionsHold(t)) continue;
                foreach (var c in t.Conditions)
                    if (controller!.Parameters[c.ParameterIndex].Type == AnimatorParameterType.Trigger) values[c.ParameterIndex] = 0;
                Enter(run, t.To, t.Duration, t.Offset);
                return;
            }
        }
    }

    private static bool ExitTimeReached(LayerRun run, float prev, float exit)
    {
        var now = run.NormalizedTime;
        if (!run.State.Clip.Loop || exit >= 1) return now >= exit;
        // A looping state passes an exit time below 1 once in every loop.
        return MathF.Floor(now - exit) > MathF.Floor(prev - exit) || (now == exit && prev == now);
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (var ci = 0; ci < conditions.Count; ci++)
        {
            var c = conditions[ci];
            var v = values[c.ParameterIndex];
            var ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Enter(LayerRun run, AnimatorState state, float blend, float normalizedOffset)
    {
        if (blend > 0)
        {
            // Blend from what the layer showed last: a frozen copy of its output, so that a transition cutting into
            // another blend starts from the pose on screen.
            Array.Copy(run.Out, run.From, run.Out.Length);
            Array.Copy(run.OutHas, run.FromHas, run.OutHas.Length);
            run.BlendDuration = blend;
            run.BlendElapsed = 0;
        }
        else run.EndBlend();
        run.State = state;
        var len = state.Clip.Length;
        run.Time = state.Clip.Loop ? normalizedOffset * len : MathF.Min(normalizedOffset, 1) * len;
        run.Slots = run.SlotsByState[state];
    }

    private void WritePose()
    {
        Array.Copy(rest, pose, rest.Length);
        for (var li = 0; li < layers.Length; li++)
        {
            var run = layers[li];
            var weight = li == 0 ? 1f : run.Weight;
            var w = run.BlendDuration > 0 ? MathUtil.Clamp01(run.BlendElapsed / run.BlendDuration) : 1f;
            Array.Clear(run.OutHas);
            var clip = run.State.Clip;
            var sampleTime = clip.Loop ? Repeat(run.Time, clip.Length) : run.Time;
            for (var ci = 0; ci < clip.Curves.Count; ci++)
            {
                var slot = run.Slots[ci];
                if (slot < 0) continue;
                var curve = clip.Curves[ci];
                var target = curve.Property == AnimatedProperty.LocalRotation ? Q(curve.SampleRotation(sampleTime)) : V(curve.SampleVector(sampleTime));
                var from = run.BlendDuration > 0 && run.FromHas[slot] ? run.From[slot] : pose[slot];
                run.Out[slot] = w >= 1 ? target : Mix(slot, from, target, w);
                run.OutHas[slot] = true;
            }
            if (run.BlendDuration > 0)
            {
                // Properties the state left animated and the new one does not ease back to what lies beneath.
                for (var s = 0; s < run.FromHas.Length; s++)
                {
                    if (!run.FromHas[s] || run.OutHas[s]) continue;
                    run.Out[s] = Mix(s, run.From[s], pose[s], w);
                    run.OutHas[s] = true;
                }
            }
            for (var s = 0; s < pose.Length; s++)
                if (run.OutHas[s]) pose[s] = weight >= 1 ? run.Out[s] : Mix(s, pose[s], run.Out[s], weight);
        }
        for (var s = 0; s < pose.Length; s++)
        {
            var t = slotTransforms[s];
            if (t.GameObject.IsDestroyed) continue;
            var v = pose[s];
            switch (slotProperties[s])
            {
                case AnimatedProperty.LocalPosition: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.LocalScale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                default: t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
            }
        }
    }

    private Vector4 Mix(int slot, Vector4 a, Vector4 b, float t)
    {
        if (slotProperties[slot] != AnimatedProperty.LocalRotation) return MathUtil.Lerp(a, b, t);
        var q = MathUtil.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), t);
        return Q(q);
    }

    private static Vector4 V(Vector3 v) => new(v, 0);

    private static Vector4 Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static float Repeat(float t, float length)
    {
        var r = t % length;
        return r < 0 ? r + length : r;
    }

    // ----- binding ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Resolves every curve's path once and records the rest pose of the animated properties: what a layer shows
    /// for a property that none of its states animate right now is whatever the layers before it show, and the
    /// first layer starts from this rest pose.
    /// </summary>
    private void Bind()
    {
        bound = true;
        if (controller is null)
        {
            values = Array.Empty<float>();
            layers = Array.Empty<LayerRun>();
            slotTransforms = Array.Empty<Transform>();
            slotProperties = Array.Empty<AnimatedProperty>();
            rest = pose = Array.Empty<Vector4>();
            return;
        }
        values = controller.Parameters.Select(p => p.DefaultValue).ToArray();
        var slotIndex = new Dictionary<(Transform, AnimatedProperty), int>();
        var transforms = new List<Transform>();
        var properties = new List<AnimatedProperty>();
        var runs = new List<LayerRun>();
        foreach (var layer in controller.Layers)
        {
            var byState = new Dictionary<AnimatorState, int[]>();
            foreach (var state in layer.States)
            {
                var map = new int[state.Clip.Curves.Count];
                for (var i = 0; i < map.Length; i++)
                {
                    var curve = state.Clip.Curves[i];
                    var target = Resolve(curve.Path);
                    if (target is null)
                    {
                        WarnOnce($"The clip '{state.Clip.Name}' animates '{curve.Path}', which is not below this object.");
                        map[i] = -1;
                        continue;
                    }
                    if (!slotIndex.TryGetValue((target, curve.Property), out var slot))
                    {
                        slot = transforms.Count;
                        slotIndex.Add((target, curve.Property), slot);
                        transforms.Add(target);
                        properties.Add(curve.Property);
                    }
                    map[i] = slot;
                }
                byState.Add(state, map);
            }
            runs.Add(new LayerRun(layer, byState));
        }
        slotTransforms = transforms.ToArray();
        slotProperties = properties.ToArray();
        rest = new Vector4[slotTransforms.Length];
        for (var s = 0; s < rest.Length; s++)
        {
            var t = slotTransforms[s];
            rest[s] = slotProperties[s] switch
            {
                AnimatedProperty.LocalPosition => V(t.LocalPosition),
                AnimatedProperty.LocalScale => V(t.LocalScale),
                _ => Q(t.LocalRotation),
            };
        }
        pose = new Vector4[rest.Length];
        foreach (var run in runs) run.Allocate(rest.Length);
        layers = runs.ToArray();
    }

    /// <summary>A path of child names from this object ("Body/ArmR"); a bare name not found as a direct child is looked for anywhere below.</summary>
    private Transform? Resolve(string path)
    {
        var t = Transform;
        if (path.Length == 0) return t;
        if (!path.Contains('/')) return t.Find(path) ?? t.FindDeep(path);
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part)!;
            if (t is null) return null;
        }
        return t;
    }

    private LayerRun Run(int layerIndex)
    {
        if (!bound) Bind();
        if ((uint)layerIndex >= (uint)layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex,
                controller is null ? $"The animator on '{Name}' has no controller." : $"The animator on '{Name}' has {layers.Length} layer(s).");
        return layers[layerIndex];
    }

    private void Set(string name, AnimatorParameterType type, float value) => Set(StringToHash(name), name, type, value);

    private void Set(int hash, string? name, AnimatorParameterType type, float value)
    {
        var i = Index(hash, name, type);
        if (i >= 0) values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type) => Get(StringToHash(name), name, type);

    private float Get(int hash, string? name, AnimatorParameterType type)
    {
        var i = Index(hash, name, type);
        return i >= 0 ? values[i] : 0;
    }

    private int Index(int hash, string? name, AnimatorParameterType type)
    {
        if (!bound) Bind();
        var i = controller?.ParameterIndex(hash) ?? -1;
        var label = name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (i < 0) { WarnOnce($"The animator has no parameter '{label}'."); return -1; }
        var actual = controller!.Parameters[i].Type;
        if (actual != type) { WarnOnce($"The animator parameter '{label}' is a {actual}, not a {type}."); return -1; }
        return i;
    }

    private void WarnOnce(string message)
    {
        if (warned.Add(message)) Log.Warning(message, this);
    }

    /// <summary>The running state of one layer.</summary>
    private sealed class LayerRun(AnimatorLayer layer, Dictionary<AnimatorState, int[]> slotsByState)
    {
        public readonly AnimatorLayer Layer = layer;
        public readonly Dictionary<AnimatorState, int[]> SlotsByState = slotsByState;
        public AnimatorState State = layer.DefaultState;
        public int[] Slots = slotsByState[layer.DefaultState];
        public float Weight = layer.Weight;

        /// <summary>Seconds into the state, scaled by its speed (not wrapped for looping states).</summary>
        public float Time;

        /// <summary>Set by Play (and for the default state): the next evaluation shows the state at the time given, without advancing it.</summary>
        public bool HoldTime = true;

        public float BlendDuration, BlendElapsed;
        public Vector4[] Out = Array.Empty<Vector4>(), From = Array.Empty<Vector4>();
        public bool[] OutHas = Array.Empty<bool>(), FromHas = Array.Empty<bool>();

        public float NormalizedTime => Time / State.Clip.Length;

        public void Allocate(int slots)
        {
            Out = new Vector4[slots];
            From = new Vector4[slots];
            OutHas = new bool[slots];
            FromHas = new bool[slots];
        }

        public void EndBlend()
        {
            BlendDuration = 0;
            BlendElapsed = 0;
            Array.Clear(FromHas);
        }

        public float EffectiveSpeed(Animator a)
        {
            var s = State.Speed;
            if (State.SpeedParameter is { } p) s *= a.GetFloat(p);
            return MathF.Max(0, s);
        }
    }
}
