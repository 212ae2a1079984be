using Platform;
using Platform.Hosting;
using R3;
using Vendril.Dispatcher;

namespace Vendril.Tests.Rails;

/// <summary>
/// The scene "Main" in a headless world, on a preference store and analytics in memory, with the stored level set
/// before it starts. Frame 1 runs the level start. Records the hub's result events and the train's crashes.
/// </summary>
internal sealed class RailLevel : IDisposable
{
    public static readonly Arrow[] Sides = { Arrow.Left, Arrow.Right, Arrow.Up, Arrow.Down };

    private readonly List<IDisposable> subscriptions = new();

    public GameSession Session { get; }
    public World World => Session.World;
    public FieldManager Field { get; }
    public Train Train { get; }
    public CameraTracer Tracer { get; }
    public RailDebugBuilder Builder { get; }
    public GameObject Player { get; }
    public MemoryPreferenceStore Prefs => Session.Prefs;
    public RecordingAnalytics Analytics => Session.Reports;
    public int GameOvers { get; private set; }
    public int Clears { get; private set; }
    public List<bool> Crashes { get; } = new();

    public RailLevel(int storedLevel = 1, bool start = true)
    {
        Session = MainSession.Open(storedLevel, new GameSessionOptions { Seed = 7 });
        Field = Find<FieldManager>();
        Train = Find<Train>();
        Tracer = Find<CameraTracer>();
        Builder = Find<RailDebugBuilder>();
        Player = Tracer.Player ?? throw new InvalidOperationException("The camera tracer follows no worker.");

        subscriptions.Add(StageDispatcher.Instance.OnGameOver.Subscribe(_ => GameOvers++));
        subscriptions.Add(StageDispatcher.Instance.OnClear.Subscribe(_ => Clears++));
        subscriptions.Add(Train.TrainManager.OnCrash.Subscribe(Crashes.Add));
        if (start) Start();
    }

    private T Find<T>() where T : class =>
        World.FindFirst<T>() ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");

    /// <summary>
    /// Game time of the level start: the beginning of frame 1, in which the start hooks run. Timers armed there count
    /// from it, as they do from the beginning of any frame.
    /// </summary>
    public double StartTime { get; private set; }

    /// <summary>Seconds of game time since the level start.</summary>
    public double Elapsed => World.Clock.Time - StartTime;

    public void Start()
    {
        StartTime = World.Clock.Time;
        Session.RunFrames(1);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> after the level start (the frame at that moment included).</summary>
    public void RunUntil(double seconds)
    {
        Session.RunUntil(() => Elapsed >= seconds - 1e-6, seconds - Elapsed + 1);
    }

    public FieldManager.RailArray Rails => Field.RailLine ?? throw new InvalidOperationException("The level has not started.");

    public FieldUnit Cell(int x, int y) => Field.Units[x, y];

    public IEnumerable<CellPos> LineCells => Rails.Rails.Select(r => r.Position);

    /// <summary>Builds on the ghost of (x, y) as the worker does, and shows its piece as the landing load would.</summary>
    public void Build(int x, int y)
    {
        var ghost = Ghost(x, y);
        Assert.True(ghost.GameObject.ActiveSelf, $"({x}, {y}) shows no ghost to build on");
        ghost.Build();
        ghost.Render();
    }

    public void BuildPath(params (int X, int Y)[] cells)
    {
        foreach (var (x, y) in cells) Build(x, y);
    }

    public RailCandidate Ghost(int x, int y) => Cell(x, y).RailUnitGenerator.Ghost;

    public bool GhostShown(int x, int y) => Ghost(x, y).GameObject.ActiveSelf;

    /// <summary>The cells around the line's end that show a ghost, in no particular order.</summary>
    public HashSet<CellPos> ShownGhosts()
    {
        var shown = new HashSet<CellPos>();
        for (var x = 0; x < FieldManager.XSize; x++)
            for (var y = 0; y < FieldManager.YSize; y++)
                if (GhostShown(x, y)) shown.Add(new CellPos(x, y));
        return shown;
    }

    /// <summary>The piece selected for a cell as (entry, exit), and whether it is on show.</summary>
    public (Arrow From, Arrow To, bool Shown) Piece(int x, int y)
    {
        var gen = Cell(x, y).RailUnitGenerator;
        var target = gen.Target;
        Assert.NotNull(target);
        foreach (var from in Sides)
            foreach (var to in Sides)
                if (from != to && gen.rails.Get(from).Get(to) == target)
                    return (from, to, target!.GameObject.ActiveSelf);
        throw new InvalidOperationException($"({x}, {y}) selects a piece outside its slots.");
    }

    /// <summary>How many pieces of a cell are on show (a cell never shows more than one).</summary>
    public int PiecesShown(int x, int y)
    {
        var gen = Cell(x, y).RailUnitGenerator;
        var n = 0;
        foreach (var from in Sides)
            foreach (var to in Sides)
                if (from != to && gen.rails.Get(from).Get(to)!.GameObject.ActiveSelf) n++;
        return n;
    }

    /// <summary>One frame with exactly these keys held.</summary>
    public void Frame(params Key[] held)
    {
        foreach (var k in Enum.GetValues<Key>())
        {
            if (Array.IndexOf(held, k) >= 0) Session.Input.Hold(k);
            else Session.Input.Release(k);
        }
        Session.RunFrames(1);
    }

    public void Dispose()
    {
        foreach (var s in subscriptions) s.Dispose();
        Session.Dispose();
    }
}
