using Platform;

namespace Vendril;

/// <summary>
/// A developer's aid for watching a level play without chopping: each press of B lays the next piece of the line,
/// and holding B lays one every 0.2 seconds. The piece goes on the offered ghost that begins the shortest way over
/// free cells to the entrance of a station the line has not reached yet (once none is left, on the first offered
/// ghost), built as the worker builds it and shown at once, with no load in flight.
/// </summary>
public sealed class RailDebugBuilder : Component
{
    public const Key BuildKey = Key.B;

    /// <summary>Time between two pieces while the key is held, in seconds.</summary>
    public const float RepeatTime = 0.2f;

    private FieldManager? stage;
    private bool idle;
    private float held;

    /// <summary>The stage controller whose line is extended; the first one in the scene when not set.</summary>
    public FieldManager? Field { get => stage; set => stage = value; }

    protected override void OnStart()
    {
        stage ??= World.FindFirst<FieldManager>();
        if (stage is null)
        {
            Platform.Log.Error("The rail debug builder finds no stage controller in the scene.", this);
            idle = true;
        }
    }

    protected override void OnUpdate()
    {
        if (idle) return;
        var input = World.Input;
        if (input.GetKeyDown(BuildKey))
        {
            held = 0;
            BuildNext();
        }
        else if (input.GetKey(BuildKey))
        {
            held += World.Clock.DeltaTime;
            // A hair of slack, so that twelve frames of a sixtieth make the 0.2 seconds they are.
            if (held < RepeatTime - 1e-4f) return;
            held -= RepeatTime;
            BuildNext();
        }
    }

    /// <summary>Builds on the chosen ghost; false when the line offers none.</summary>
    public bool BuildNext()
    {
        var rails = stage?.RailLine;
        if (rails is null) return false;
        var next = NextCell(stage!.Units, rails);
        if (next is not { } cell) return false;
        var ghost = stage.Units[cell.X, cell.Y].RailUnitGenerator.Ghost;
        ghost.Build();
        ghost.Render();
        return true;
    }

    private static readonly CellPos[] Steps = { new(-1, 0), new(1, 0), new(0, -1), new(0, 1) };

    /// <summary>
    /// The offered cell to build next: the first, in neighbour order of the line's end, of those that begin a
    /// shortest way over free cells to a cell beside an entrance the line does not hold yet.
    /// </summary>
    /// <remarks>
    /// With <paramref name="allowed"/>, only the offers it allows are looked at, unless it allows none of them. The
    /// search runs on the line's own arrays, so it makes no garbage and needs no code compiled for collections of
    /// cells at the first level start.
    /// </remarks>
    internal static CellPos? NextCell(FieldUnit[,] units, FieldManager.RailArray rails, Func<CellPos, bool>? allowed = null)
    {
        if (rails.Rails.Count == 0) return null;
        int xs = units.GetLength(0), ys = units.GetLength(1);
        bool Inside(CellPos p) => p.X >= 0 && p.Y >= 0 && p.X < xs && p.Y < ys;
        bool Free(CellPos p) => Inside(p) && units[p.X, p.Y] is { Built: false, IsStation: false, IsWall: false };
        bool BesideEntrance(CellPos p)
        {
            foreach (var d in Steps)
            {
                var q = p + d;
                if (!Inside(q) || rails.IsOnLine(q)) continue;
                if (units[q.X, q.Y].Type is FieldChunk.UnitType.StationRailRightEntrance or FieldChunk.UnitType.StationRailLeftEntrance)
                    return true;
            }
            return false;
        }

        var end = rails.Rails[^1].Position;
        Span<CellPos> offers = stackalloc CellPos[Steps.Length];
        var count = 0;
        foreach (var d in Steps)
        {
            var p = end + d;
            if (Free(p) && rails.IsOffered(p)) offers[count++] = p;
        }
        if (count == 0) return null;
        if (allowed is not null)
        {
            var kept = 0;
            for (var i = 0; i < count; i++)
                if (allowed(offers[i])) offers[kept++] = offers[i];
            if (kept > 0) count = kept;
        }

        // One search from all offers at once; each reached cell remembers the offer its way began with.
        var search = rails.Search;
        search.Begin();
        for (var i = 0; i < count; i++)
            if (!search.Reached(offers[i])) search.Reach(offers[i], i);
        while (search.Any)
        {
            var p = search.Next(out var from);
            if (BesideEntrance(p)) return offers[from];
            foreach (var d in Steps)
            {
                var q = p + d;
                if (!Free(q) || search.Reached(q)) continue;
                search.Reach(q, from);
            }
        }
        return offers[0];
    }
}
