using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Physics;
using Platform.Tweening;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>
/// The worker's resource loop. It holds the logs (100 to trade at the bench) and the rail loads (10 at the start,
/// always as many as sit on the back) and turns contacts into play: standing on a build ghost with a load spends it
/// on a rail piece there; standing at a live tree asks the axe for a swing, and each axe hit knocks a log out that
/// becomes a load on the back 0.7 s later (a worker standing still turns to the tree for it); standing at the workbench trades its price in logs for one load.
/// Walking is <see cref="PlayerController"/>'s. Once the level has its result (the train crashed, or the third
/// station is reached) the worker stops: it starts no swing, lays no piece and trades no more, so the counters come
/// to rest behind the result screen; a swing under way ends as usual and loads already flying still land.
/// </summary>
public sealed class Player : Component
{
    public const int StartLogCount = 100;
    public const int StartLoadCount = 10;

    /// <summary>How long the knocked-out log flies, and how far along the worker's facing.</summary>
    public const float LogFlightTime = 0.3f, LogFlightDistance = 1f;

    /// <summary>How fast a worker standing at a tree turns to face it for the chop, in degrees a second.</summary>
    public const float TurnSpeed = 540f;

    public const string MissingSettings = "The worker needs its load stack, both counters, the log and load prototypes and its axe set in the scene.";

    internal Animator? animator;
    internal PlayerLoads? loads;
    internal PlayerLogsView? logsView;
    internal PlayerLoadsView? loadsView;
    internal Prototype? log;
    internal Prototype? _load;
    internal PlayerAxe? playerAxe;
    private int LogCount = StartLogCount;
    private int LoadCount = StartLoadCount;
    private RailCandidate? targetCandidate;
    // The nearest live tree in reach, which a worker standing still turns to face.
    private Tree? choppingAt;
    private bool idle = true;
    private bool stopped;

    // Made once: the trade and the chop add a load through these.
    private Action? loadArrived;

    /// <summary>Logs held (for the screen and tests; the game changes it only through the trade).</summary>
    public int Logs => LogCount;

    /// <summary>Loads held, always the number on the back.</summary>
    public int Loads => LoadCount;

    /// <summary>True once the level has a result: the worker neither walks nor works any more.</summary>
    public bool Stopped => stopped;

    /// <summary>The build ghost the worker stands on, if any.</summary>
    public RailCandidate? TargetCandidate => targetCandidate;

    protected override void OnStart()
    {
        if (loads is null || logsView is null || loadsView is null || log is null || _load is null || playerAxe is null)
        {
            Platform.Log.Error(MissingSettings, this);
            return;
        }
        idle = false;
        loadArrived = () =>
        {
            LoadCount += 1;
            loadsView.SetValue(LoadCount);
            GameSounds.Play(GameSound.Pickup);
        };
        logsView.SetValue(LogCount);
        loadsView.SetValue(LoadCount);
        loads.InitLoad(LoadCount);
        // Not bound to this component: it lasts as long as the axe's stream, which dies with the worker anyway.
        playerAxe.OnTreeHit.Subscribe(HitTree);
        var hub = StageDispatcher.Instance;
        hub.OnGameOver.Subscribe(this, static (_, self) => self.stopped = true).AddTo(this);
        hub.OnClear.Subscribe(this, static (_, self) => self.stopped = true).AddTo(this);
    }

    protected override void OnUpdate()
    {
        if (idle || stopped) return;
        if (targetCandidate is { IsDestroyed: false } candidate) HandleRailCandidate(candidate);
        FaceTree();
    }

    // A worker beside a tree, or with its back to one, turns to it while it swings, so the axe cuts into the trunk;
    // one that walks faces the way it walks.
    private void FaceTree()
    {
        if (choppingAt is not { IsDestroyed: false, Alive: true } tree)
        {
            choppingAt = null;
            return;
        }
        if (animator is not null && animator.GetBool(PlayerController.RunningParameter)) return;
        var to = tree.Transform.Position - Transform.Position;
        to.Y = 0;
        if (to.LengthSquared() < 1e-6f) return;
        var want = MathUtil.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        var now = Transform.Rotation;
        var dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(now, want)));
        var angle = 2 * MathF.Acos(dot) * MathUtil.Rad2Deg;
        var step = TurnSpeed * Time.DeltaTime;
        Transform.Rotation = angle <= step ? want : MathUtil.Slerp(now, want, step / angle);
    }

    private void HandleRailCandidate(RailCandidate candidate)
    {
        if (loads!.LoadsCount == 0 || candidate.Built) return;
        var load = loads.Consume();
        candidate.Build();
        LoadCount -= 1;
        loadsView!.SetValue(LoadCount);
        load.DoPlace(candidate.Transform.Position, candidate.Render);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (idle || stopped) return;
        var go = other.GameObject;
        if (go.GetComponent<RailCandidate>() is { } candidate) targetCandidate = candidate;
        if (go.GetComponent<Tree>() is { Alive: true } tree)
        {
            playerAxe!.EnterTree(tree);
            if (choppingAt is not { IsDestroyed: false, Alive: true } || Flat(tree) < Flat(choppingAt)) choppingAt = tree;
        }
        if (go.GetComponent<RailsCrafter>() is { Animating: false } crafter && LogCount >= crafter.RequiredLogCount)
        {
            LogCount -= crafter.RequiredLogCount;
            logsView!.SetValue(LogCount);
            GameSounds.Play(GameSound.Trade);
            crafter.Animate(loads!, loadArrived!);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.GetComponent<RailCandidate>() is not null) targetCandidate = null;
        if (choppingAt is not null && other.GameObject == choppingAt.GameObject) choppingAt = null;
    }

    // Squared distance on the ground from the worker to the tree.
    private float Flat(Tree tree)
    {
        var d = tree.Transform.Position - Transform.Position;
        return d.X * d.X + d.Z * d.Z;
    }

    protected override void OnCollisionEnter(Collision collision) =>
        Platform.Log.Info(collision.GameObject.ToString(), collision.GameObject);

    private void HitTree(Tree tree)
    {
        var me = Transform;
        var r = me.Right;
        var f = me.Forward;
        var l = World.Instantiate(log!);
        var lt = l.Transform;
        lt.Position = tree.CurrentLog.Position;
        Tweens.Sequence()
            .Append(lt.MoveBy(f * LogFlightDistance, LogFlightTime))
            .Join(lt.RotateTo(XOnto(f), LogFlightTime))
            .SetTarget(l)
            .OnComplete(() =>
            {
                var load = World.Instantiate<Load>(_load!);
                load.Transform.Position = lt.Position;
                load.DOGet(loads!, loadArrived!);
                GameObject.Destroy(l);
            });
        tree.Log(r);
    }

    /// <summary>The yaw that turns the world x axis onto the level direction <paramref name="f"/>.</summary>
    internal static Quaternion XOnto(Vector3 f)
    {
        var flat = new Vector3(f.X, 0, f.Z);
        if (flat.LengthSquared() < 1e-12f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-flat.Z, flat.X));
    }
}
