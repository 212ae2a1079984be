using System.Numerics;
using DevTool;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Rendering;
using R3;

namespace Vendril;

/// <summary>
/// The worker's axe. The swing is the animator's: while its bool "axe" is true the layer "Axe" plays the swing.
/// Each frame on which "axe" is true arms three checks for the next frame, which read the swing's progress then:
/// the trail goes on between 25 % and 65 %, and from 70 % on it goes off and "axe" is cleared. A hit counts when
/// the axe's trigger enters a tree's axe target after the first 10 % of a swing, on a tree that is not still
/// sinking from the last hit; it shows the impact at the axe head and goes out on <see cref="OnTreeHit"/>.
/// </summary>
public sealed class PlayerAxe : Component
{
    public const string AxeParameter = "axe";
    public const string AxeLayer = "Axe";
    public const string TrailMessage = "Enable AxeTrail";
    public const string MissingAnimator = "The axe needs the worker's animator set in the scene.";
    public const string MissingLayer = "The worker's animator has no layer \"Axe\" for the swing.";

    /// <summary>Share of the swing before which the axe hits nothing.</summary>
    public const float HitFrom = 0.1f;

    public const float TrailOnFrom = 0.25f, TrailOnUntil = 0.65f, SwingEnd = 0.7f;

    /// <summary>How long the impact effect stays, in seconds.</summary>
    public const float HitEffectTime = 1f;


    private readonly Subject<Tree> m_onTreeHit = new();
    internal Prototype? hitEffect;
    internal Transform? axeTop;
    internal TrailRenderer? trailRenderer;
    internal Animator? animator;

    private int axeLayer = -1;
    private bool idle = true;
    // Set on a frame on which "axe" was true: that frame's checks run on the next one.
    private bool checksArmed;

    /// <summary>The tree of every valid hit, once per hit. Never completes.</summary>
    public Observable<Tree> OnTreeHit => m_onTreeHit;

    protected override void OnStart()
    {
        if (animator is null) { Platform.Log.Error(MissingAnimator, this); return; }
        axeLayer = animator.GetLayerIndex(AxeLayer);
        if (axeLayer < 0) { Platform.Log.Error(MissingLayer, this); return; }
        idle = false;
        if (trailRenderer is not null) trailRenderer.Emitting = false;
    }

    /// <summary>Asks for a swing: sets "axe" unless a swing is already asked for. The tree is not used.</summary>
    public void EnterTree(Tree tree)
    {
        if (animator is null || animator.GetBool(AxeParameter)) return;
        animator.SetBool(AxeParameter, true);
    }

    public void EnableAxeTrail()
    {
        Platform.Log.Info(TrailMessage);
        if (trailRenderer is not null) trailRenderer.Emitting = true;
    }

    public void DisableAxeTrail()
    {
        if (trailRenderer is not null) trailRenderer.Emitting = false;
    }

    /// <summary>The swing's progress on the layer "Axe": 0 at its start, 1 at its end.</summary>
    public float NormalizedTime => idle ? 0 : animator!.GetCurrentAnimatorStateInfo(axeLayer).NormalizedTime;

    private bool Axing() => !idle && animator!.GetBool(AxeParameter) && NormalizedTime >= HitFrom;

    protected override void OnUpdate()
    {
        if (idle) return;
        var run = checksArmed;
        checksArmed = animator!.GetBool(AxeParameter);
        if (!run) return;
        var time = NormalizedTime;
        if (time >= TrailOnFrom && time < TrailOnUntil) EnableAxeTrail();
        if (time >= SwingEnd) DisableAxeTrail();
        if (time >= SwingEnd) animator.SetBool(AxeParameter, false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var target = other.GameObject.GetComponent<TreeAxeTarget>();
        // A target on a tree without logs (it is falling) takes no hit either: it has nothing left to give.
        if (target?.Tree is not { } tree || tree.IsDestroyed || tree.Animating || !tree.Alive) return;
        Dev.Log(Axing(), NormalizedTime, !idle && animator!.GetBool(AxeParameter));
        if (!Axing()) return;
        if (hitEffect is not null) EffectSpawn.At(World, hitEffect, axeTop?.Position ?? Transform.Position, HitEffectTime);
        GameSounds.Play(GameSound.Chop);
        m_onTreeHit.OnNext(tree);
    }
}
