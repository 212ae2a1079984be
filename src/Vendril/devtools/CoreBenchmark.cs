using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Tweening;

namespace Vendril;

/// <summary>
/// <c>vendril --bench core</c>: the two costs of the engine core that a level leans on. Making a level's 2,500
/// cells of twenty objects each in one frame, creation hooks included; and one frame of the loop with those 50,000
/// objects sitting idle while 200 tweens play, with the bytes that frame allocates.
/// </summary>
public sealed class CoreBenchmark
{
    public const double InstantiateGoalMs = 20;
    public const double FrameGoalMs = 0.5;

    public int Copies { get; init; } = 2500;
    public int InstantiateRuns { get; init; } = 10;
    public int Tweens { get; init; } = 200;
    public int WarmUpFrames { get; init; } = 120;
    public int MeasuredFrames { get; init; } = 1000;

    /// <summary>Objects in one copy of the prototype.</summary>
    public const int ObjectsPerCopy = 20;

    public sealed record Result(double InstantiateMedianMs, double InstantiateMinMs, double FrameMedianMs, double FrameP99Ms,
        double BytesPerFrame, int ObjectsMade, int CreateHooksRun);

    /// <summary>Runs both measurements and prints them to <paramref name="output"/>.</summary>
    public Result Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var (copies, made, hooks, bytes, collections) = MeasureInstantiate();
        var label = $"cell copies ({Copies} x {ObjectsPerCopy} objects)";
        Bench.Figure(output, label + " median", copies.MedianMs, "ms", Goal.Below(InstantiateGoalMs, "ms"), decimals: 2);
        Bench.Figure(output, label + " best", copies.MinMs, "ms", decimals: 2);
        Bench.Figure(output, label + " allocated", bytes / 1048576.0, "MB", decimals: 1);
        // The collection that makes room for the held-off stretch counts here too.
        Bench.Figure(output, label + " collections", collections, "", decimals: 0);

        var frames = MeasureFrames();
        label = "idle frame";
        Bench.Frames(output, label, frames, FrameGoalMs);
        return new Result(copies.MedianMs, copies.MinMs, frames.MedianMs, frames.P99Ms, frames.BytesPerSample, made, hooks);
    }

    private (Samples Times, int Objects, int Hooks, double Bytes, int Collections) MeasureInstantiate()
    {
        var prototype = CellPrototype();
        var times = new Samples(InstantiateRuns);
        int objects = 0, hooks = 0, collections = 0;
        // The first run pays for the JIT and is not counted.
        for (var run = -1; run < InstantiateRuns; run++)
        {
            using var world = new World();
            var parent = new GameObject("Field").Transform;
            Bench.Settle();
            BenchPart.CreateHooks = 0;
            var gcBefore = GC.CollectionCount(0);
            var sample = run >= 0 ? times : new Samples(1);
            sample.Start();
            using (World.HoldCollections())
                for (var i = 0; i < Copies; i++) world.Instantiate(prototype, parent);
            sample.Stop();
            collections = GC.CollectionCount(0) - gcBefore;
            objects = CountObjects(parent) - 1;
            hooks = BenchPart.CreateHooks;
        }
        Bench.Check(objects == Copies * ObjectsPerCopy, "core", $"made {objects} objects, not {Copies * ObjectsPerCopy}");
        Bench.Check(hooks == Copies * BenchPart.PerCopy, "core", $"ran {hooks} creation hooks, not {Copies * BenchPart.PerCopy}");
        return (times, objects, hooks, times.BytesPerSample, collections);
    }

    private Samples MeasureFrames()
    {
        using var world = new World();
        var parent = new GameObject("Field").Transform;
        var prototype = CellPrototype();
        var movers = new List<Transform>();
        for (var i = 0; i < Copies; i++)
        {
            var cell = world.Instantiate(prototype, parent);
            cell.Transform.LocalPosition = new Vector3(i % 50, 0, i / 50);
            if (movers.Count < Tweens) movers.Add(cell.Transform.GetChild(0));
        }
        var tweens = new List<Tween>();
        foreach (var m in movers)
            tweens.Add(m.LocalMoveBy(new Vector3(0, 1, 0), 0.75f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine));
        Bench.WarmUp(() => world.Tick(1f / 60f), WarmUpFrames);

        var times = new Samples(MeasuredFrames);
        Bench.Settle();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            times.Start();
            world.Tick(1f / 60f);
            times.Stop();
        }
        Bench.Check(tweens.All(t => t.IsActive), "core", "a tween stopped during the measurement");
        return times;
    }

    /// <summary>
    /// A cell as a level makes it: a root with its own behaviour, a ground tile, a wall, a build ghost, six rail
    /// pieces, a station marker and a tree of a trunk, a crown and five logs: twenty objects, most with a renderer,
    /// some with a component that does its set-up in its creation hook.
    /// </summary>
    internal static Prototype CellPrototype()
    {
        var mesh = BoxMesh();
        var material = new Material("Bench", Color.White);
        return new Prototype("BenchCell", parent =>
        {
            var root = new GameObject("Cell", parent);
            root.AddComponent<BenchPart>();
            root.AddComponent<BenchSettings>().Kind = 1;
            Part("Ground", root.Transform, mesh, material, hook: false);
            Part("Wall", root.Transform, mesh, material, hook: true);
            Part("Ghost", root.Transform, mesh, material, hook: true).SetActive(false);
            var rails = new GameObject("Rails", root.Transform);
            for (var i = 0; i < 6; i++) Part("Rail" + i, rails.Transform, mesh, material, hook: false).SetActive(i == 0);
            Part("Station", root.Transform, mesh, material, hook: false).SetActive(false);
            var tree = Part("Tree", root.Transform, mesh, material, hook: true);
            Part("Trunk", tree.Transform, mesh, material, hook: false);
            Part("Crown", tree.Transform, mesh, material, hook: false);
            for (var i = 0; i < 5; i++) Part("Log" + i, tree.Transform, mesh, material, hook: false);
            return root;
        });
    }

    private static GameObject Part(string name, Transform parent, Mesh mesh, Material material, bool hook)
    {
        var g = new GameObject(name, parent);
        g.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        if (hook) g.AddComponent<BenchPart>();
        return g;
    }

    private static int CountObjects(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += CountObjects(t.GetChild(i));
        return n;
    }

    /// <summary>A unit cube, so that the benchmark needs nothing from the mesh library.</summary>
    private static Mesh BoxMesh()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<ushort>();
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var a = new Vector3(normal.Y, normal.Z, normal.X);
            var b = Vector3.Cross(normal, a);
            var o = (ushort)v.Count;
            foreach (var (s, t) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                v.Add((normal + a * s + b * t) * 0.5f);
                n.Add(normal);
            }
            idx.AddRange(new[] { o, (ushort)(o + 1), (ushort)(o + 2), o, (ushort)(o + 2), (ushort)(o + 3) });
        }
        return new Mesh("BenchBox", v.ToArray(), n.ToArray(), idx.ToArray());
    }

    /// <summary>A part that does its set-up in its creation hook, as the game's cells do.</summary>
    internal sealed class BenchPart : Component
    {
        /// <summary>Creation hooks per copy: the root, the wall, the ghost and the tree.</summary>
        public const int PerCopy = 4;

        [ThreadStatic] public static int CreateHooks;

        private Transform? first;

        protected override void OnCreate()
        {
            CreateHooks++;
            first = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        }

        public Transform? First => first;
    }

    /// <summary>Settings a scene sets and nothing else.</summary>
    internal sealed class BenchSettings : Component
    {
        public int Kind { get; set; }
    }
}
