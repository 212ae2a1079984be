using Platform;
using Platform.Animation;
using R3;

namespace Template.Extension;

/// <summary>
/// Playing an animator's state with a callback on the next frame and one when the state has ended, and the test
/// behind it: whether the current state of a layer has played to its end.
/// </summary>
public static class AnimatorExtension
{
    // One end property per animator and layer, however many wait on it: one end test per frame for all of them.
    private static readonly Dictionary<(Animator Animator, int Layer), ReadOnlyReactiveProperty<bool>> _reactiveProperties = new();

    /// <summary>
    /// Whether the current state of <paramref name="layerIndex"/> has reached its end (normalized time 1 or more,
    /// 1 itself included). An animator on an inactive object counts as ended, so nothing waits on it for ever.
    /// </summary>
    public static bool IsEnd(this Animator animator, int layerIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(animator);
        if (!animator.GameObject.ActiveInHierarchy) return true;
        return animator.GetCurrentAnimatorStateInfo(layerIndex).NormalizedTime >= 1.0f;
    }

    /// <summary>
    /// <see cref="IsEnd"/> as a property, evaluated once a frame in the update phase (after the updates) and shared by
    /// every caller for the same animator and layer. It holds the current value from the start and lives until the
    /// animator's object is destroyed; a request after that makes a new one.
    /// </summary>
    public static ReadOnlyReactiveProperty<bool> GetIsEndReactiveProperty(this Animator animator, int layerIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var key = (animator, layerIndex);
        ReadOnlyReactiveProperty<bool>? property;
        // Games on two threads (tests side by side) share the table; each animator is only ever one game's.
        lock (_reactiveProperties)
            if (_reactiveProperties.TryGetValue(key, out property)) return property;
        var owner = animator.GameObject;
        // A destroyed animator raises no destruction any more, so its answer is not kept: it has ended, for good.
        if (owner.IsDestroyed) return new ReactiveProperty<bool>(true);
        property = Observable.EveryValueChanged(animator, a => a.IsEnd(layerIndex)).ToReadOnlyReactiveProperty(animator.IsEnd(layerIndex));
        lock (_reactiveProperties) _reactiveProperties.Add(key, property);
        owner.Destroyed += _ =>
        {
            lock (_reactiveProperties) _reactiveProperties.Remove(key);
            property.Dispose();
        };
        return property;
    }

    /// <summary>
    /// Plays <paramref name="stateName"/> on <paramref name="layer"/> from <paramref name="normalizedTime"/> at once.
    /// On the next frame's update phase <paramref name="nextFrameAction"/> runs, and then <paramref name="endAction"/>
    /// waits for the end of the current state of layer 0 (whatever layer was played). Neither runs once the animator's
    /// object is destroyed.
    /// </summary>
    public static void Play(this Animator animator, string stateName, int layer = 0, float normalizedTime = 0,
        Action? nextFrameAction = null, Action? endAction = null)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(stateName, layer, normalizedTime);
        AfterPlay(animator, nextFrameAction, endAction);
    }

    /// <summary>The same as the other form, with the state named by its hash (<see cref="Animator.StringToHash"/>).</summary>
    public static void Play(this Animator animator, int stateNameHash, int layer = 0, float normalizedTime = 0,
        Action? nextFrameAction = null, Action? endAction = null)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.Play(stateNameHash, layer, normalizedTime);
        AfterPlay(animator, nextFrameAction, endAction);
    }

    private static void AfterPlay(Animator animator, Action? nextFrameAction, Action? endAction)
    {
        if (nextFrameAction is null && endAction is null) return;
        // The end property is made (or found) now, so that its per-frame refresh is registered before the next-frame
        // callback: on the next frame it has already dropped a "true" left from a state that ended before this Play.
        if (endAction is not null) _ = animator.GetIsEndReactiveProperty();
        Observable.NextFrame().Subscribe(_ =>
        {
            nextFrameAction?.Invoke();
            if (endAction is null) return;
            animator.GetIsEndReactiveProperty().Where(static ended => ended).Take(1).Subscribe(_ => endAction()).AddTo(animator);
        }).AddTo(animator);
    }
}
