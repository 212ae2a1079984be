using System.Diagnostics;
using Platform;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>How one level ended, for the headless run's one line a level.</summary>
public sealed record LevelResult(int Level, bool Cleared, double GameSeconds, double WallMilliseconds, int PiecesLaid, int LoadsChopped, int LoadsTraded)
{
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"level {Level,3}  {(Cleared ? "clear    " : "game over")}  {GameSeconds,7:F1} s game  {WallMilliseconds,8:F0} ms wall  {PiecesLaid,3} pieces laid  {LoadsChopped,3} loads chopped  {LoadsTraded,3} loads traded");
}

/// <summary>
/// Watches the levels a world plays, scene load after scene load, as a spectator: the hub's announcements, the
/// axe's hits, the line's length and the worker's logs. It reads the game and changes nothing in it.
/// </summary>
public sealed class LevelRecorder : IDisposable
{
    private readonly World world;
    private readonly List<IDisposable> subscriptions = new();
    private IDisposable? axe;
    private readonly Stopwatch wall = new();
    private long startTicks;
    private int chopped;
    private bool ended;

    public LevelRecorder(World world)
    {
        this.world = world;
        world.SceneLoaded += OnSceneLoaded;
        subscriptions.Add(StageDispatcher.Instance.OnClear.Subscribe(_ => End(true)));
        subscriptions.Add(StageDispatcher.Instance.OnGameOver.Subscribe(_ => End(false)));
        Bind();
    }

    /// <summary>The levels that ended, in order.</summary>
    public List<LevelResult> Results { get; } = new();

    /// <summary>True once the level now loaded has ended (its result is in <see cref="Results"/>).</summary>
    public bool CurrentEnded => ended;

    /// <summary>Called with each result as it comes.</summary>
    public Action<LevelResult>? Ended { get; set; }

    /// <summary>How the level now under way stands, for a run that stops before it ends.</summary>
    public string Running()
    {
        var field = world.FindFirst<FieldManager>();
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"level {StageDispatcher.Instance.OnLevelChanged.Value,3}  still running  {Seconds(),7:F1} s game, {field?.ZoneNumber ?? 0} of 3 stations reached");
    }

    private void OnSceneLoaded(World w) => Bind();

    private void Bind()
    {
        axe?.Dispose();
        axe = null;
        chopped = 0;
        ended = false;
        startTicks = world.Clock.Ticks;
        wall.Restart();
        if (world.FindFirst<PlayerAxe>() is { } a) axe = a.OnTreeHit.Subscribe(_ => chopped++);
    }

    private double Seconds() => (world.Clock.Ticks - startTicks) / (double)GameClock.TicksPerSecond;

    private void End(bool cleared)
    {
        if (ended) return;
        ended = true;
        var field = world.FindFirst<FieldManager>();
        var line = field?.RailLine?.Rails.Count ?? 0;
        var stations = cleared ? 3 : field?.ZoneNumber ?? 0;
        var player = world.FindFirst<Player>();
        var bench = world.FindFirst<RailsCrafter>();
        var traded = player is null || bench is null || bench.RequiredLogCount <= 0 ? 0 : (Player.StartLogCount - player.Logs) / bench.RequiredLogCount;
        var laid = RecordKeeper.PiecesLaid(line, stations);
        var result = new LevelResult(StageDispatcher.Instance.OnLevelChanged.Value, cleared, Seconds(), wall.Elapsed.TotalMilliseconds, laid, chopped, traded);
        Results.Add(result);
        Ended?.Invoke(result);
    }

    public void Dispose()
    {
        world.SceneLoaded -= OnSceneLoaded;
        axe?.Dispose();
        foreach (var s in subscriptions) s.Dispose();
    }
}
