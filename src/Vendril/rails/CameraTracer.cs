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

    // Where on the screen the target is held, from the lower left corner in parts of the window (null: at the bias),
    // and whether it is held for good (the wreck) rather than for a visit.
    private Vector2? spot;
    private bool holding;

    /// <summary>The worker; set in the scene.</summary>
    public GameObject? Player { get => player; set => player = value; }

    /// <summary>The camera that is moved; set in the scene.</summary>
    public Camera? Camera { get => camera; set => camera = value; }

    /// <summary>What the camera follows now.</summary>
    public Transform? Target => _target;

    /// <summary>Camera position minus worker position, taken once at start.</summary>
    public Vector3 Bias => bias;

    /// <summary>Where the target is held on the screen (see <see cref="Frame"/>), or null while the camera follows at its offset.</summary>
    public Vector2? Spot => spot;

    /// <summary>True once <see cref="Frame"/> holds a target for good: visits no longer take the camera.</summary>
    public bool Holding => holding;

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
        var goal = spot is { } at ? Showing(_target.Position, at) : KeepOnField(_target.Position + bias);
        t.Position = MathUtil.Lerp(t.Position, goal, Approach);
    }

    /// <summary>
    /// Follows <paramref name="target"/> for good, holding it at <paramref name="at"/> on the screen (from the lower
    /// left corner, in parts of the window's width and height) instead of the middle of the view, at the same height.
    /// </summary>
    public void Frame(Transform target, Vector2 at)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y))
            throw new ArgumentOutOfRangeException(nameof(at), at, "The spot must lie on the screen.");
        if (idle) return;
        _target = target;
        spot = Vector2.Clamp(at, Vector2.Zero, Vector2.One);
        holding = true;
    }

    /// <summary>
    /// World z of the field's near edge: following, the camera goes no nearer than leaves that edge in the lowest
    /// tenth of the picture, so no band of lake fills the bottom of the screen. Null: no limit.
    /// </summary>
    public float? NearEdge { get; set; }

    private Vector3 KeepOnField(Vector3 position)
    {
        if (NearEdge is not { } edge) return position;
        var ray = Ray(new Vector2(0.5f, 0.1f));
        if (ray.Y > -1e-3f) return position;
        var seen = position.Z + ray.Z * (position.Y / -ray.Y);
        return seen < edge ? position with { Z = position.Z + edge - seen } : position;
    }

    // The direction from the camera through a point of the screen, from the lower left in parts of the window.
    private Vector3 Ray(Vector2 at)
    {
        var rot = camera!.Transform.Rotation;
        var size = World.ScreenSize;
        var aspect = size.Y > 0 ? size.X / size.Y : 1;
        var tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return MathUtil.Rotate(Vector3.UnitZ, rot)
            + MathUtil.Rotate(Vector3.UnitX, rot) * ((2 * at.X - 1) * tanHalf * aspect)
            + MathUtil.Rotate(Vector3.UnitY, rot) * ((2 * at.Y - 1) * tanHalf);
    }

    // The camera position, at the bias's height over the point, from which the point is seen at the spot.
    private Vector3 Showing(Vector3 point, Vector2 at)
    {
        var ray = Ray(at);
        if (ray.Y > -1e-3f) return point + bias;
        return point - ray * (bias.Y / -ray.Y);
    }

    /// <summary>
    /// Follows <paramref name="target"/> at once and goes back to the worker <paramref name="time"/> seconds later;
    /// with <paramref name="at"/>, holds it there on the screen (as <see cref="Frame"/> does) rather than at the
    /// offset. Each call arms its own timer and none is cancelled, so an earlier call's timer ends a later focus early.
    /// </summary>
    public void FocusAndBack(Transform target, float time, Vector2? at = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A time the timer cannot hold would otherwise fail deep in the clock with a message about time spans.
        if (!float.IsFinite(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "The focus time must be a finite number of seconds.");
        if (idle || holding) return;
        _target = target;
        spot = at is { } a ? Vector2.Clamp(a, Vector2.Zero, Vector2.One) : null;
        Observable.Timer(TimeSpan.FromSeconds(time))
            // A framing made since (the wreck) keeps the camera.
            .Subscribe(this, static (_, self) =>
            {
                if (self.holding) return;
                self._target = self.player?.Transform;
                self.spot = null;
            })
            .AddTo(this);
    }
}
