using System.Numerics;
using Platform;
using Platform.Rendering;
using R3;

namespace Vendril;

/// <summary>
/// Slides the game camera after what it follows (normally the worker) at the offset the scene placed it at. The
/// camera's rotation is never touched. <see cref="FocusAndBack"/> shows another object for a while.
/// </summary>
[RunIn(LateStage.Follow)]
public sealed class CameraTracer : Component
{
    /// <summary>Share of the remaining distance covered each frame (per frame, not per second).</summary>
    public const float Approach = 0.08f;

    private GameObject? player;
    private Camera? camera;
    private Transform? _target;
    private Vector3 bias;
    private bool idle;

    /// <summary>The worker; set in the scene.</summary>
    public GameObject? Player { get => player; set => player = value; }

    /// <summary>The camera that is moved; set in the scene.</summary>
    public Camera? Camera { get => camera; set => camera = value; }

    /// <summary>What the camera follows now.</summary>
    public Transform? Target => _target;

    /// <summary>Camera position minus worker position, taken once at start.</summary>
    public Vector3 Bias => bias;

    protected override void OnStart()
    {
        if (player is null || camera is null)
        {
            Platform.Log.Error("The camera tracer needs the worker and the camera set in the scene.", this);
            idle = true;
            return;
        }
        _target = player.Transform;
        bias = camera.Transform.Position - player.Transform.Position;
    }

    // Late, after the worker's moves and the tweens of this frame, so the picture never lags a frame behind.
    protected override void OnLateUpdate()
    {
        if (idle || _target is null || camera is null) return;
        if (_target.GameObject.IsDestroyed) { _target = player!.Transform; }
        var t = camera.Transform;
        t.Position = Vector3.Lerp(t.Position, _target.Position + bias, Approach);
    }

    /// <summary>
    /// Follows <paramref name="target"/> at once and goes back to the worker <paramref name="time"/> seconds later.
    /// Each call arms its own timer and none is cancelled, so an earlier call's timer ends a later focus early.
    /// </summary>
    public void FocusAndBack(Transform target, float time)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A time the timer cannot hold would otherwise fail deep in the clock with a message about time spans.
        if (!float.IsFinite(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "The focus time must be a finite number of seconds.");
        if (idle) return;
        _target = target;
        Observable.Timer(TimeSpan.FromSeconds(time))
            .Subscribe(this, static (_, self) => self._target = self.player?.Transform)
            .AddTo(this);
    }
}
