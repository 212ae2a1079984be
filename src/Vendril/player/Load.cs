using System.Numerics;
using Platform;
using Platform.Tweening;

namespace Vendril;

/// <summary>
/// One rail load, the material of one rail piece. It flies onto the worker's back when gained (<see cref="DOGet"/>)
/// and off onto a cell when spent (<see cref="DoPlace"/>).
/// </summary>
public sealed class Load : Component
{
    /// <summary>Share of the way to the stack's next anchor that a load flying onto the back closes each frame.</summary>
    public const float Pull = 0.3f;

    /// <summary>How long the landing effect of a placed load stays, in seconds.</summary>
    public const float LandingEffectTime = 3f;

    internal Prototype? particle;

    // While set, the load homes in on this stack's next anchor every frame.
    private PlayerLoads? pulledTo;

    /// <summary>True while the load flies onto a worker's back.</summary>
    public bool Homing => pulledTo is not null;

    /// <summary>
    /// Flies off the back to <paramref name="target"/>: up 1.2 while it straightens and doubles in size (0.4 s),
    /// then onto the point (0.4 s). There it shows its landing effect, is removed, and calls <paramref name="callback"/>.
    /// </summary>
    public void DoPlace(Vector3 target, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Transform;
        t.SetParent(null, true);
        var start = t.Position;
        var scale = t.LocalScale;
        Tweens.Sequence()
            .Append(t.MoveTo(start + Vector3.UnitY * 1.2f, 0.4f))
            .Join(t.RotateTo(Quaternion.Identity, 0.4f))
            .Join(t.ScaleTo(scale * 2, 0.4f))
            .Append(t.MoveTo(target, 0.4f))
            .SetTarget(GameObject)
            .OnComplete(() =>
            {
                if (particle is not null) EffectSpawn.At(World, particle, t.Position, LandingEffectTime);
                GameObject.Destroy(GameObject);
                callback();
            });
    }

    /// <summary>
    /// Flies onto the stack of <paramref name="loads"/>: pops up 2 while doubling in size (0.2 s), then shrinks back
    /// (0.2 s), homing in on the stack's next anchor all the while; then joins the stack and calls
    /// <paramref name="callback"/>.
    /// </summary>
    public void DOGet(PlayerLoads loads, Action callback) => FlyOnto(loads, 0.2f, 0.2f, callback);

    /// <summary>The flight onto a stack with the given rise and settle times; the workbench uses shorter ones.</summary>
    internal void FlyOnto(PlayerLoads loads, float rise, float settle, Action callback)
    {
        ArgumentNullException.ThrowIfNull(loads);
        ArgumentNullException.ThrowIfNull(callback);
        var t = Transform;
        var s = t.LocalScale;
        pulledTo = loads;
        Tweens.Sequence()
            .Append(t.MoveTo(t.Position + Vector3.UnitY * 2, rise))
            .Join(t.ScaleTo(s * 2, rise))
            .Append(t.ScaleTo(s, settle))
            .SetTarget(GameObject)
            .OnComplete(() =>
            {
                pulledTo = null;
                loads.AddLoad(this);
                callback();
            });
    }

    // In the update phase, before the tweens: while the rise runs it has the last word on the position.
    protected override void OnUpdate()
    {
        if (pulledTo is null) return;
        if (pulledTo.IsDestroyed) { pulledTo = null; return; }
        var t = Transform;
        t.Position = MathUtil.Lerp(t.Position, pulledTo.Target.Position, Pull);
    }
}
