using System.Numerics;
using Platform;
using Platform.Animation;
using R3;

namespace Vendril.Tests.Player;

/// <summary>
/// The worker of the scene "Main" (figure, animator, axe, reach, load stack) with its screen, on a floor in a
/// small headless world, and whatever a test sets around it: trees, build ghosts, the workbench. Input goes through
/// a scripted source; frames are a sixtieth of a second. Records the axe's hits with their game time and the log.
/// </summary>
internal sealed class WorkerRig : IDisposable
{
    public const float Dt = 1f / 60f;

    private readonly List<IDisposable> subscriptions = new();
    private readonly Prototype treePrototype = TreeContent.Create();

    public World World { get; } = new(seed: 5) { RethrowHookExceptions = true };
    public ScriptedInput Input { get; } = new();
    public ListLogSink Log { get; } = new();
    public HudContent.Hud Hud { get; }
    public GameObject Worker { get; }
    public Vendril.Player Player { get; }
    public PlayerAxe Axe { get; }
    public PlayerLoads Loads { get; }
    public Animator Animator { get; }
    public Prototype Load { get; }
    public List<(Tree Tree, double Time)> Hits { get; } = new();

    public WorkerRig(Vector3? at = null, bool start = true)
    {
        World.InputSource = Input;
        var floor = new GameObject(World, "Floor").AddComponent<Platform.Physics.BoxCollider>();
        floor.Size = new Vector3(40, 0.2f, 40);
        floor.Center = new Vector3(0, -0.1f, 0);
        Hud = HudContent.Create(World);
        Load = LoadContent.CreateLoad(LoadContent.CreateLandingEffect());
        var parts = new WorkerContent.WorkerParts(Load, TreeContent.CreateLooseLog(), LoadContent.CreateHitEffect(), Hud.Logs, Hud.Loads, Hud.Joystick);
        Worker = WorkerContent.Create(World, at ?? Vector3.Zero, parts);
        Player = Worker.GetComponent<Vendril.Player>()!;
        Axe = Worker.GetComponentInChildren<PlayerAxe>()!;
        Loads = Worker.GetComponent<PlayerLoads>()!;
        Animator = Worker.GetComponent<Animator>()!;
        subscriptions.Add(Axe.OnTreeHit.Subscribe(t => Hits.Add((t, Time))));
        if (start) World.RunFrames(1);
    }

    public double Time => World.Clock.Time;

    public Vector3 Position => Worker.Transform.Position;

    public bool Swinging => Animator.GetBool(PlayerAxe.AxeParameter);

    public void Frames(int n) => World.RunFrames(n, Dt);

    public void Seconds(double s) => World.RunSeconds(s, Dt);

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time; false if it never did.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 5)
    {
        var end = Time + seconds;
        while (!done())
        {
            if (Time >= end) return false;
            World.Tick(Dt);
        }
        return true;
    }

    /// <summary>A four-log tree planted at <paramref name="at"/>, set to <paramref name="life"/> logs as a spawner would.</summary>
    public Tree Tree(Vector3 at, int life = 4)
    {
        var spawner = new GameObject(World, "Forest");
        spawner.Transform.Position = at;
        var tree = World.Instantiate<Tree>(treePrototype, spawner.Transform);
        tree.SetLife(life);
        return tree;
    }

    /// <summary>A build ghost at <paramref name="at"/>, with the cell's trigger; like a cell, it hides once built on.</summary>
    public RailCandidate Ghost(Vector3 at, string name = "Ghost")
    {
        var go = new GameObject(World, name);
        go.Transform.Position = at;
        var trigger = go.AddComponent<Platform.Physics.BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = CellContent.GhostTriggerSize;
        trigger.Center = new Vector3(0, CellContent.GhostTriggerSize.Y / 2, 0);
        var ghost = go.AddComponent<RailCandidate>();
        ghost.OnBuilt.Subscribe(_ => go.SetActive(false));
        return ghost;
    }

    public RailsCrafter Bench(Vector3 at, int price = WorkbenchContent.Price) =>
        WorkbenchContent.Create(World, at, Load, price);

    /// <summary>Spends every carried load on ghosts put under the worker one after another, as a player would build.</summary>
    public void SpendAllLoads()
    {
        var n = 0;
        while (Loads.LoadsCount > 0)
        {
            var ghost = Ghost(Position, $"Spent ghost {n++}");
            Assert.True(RunUntil(() => ghost.Built, 1), "the worker does not build on the ghost it stands on");
        }
        // Let the last flights land.
        Seconds(1);
    }

    public void Dispose()
    {
        foreach (var s in subscriptions) s.Dispose();
        Log.Dispose();
        World.Dispose();
    }
}
