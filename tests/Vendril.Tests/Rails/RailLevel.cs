using System.Numerics;
using Platform;
using Platform.Rendering;
using R3;
using Vendril.Dispatcher;

namespace Vendril.Tests.Rails;

/// <summary>
/// A headless level with what the rails and the train need: the stage controller over plain cells (every piece,
/// ghost, wall, ground, stone, tree and station spawner in place, no meshes), the train with its two cars, the
/// camera tracer and a worker standing still. Frame 1 runs the level start.
/// </summary>
internal sealed class RailLevel : IDisposable
{
    public static readonly Arrow[] Sides = { Arrow.Left, Arrow.Right, Arrow.Up, Arrow.Down };

    private readonly List<IDisposable> subscriptions = new();

    public World World { get; }
    public FieldManager Field { get; }
    public Train Train { get; }
    public CameraTracer Tracer { get; }
    public RailDebugBuilder? Builder { get; }
    public GameObject Player { get; }
    public MemoryPreferenceStore Prefs { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public int GameOvers { get; private set; }
    public int Clears { get; private set; }
    public List<bool> Crashes { get; } = new();

    public RailLevel(int storedLevel = 1, bool start = true, Vector3? playerAt = null, bool debugBuilder = false)
    {
        World = new World(seed: 7) { RethrowHookExceptions = true };
        Preferences.Current = Prefs;
        Platform.Analytics.Current = Analytics;
        Prefs.SetInt(FieldManager.LevelPrefsKey, storedLevel);

        World.BeginBuild();
        Player = new GameObject("Worker");
        Player.Transform.Position = playerAt ?? new Vector3(4, 0, 3);
        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.Position = Player.Transform.Position + new Vector3(0, 10, -7);
        Tracer = cameraObject.AddComponent<CameraTracer>();
        Tracer.Player = Player;
        Tracer.Camera = cameraObject.AddComponent<Camera>();
        Train = TrainContent.Create();
        var stage = new GameObject("Stage");
        Field = stage.AddComponent<FieldManager>();
        Field.unit = new Prototype("Cell", BuildCell);
        Field.zonePref = new Prototype("Zone", p => new GameObject("Zone", p).AddComponent<Zone>().GameObject);
        Field.train = Train;
        Field.cameraTracer = Tracer;
        if (debugBuilder) Builder = new GameObject("Debug builder").AddComponent<RailDebugBuilder>();
        World.EndBuild();

        subscriptions.Add(StageDispatcher.Instance.OnGameOver.Subscribe(_ => GameOvers++));
        subscriptions.Add(StageDispatcher.Instance.OnClear.Subscribe(_ => Clears++));
        subscriptions.Add(Train.TrainManager.OnCrash.Subscribe(Crashes.Add));
        if (start) Start();
    }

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
        World.RunFrames(1);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> after the level start (the frame at that moment included).</summary>
    public void RunUntil(double seconds)
    {
        while (Elapsed < seconds - 1e-6) World.Tick(1f / 60f);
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

    public RailCandidate Ghost(int x, int y) => Cell(x, y).RailUnitGenerator.transparent!;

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

    /// <summary>One frame as the host runs it: input begins, the keys are set, the frame runs.</summary>
    public void Frame(params Key[] held)
    {
        World.Input.BeginFrame();
        World.Input.ReleaseAll();
        foreach (var k in held) World.Input.SetKey(k, true);
        World.Tick(1f / 60f);
    }

    public void Dispose()
    {
        foreach (var s in subscriptions) s.Dispose();
        World.Dispose();
    }

    // A cell with every part the rails and the zones switch, each a bare object.
    private static GameObject BuildCell(Transform? parent)
    {
        var go = new GameObject("Cell", parent);
        var unit = go.AddComponent<FieldUnit>();
        var wall = Hidden("Wall", go.Transform).AddComponent<FieldWall>();
        var ground = Hidden("Ground", go.Transform);
        for (var i = 0; i < 3; i++) unit.stones.Add(Hidden($"Stone {i}", go.Transform));

        var switchObject = new GameObject("Rails", go.Transform);
        var gen = switchObject.AddComponent<RailUnitGenerator>();
        RailUnitArray Row(Arrow from)
        {
            RailUnit? Piece(Arrow to) => to == from ? null : Hidden($"{from}{to}", switchObject.Transform).AddComponent<RailUnit>();
            return new RailUnitArray(Piece(Arrow.Left), Piece(Arrow.Right), Piece(Arrow.Down), Piece(Arrow.Up));
        }
        gen.rails = new RailUnitDoubleArray(Row(Arrow.Left), Row(Arrow.Right), Row(Arrow.Down), Row(Arrow.Up));
        var ghost = Hidden("Ghost", switchObject.Transform).AddComponent<RailCandidate>();
        ghost._railUnitGenerator = gen;
        gen.transparent = ghost;

        var trees = new GameObject("Trees", go.Transform).AddComponent<TreeGenerator>();
        trees.tree = TreePrototype;
        var stations = new GameObject("Station", go.Transform).AddComponent<StationGenerator>();
        stations.station = StationPrototype;

        unit.railUnitGenerator = gen;
        unit.fieldWall = wall;
        unit.ground = ground;
        unit.treeGenerator = trees;
        unit.stationGenerator = stations;
        return go;
    }

    private static readonly Prototype TreePrototype = new("Tree", p =>
    {
        var go = new GameObject("Tree", p);
        var tree = go.AddComponent<Tree>();
        for (var i = 0; i < Tree.defaultLifeValue; i++) tree.logs.Add(new GameObject($"Log {i}", go.Transform));
        return go;
    });

    private static readonly Prototype StationPrototype = new("Station", p =>
    {
        var go = new GameObject("Station", p);
        var station = go.AddComponent<Station>();
        station.particle = Hidden("Reached", go.Transform);
        station.trackEndRight = Hidden("Track end right", go.Transform);
        station.trackEndLeft = Hidden("Track end left", go.Transform);
        return go;
    });

    private static GameObject Hidden(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.SetActive(false);
        return go;
    }
}
