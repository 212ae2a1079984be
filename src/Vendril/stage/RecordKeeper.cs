using Platform;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>
/// How a clear stood against the record: the level, its time, the best before it, and whether it beat that. A class,
/// made once a clear: R3's streams of classes share code that is precompiled, where a stream of a value type of the
/// game's own would have the JIT compile its subscription at the first level start.
/// </summary>
public sealed record ClearTime(int Level, double Seconds, double? PreviousBest)
{
    /// <summary>The best time of the level now: this one, or the one before when that was faster.</summary>
    public double Best => PreviousBest is { } p && p <= Seconds ? p : Seconds;

    /// <summary>True when there was a best time and this one is faster: the clear screen's "new best" moment.</summary>
    public bool NewBest => PreviousBest is { } p && Seconds < p;
}

/// <summary>
/// Writes the level's part of the <see cref="PlayerRecord"/> when it ends: a clear (with its time against the best
/// of the level) or a loss, and the pieces laid and the trees chopped down either way, or when the level is left
/// before its end (a retry from the pause, quitting). The level's time is game time from its first frame to the
/// clear, so a pause does not count. It only watches the play and writes the record; nothing in the play reads it.
/// </summary>
public sealed class RecordKeeper : Component
{
    private readonly Subject<ClearTime> cleared = new();
    private readonly HashSet<Tree> hit = new();
    private FieldManager? field;
    private long startTicks;
    private int level;
    private bool written;

    /// <summary>Pushed in the frame of the clear, after the record was written.</summary>
    public Observable<ClearTime> OnCleared => cleared;

    /// <summary>The clear of this level, once it happened.</summary>
    public ClearTime? LastClear { get; private set; }

    public static RecordKeeper Create(World world) => new GameObject(world, "Record").AddComponent<RecordKeeper>();

    /// <summary>The pieces the player laid on a line of <paramref name="line"/> cells through <paramref name="stations"/> stations.</summary>
    internal static int PiecesLaid(int line, int stations) =>
        // The line starts with its first straight and takes three cells at each station it runs through.
        Math.Max(0, line - FieldManager.RailArray.FirstStraight - 3 * stations);

    protected override void OnStart()
    {
        // The level began with the scene's first frame, whose time has already been counted.
        startTicks = World.Clock.Ticks - GameClock.SecondsToTicks(World.Clock.DeltaTime);
        field = World.FindFirst<FieldManager>();
        if (World.FindFirst<PlayerAxe>() is { } axe) axe.OnTreeHit.Subscribe(this, static (t, self) => self.hit.Add(t)).AddTo(this);
        StageDispatcher.Instance.OnClear.Subscribe(this, static (_, self) => self.End(cleared: true)).AddTo(this);
        StageDispatcher.Instance.OnGameOver.Subscribe(this, static (_, self) => self.End(cleared: false)).AddTo(this);
    }

    // After every start of the first frame: the stage controller has read the stored level by now, and a clear
    // moves it on to the next one.
    protected override void OnUpdate()
    {
        if (level == 0 && field is not null) level = field.Level;
    }

    protected override void OnDestroy()
    {
        if (!written && field is not null) Write(null);
        cleared.OnCompleted();
    }

    private void End(bool cleared)
    {
        if (written) return;
        var seconds = (World.Clock.Ticks - startTicks) / (double)GameClock.TicksPerSecond;
        Write(cleared ? seconds : null, loss: !cleared);
    }

    private void Write(double? clearSeconds, bool loss = false)
    {
        written = true;
        var record = PlayerRecord.Store;
        var stations = clearSeconds is not null ? 3 : field?.ZoneNumber ?? 0;
        var pieces = PiecesLaid(field?.RailLine?.Rails.Count ?? 0, stations);
        var felled = hit.Count(t => t.IsDestroyed || !t.Alive);
        var changes = new Dictionary<string, double>
        {
            [PlayerRecord.PiecesLaid] = PlayerRecord.Count(PlayerRecord.PiecesLaid) + (double)pieces,
            [PlayerRecord.TreesChopped] = PlayerRecord.Count(PlayerRecord.TreesChopped) + (double)felled,
        };
        if (loss) changes[PlayerRecord.Losses] = PlayerRecord.Count(PlayerRecord.Losses) + 1.0;
        ClearTime? clear = null;
        if (clearSeconds is { } seconds && level > 0)
        {
            clear = new ClearTime(level, seconds, PlayerRecord.Best(level));
            changes[PlayerRecord.LevelsCleared] = PlayerRecord.Count(PlayerRecord.LevelsCleared) + 1.0;
            changes[PlayerRecord.BestTimeOf(level)] = clear.Best;
            changes[PlayerRecord.BestTime] = Math.Min(seconds, record.Get(PlayerRecord.BestTime) ?? double.MaxValue);
        }
        // A failed save is logged by the store; the record holds for this run.
        record.Set(changes);
        if (clear is { } c)
        {
            LastClear = c;
            cleared.OnNext(c);
        }
    }
}
