using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The cell prototype: one field cell with everything that can ever show on it, so that laying zones and rail only
/// switches objects on and off. Nineteen objects per cell, drawing shared meshes; the cell is made with the first
/// three, and each of the others is made, hidden, the first time its slot is asked for (most never are):
/// <code>
/// Cell          FieldUnit, RailUnitGenerator, TreeGenerator, StationGenerator (trees and the station grow here)
///   Ground      the cell's grass, drawn by the field's terrain while it is on (shown)
///   Wall        FieldWall: the cell's rock, drawn by the field's terrain while it is on (hidden)
///   Stone 0..2  a pile, from the ground up (hidden; FieldUnit.Stones)
///   Rail ...    the twelve pieces, one per entry and exit side (hidden; the slots of RailUnitGenerator.rails)
///   Ghost       see-through straight on a glowing tile, with its trigger, RailCandidate (hidden; RailUnitGenerator.Ghost)
/// </code>
/// </summary>
public static class CellContent
{
    /// <summary>The twelve pieces of a cell by entry and exit side; a side is never joined to itself.</summary>
    public static IReadOnlyList<(Arrow From, Arrow To)> Pieces => pieces;

    // Walked as an array: through the list's interface the JIT would compile the enumerator of these pairs at the
    // first level start, when the first cell is made.
    private static readonly (Arrow From, Arrow To)[] pieces =
    {
        (Arrow.Left, Arrow.Right), (Arrow.Left, Arrow.Up), (Arrow.Left, Arrow.Down),
        (Arrow.Right, Arrow.Left), (Arrow.Right, Arrow.Up), (Arrow.Right, Arrow.Down),
        (Arrow.Up, Arrow.Left), (Arrow.Up, Arrow.Right), (Arrow.Up, Arrow.Down),
        (Arrow.Down, Arrow.Left), (Arrow.Down, Arrow.Right), (Arrow.Down, Arrow.Up),
    };

    /// <summary>
    /// Size of the ghost's trigger: nearly the whole cell, so the worker builds by stepping onto it, and a thin layer
    /// on the ground, below the worker's body (which starts 0.1 up), so that only the small reach at its feet meets it:
    /// the body, wider than the gap between two ghosts, would build the cell the worker has just left as well.
    /// </summary>
    public static readonly Vector3 GhostTriggerSize = new(0.9f, 0.06f, 0.9f);

    /// <summary>The cell prototype, whose tree and station spawners copy <paramref name="tree"/> and <paramref name="station"/>.</summary>
    public static Prototype Create(Prototype tree, Prototype station)
    {
        ArgumentNullException.ThrowIfNull(tree);
        ArgumentNullException.ThrowIfNull(station);
        return new Prototype("Cell", parent => Build(parent, tree, station));
    }

    /// <summary>The name of the piece object joining <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static string PieceName(Arrow from, Arrow to) => "Rail " + SideName(from) + "-" + SideName(to);

    // The sides' names spelt out: formatting an enumeration compiles generic code at the first level start.
    private static string SideName(Arrow side) => side switch
    {
        Arrow.None => nameof(Arrow.None),
        Arrow.Left => nameof(Arrow.Left),
        Arrow.Right => nameof(Arrow.Right),
        Arrow.Up => nameof(Arrow.Up),
        Arrow.Down => nameof(Arrow.Down),
        _ => ((int)side).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private sealed record PieceLook(Arrow From, Arrow To, string Name, Mesh Mesh, Quaternion Rotation);

    // Worked out once: 2,500 cells share these names, meshes and turns.
    // The looks in the slots' order, [entry − 1, exit − 1] row by row, as RailUnitGenerator keeps its pieces.
    private static readonly PieceLook[] pieceLooks = MakeSlotLooks();

    private static int SlotOf(Arrow from, Arrow to) => ((int)from - 1) * 4 + (int)to - 1;

    private static PieceLook[] MakeSlotLooks()
    {
        var looks = new PieceLook[16];
        foreach (var (from, to) in pieces)
        {
            var (mesh, yaw) = Model(from, to);
            looks[SlotOf(from, to)] = new PieceLook(from, to, PieceName(from, to), mesh, MathUtil.FromEuler(0, yaw, 0));
        }
        return looks;
    }

    private static readonly string[] stoneNames = MakeStoneNames();

    private static string[] MakeStoneNames()
    {
        var names = new string[FieldLooks.Stones.Length];
        for (var i = 0; i < names.Length; i++) names[i] = "Stone " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return names;
    }

    private static GameObject Build(Transform? parent, Prototype tree, Prototype station)
    {
        var root = new GameObject("Cell", parent);
        var cell = root.AddComponent<FieldUnit>();
        var rails = root.AddComponent<RailUnitGenerator>();
        cell.treeGenerator = root.AddComponent<TreeGenerator>();
        cell.treeGenerator.tree = tree;
        cell.stationGenerator = root.AddComponent<StationGenerator>();
        cell.stationGenerator.station = station;

        // The grass and the rock themselves are drawn by the field's terrain, from which cells' grounds and walls are on.
        cell.ground = new GameObject("Ground", root.Transform);
        var wall = new GameObject("Wall", root.Transform);
        wall.SetActive(false);
        cell.fieldWall = wall.AddComponent<FieldWall>();

        // The rest waits hidden in the cell's slots until it is first asked for, and is made by these then.
        cell.stoneCount = FieldLooks.Stones.Length;
        cell.makeStones = makeStones;
        rails.makePiece = makePiece;
        rails.makeGhost = makeGhost;
        cell.railUnitGenerator = rails;
        return root;
    }

    private static readonly Func<FieldUnit, IReadOnlyList<GameObject>> makeStones = MakeStones;
    private static readonly Func<RailUnitGenerator, Arrow, Arrow, RailUnit> makePiece = MakePiece;
    private static readonly Func<RailUnitGenerator, RailCandidate> makeGhost = MakeGhost;

    // Each is made as a copy of a prototype is: inside a build, so its creation hooks run once its settings are set.
    private static IReadOnlyList<GameObject> MakeStones(FieldUnit cell)
    {
        var world = cell.World;
        world.BeginBuild();
        try
        {
            var stones = new GameObject[FieldLooks.Stones.Length];
            for (var i = 0; i < stones.Length; i++) stones[i] = Visual(stoneNames[i], cell.Transform, FieldLooks.Stones[i], FieldLooks.Shaded, false);
            return stones;
        }
        finally { world.EndBuild(); }
    }

    private static RailUnit MakePiece(RailUnitGenerator rails, Arrow from, Arrow to)
    {
        var look = pieceLooks[SlotOf(from, to)];
        var world = rails.World;
        world.BeginBuild();
        try
        {
            var go = Visual(look.Name, rails.Transform, look.Mesh, FieldLooks.Shaded, false);
            go.Transform.LocalRotation = look.Rotation;
            return go.AddComponent<RailUnit>();
        }
        finally { world.EndBuild(); }
    }

    private static RailCandidate MakeGhost(RailUnitGenerator rails)
    {
        var world = rails.World;
        world.BeginBuild();
        try
        {
            var ghost = Visual("Ghost", rails.Transform, FieldLooks.GhostAlongX, FieldLooks.Ghost, false);
            ghost.GetComponent<MeshRenderer>()!.CastShadows = false;
            var trigger = ghost.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = GhostTriggerSize;
            trigger.Center = new Vector3(0, GhostTriggerSize.Y / 2, 0);
            var candidate = ghost.AddComponent<RailCandidate>();
            (candidate.alongX, candidate.alongZ) = (FieldLooks.GhostAlongX, FieldLooks.GhostAlongZ);
            candidate._railUnitGenerator = rails;
            return candidate;
        }
        finally { world.EndBuild(); }
    }

    /// <summary>
    /// The mesh and yaw of the piece joining two sides. The straight mesh runs along z and the curve joins the left
    /// side to the bottom side; with yaw θ about +y, +x turns towards −z for θ = 90.
    /// </summary>
    internal static (Mesh Mesh, float Yaw) Model(Arrow from, Arrow to)
    {
        static bool Is(Arrow a, Arrow b, Arrow p, Arrow q) => (a == p && b == q) || (a == q && b == p);
        if (Is(from, to, Arrow.Left, Arrow.Right)) return (FieldLooks.RailStraight, 90f);
        if (Is(from, to, Arrow.Up, Arrow.Down)) return (FieldLooks.RailStraight, 0f);
        if (Is(from, to, Arrow.Left, Arrow.Down)) return (FieldLooks.RailCurve, 0f);
        if (Is(from, to, Arrow.Left, Arrow.Up)) return (FieldLooks.RailCurve, 90f);
        if (Is(from, to, Arrow.Right, Arrow.Up)) return (FieldLooks.RailCurve, 180f);
        if (Is(from, to, Arrow.Right, Arrow.Down)) return (FieldLooks.RailCurve, -90f);
        throw new ArgumentOutOfRangeException(nameof(to), to, $"No rail piece joins {from} to {to}.");
    }

    internal static GameObject Visual(string name, Transform? parent, Mesh mesh, Material material, bool active)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        if (!active) go.SetActive(false);
        return go;
    }
}
