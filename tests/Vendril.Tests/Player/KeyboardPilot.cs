using System.Numerics;
using Platform;

namespace Vendril.Tests.Player;

/// <summary>
/// Plays the scene "Main" on the arrow keys only, as a steady player would: with loads on its back it walks to the
/// ghost that leads the line towards the next station, along the line's end; without, it trades at the bench while it has the logs and is
/// in the bench's zone, and otherwise walks to the nearest tree with logs left. It finds its way round walls over the
/// grid and steps around the other ghosts, so as not to lay rail astray. Everything it does goes through the keys it
/// holds; it only reads the scene to decide where to go.
/// </summary>
internal sealed class KeyboardPilot
{
    private static readonly CellPos[] Steps = { new(-1, 0), new(1, 0), new(0, -1), new(0, 1) };

    private readonly World world;
    private readonly FieldManager field;
    private readonly Vendril.Player player;
    private readonly RailsCrafter bench;
    private readonly HashSet<Key> held = new();
    private readonly List<Tree> trees = new();
    private readonly Dictionary<CellPos, CellPos> cameFrom = new();
    private readonly Queue<CellPos> queue = new();
    private Vector3 waypoint;
    private int frame;

    public KeyboardPilot(World world, ScriptedInput input)
    {
        this.world = world;
        field = world.FindFirst<FieldManager>()!;
        player = world.FindFirst<Vendril.Player>()!;
        bench = world.FindFirst<RailsCrafter>()!;
        waypoint = player.Transform.Position;
        input.Script = (_, s) => Steer(s);
    }

    /// <summary>Where the pilot is heading and why, for a failure message.</summary>
    public string Intent { get; private set; } = "";

    private Vector3 Position => player.Transform.Position;

    private static CellPos CellOf(Vector3 p) => new((int)MathF.Round(p.X), (int)MathF.Round(p.Z));

    private void Steer(ScriptedInput s)
    {
        // From cell centre to cell centre, one side at a time, so that it never brushes a ghost beside its way.
        if (Vector3.Distance(waypoint, Position) < 0.12f || frame++ % 60 == 0) waypoint = NextWaypoint();
        var d = waypoint - Position;
        var want = new HashSet<Key>();
        if (d.X > 0.1f) want.Add(Key.Right);
        if (d.X < -0.1f) want.Add(Key.Left);
        if (d.Z > 0.1f) want.Add(Key.Up);
        if (d.Z < -0.1f) want.Add(Key.Down);
        foreach (var k in held.Except(want).ToList()) { s.Release(k); held.Remove(k); }
        foreach (var k in want.Except(held).ToList()) { s.Hold(k); held.Add(k); }
    }

    private Vector3 NextWaypoint()
    {
        var rails = field.RailLine;
        if (rails is null) return Position;
        var here = CellOf(Position);
        if (player.Loads > 0 && RailDebugBuilder.NextCell(field.Units, rails) is { } ghost)
        {
            // Along the line: to its end first, then onto the ghost, so that the ghosts the build offers next lie
            // ahead of the worker and not under it.
            Intent = $"building on {ghost}";
            var end = rails.Rails[^1].Position;
            if (here != end && here != ghost) return Towards(here, end, c => c == end) ?? Position;
            return new Vector3(ghost.X, 0, ghost.Y);
        }
        var benchCell = CellOf(bench.Transform.Position);
        // The bench stands in the first zone: its logs are spent there, before the line leaves.
        if (player.Logs >= bench.RequiredLogCount && field.ZoneNumber == 0)
        {
            Intent = "trading at the bench";
            return Towards(here, benchCell, c => Math.Abs(c.X - benchCell.X) + Math.Abs(c.Y - benchCell.Y) == 1) is { } step
                && CellOf(step) != here ? step : bench.Transform.Position;
        }
        trees.Clear();
        world.FindAll(trees);
        var standing = new Dictionary<CellPos, Vector3>();
        foreach (var t in trees)
        {
            if (!t.Alive) continue;
            var at = t.Transform.Position with { Y = 0 };
            standing.TryAdd(CellOf(at), at);
        }
        if (standing.Count == 0) { Intent = "no tree left"; return Position; }
        CellPos? reached = null;
        var next = Towards(here, null, c => { if (standing.ContainsKey(c)) { reached = c; return true; } return false; });
        if (reached is not { } treeCell) { Intent = "no tree within reach"; return Position; }
        Intent = $"chopping at {treeCell}";
        return treeCell == here ? standing[treeCell] : next!.Value;
    }

    /// <summary>
    /// The centre of the next cell on a shortest way over the grid from <paramref name="from"/> to the first cell that
    /// is <paramref name="goal"/>; the worker's own cell when it is there. Walls, the bench and ghosts other than
    /// <paramref name="target"/> are stepped around.
    /// </summary>
    private Vector3? Towards(CellPos from, CellPos? target, Func<CellPos, bool> goal)
    {
        var units = field.Units;
        int xs = units.GetLength(0), ys = units.GetLength(1);
        var offered = field.RailLine!.Offered;
        var benchCell = CellOf(bench.Transform.Position);
        bool Open(CellPos c) => c.X >= 0 && c.Y >= 0 && c.X < xs && c.Y < ys && !units[c.X, c.Y].IsWall && c != benchCell
            && (c == target || !offered.Contains(c));
        cameFrom.Clear();
        queue.Clear();
        cameFrom[from] = from;
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (goal(c))
            {
                var step = c;
                while (cameFrom[step] != from && step != from) step = cameFrom[step];
                return new Vector3(step.X, 0, step.Y);
            }
            foreach (var d in Steps)
            {
                var n = c + d;
                if (cameFrom.ContainsKey(n) || !(Open(n) || goal(n))) continue;
                cameFrom[n] = c;
                queue.Enqueue(n);
            }
        }
        return null;
    }
}
