using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The cell prototype: one field cell with everything that can ever show on it, made ready and hidden, so that
/// laying zones and rail only switches objects on and off. Nineteen objects per cell, drawing shared meshes:
/// <code>
/// Cell          FieldUnit, RailUnitGenerator, TreeGenerator, StationGenerator (trees and the station grow here)
///   Ground      the cell's grass, drawn by the field's terrain while it is on (shown)
///   Wall        FieldWall: the cell's rock, drawn by the field's terrain while it is on (hidden)
///   Stone 0..2  a pile, from the ground up (hidden)
///   Rail ...    the twelve pieces, one per entry and exit side (hidden)
///   Ghost       see-through straight on a glowing tile, with its trigger, RailCandidate (hidden)
/// </code>
/// </summary>
public static class CellContent
{
    /// <summary>The twelve pieces of a cell by entry and exit side; a side is never joined to itself.</summary>
    public static readonly IReadOnlyList<(Arrow From, Arrow To)> Pieces = new[]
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
    public static string PieceName(Arrow from, Arrow to) => $"Rail {from}-{to}";

    private sealed record PieceLook(Arrow From, Arrow To, string Name, Mesh Mesh, Quaternion Rotation);

    // Worked out once: 2,500 cells share these names, meshes and turns.
    private static readonly PieceLook[] pieceLooks = Pieces.Select(p =>
    {
        var (mesh, yaw) = Model(p.From, p.To);
        return new PieceLook(p.From, p.To, PieceName(p.From, p.To), mesh, MathUtil.FromEuler(0, yaw, 0));
    }).ToArray();

    private static readonly string[] stoneNames = Enumerable.Range(0, FieldLooks.Stones.Length).Select(i => $"Stone {i}").ToArray();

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
        for (var i = 0; i < FieldLooks.Stones.Length; i++)
            cell.stones.Add(Visual(stoneNames[i], root.Transform, FieldLooks.Stones[i], FieldLooks.Shaded, false));

        // Indexed [entry, exit] by the arrows' values; the diagonal stays empty.
        var pieces = new RailUnit?[5, 5];
        foreach (var look in pieceLooks)
        {
            var go = Visual(look.Name, root.Transform, look.Mesh, FieldLooks.Shaded, false);
            go.Transform.LocalRotation = look.Rotation;
            pieces[(int)look.From, (int)look.To] = go.AddComponent<RailUnit>();
        }
        RailUnit? P(Arrow from, Arrow to) => pieces[(int)from, (int)to];
        // Slot [entry][exit]; each record lists its exits as left, right, down, up.
        rails.rails = new RailUnitDoubleArray(
            left: new RailUnitArray(null, P(Arrow.Left, Arrow.Right), P(Arrow.Left, Arrow.Down), P(Arrow.Left, Arrow.Up)),
            right: new RailUnitArray(P(Arrow.Right, Arrow.Left), null, P(Arrow.Right, Arrow.Down), P(Arrow.Right, Arrow.Up)),
            down: new RailUnitArray(P(Arrow.Down, Arrow.Left), P(Arrow.Down, Arrow.Right), null, P(Arrow.Down, Arrow.Up)),
            up: new RailUnitArray(P(Arrow.Up, Arrow.Left), P(Arrow.Up, Arrow.Right), P(Arrow.Up, Arrow.Down), null));

        var ghost = Visual("Ghost", root.Transform, FieldLooks.GhostAlongX, FieldLooks.Ghost, false);
        ghost.GetComponent<MeshRenderer>()!.CastShadows = false;
        var trigger = ghost.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = GhostTriggerSize;
        trigger.Center = new Vector3(0, GhostTriggerSize.Y / 2, 0);
        var candidate = ghost.AddComponent<RailCandidate>();
        (candidate.alongX, candidate.alongZ) = (FieldLooks.GhostAlongX, FieldLooks.GhostAlongZ);
        candidate._railUnitGenerator = rails;
        rails.transparent = candidate;
        cell.railUnitGenerator = rails;
        return root;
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
