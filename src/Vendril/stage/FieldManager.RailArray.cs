using Platform;
using R3;

namespace Vendril;

public partial class FieldManager
{
    /// <summary>
    /// The one rail line of a play: the cells that carry rail, in laying order, from the first zone's start cell to
    /// the cell laid last. It offers the free neighbours of its last cell as build ghosts, connects a cell when its
    /// ghost is built on, bends the previous piece to fit, and runs itself through a station whose entrance a new
    /// cell touches.
    /// </summary>
    /// <remarks>
    /// Everything runs synchronously and re-entrantly inside the worker's build call: ghost built → cell's
    /// <c>OnRailBuilt</c> → pending connection → <see cref="ConnectRail"/>, which calls itself for the three station
    /// cells and whose <see cref="OnConnectToStation"/> push lays the next zone (and calls <see cref="NextZone"/>)
    /// before it returns.
    /// </remarks>
    public sealed class RailArray
    {
        /// <summary>Cells laid by <see cref="InitRail"/>.</summary>
        public const int FirstStraight = 6;

        private readonly RailCells rails = new();
        private readonly FieldUnit[,] units;
        private readonly Subject<Unit> _onConnectToStation = new();

        // Cells that have a pending connection: offered, with a subscription to their build that the next reset
        // drops, in the order they were offered. The set and the grid say the same; the grid is for look-ups.
        private readonly HashSet<CellPos> pending = new();
        private readonly List<Connection> connections = new();
        private readonly bool[,] offered;

        // The cells of the line, for the entrance search: a station already run through is not entered again.
        private readonly bool[,] onLine;

        private sealed class Connection(CellPos at, IDisposable subscription)
        {
            public CellPos At { get; } = at;
            public IDisposable Subscription { get; } = subscription;
        }

        public RailArray(FieldUnit[,] units)
        {
            ArgumentNullException.ThrowIfNull(units);
            this.units = units;
            offered = new bool[units.GetLength(0), units.GetLength(1)];
            onLine = new bool[units.GetLength(0), units.GetLength(1)];
        }

        /// <summary>The line in laying order; entries are only ever appended.</summary>
        public IReadOnlyList<(CellPos Position, FieldUnit Unit)> Rails => rails;

        /// <summary>Pushed once each time the line has run through a station.</summary>
        public Observable<Unit> OnConnectToStation => _onConnectToStation;

        /// <summary>Cells offered now, each with one pending connection.</summary>
        public IReadOnlyCollection<CellPos> Offered => pending;

        /// <summary>Whether <paramref name="cell"/> is offered now (a cell off the grid never is).</summary>
        public bool IsOffered(CellPos cell) => Inside(cell.X, cell.Y) && offered[cell.X, cell.Y];

        /// <summary>Whether <paramref name="cell"/> carries the line (a cell off the grid never does).</summary>
        public bool IsOnLine(CellPos cell) => Inside(cell.X, cell.Y) && onLine[cell.X, cell.Y];

        private RailSearch? search;

        /// <summary>The room for the searches over this line's grid (the build hint's and the autopilot's), made once.</summary>
        internal RailSearch Search => search ??= new RailSearch(units.GetLength(0), units.GetLength(1));

        private CellPos LastRailPos =>
            rails.Count > 0 ? rails[^1].Position : throw new ArgumentOutOfRangeException(nameof(Rails), "The line has no cell yet.");

        /// <summary>Lays the first six cells from (x, y) towards larger x, shown at once, and offers the neighbours of the last.</summary>
        public void InitRail(int x, int y)
        {
            for (var k = 0; k < FirstStraight; k++)
            {
                var cell = units[x + k, y];
                cell.BuildRail(Arrow.Left, Arrow.Right);
                cell.RailUnitGenerator.Render();
                Append(new CellPos(x + k, y), cell);
            }
            SetCandidates(x + FirstStraight - 1, y);
        }

        /// <summary>Offers the neighbours of the last cell again, once a new zone has been laid beyond it.</summary>
        public void NextZone()
        {
            var last = LastRailPos;
            SetCandidates(last.X, last.Y);
        }

        /// <summary>The side of cell <paramref name="from"/> that faces its neighbour <paramref name="to"/>.</summary>
        public static Arrow SideTowards(CellPos from, CellPos to)
        {
            if (to.Y < from.Y) return Arrow.Down;
            if (from.Y < to.Y) return Arrow.Up;
            if (to.X < from.X) return Arrow.Left;
            if (from.X < to.X) return Arrow.Right;
            return Arrow.None;
        }

        // Neighbours in the order every offer and withdrawal visits them, inside the grid only.
        private IEnumerable<CellPos> Neighbours(int x, int y)
        {
            if (Inside(x - 1, y)) yield return new CellPos(x - 1, y);
            if (Inside(x + 1, y)) yield return new CellPos(x + 1, y);
            if (Inside(x, y - 1)) yield return new CellPos(x, y - 1);
            if (Inside(x, y + 1)) yield return new CellPos(x, y + 1);
        }

        private bool Inside(int x, int y) => x >= 0 && y >= 0 && x < units.GetLength(0) && y < units.GetLength(1);

        private void SetCandidates(int x, int y)
        {
            foreach (var n in Neighbours(x, y))
            {
                var cell = units[n.X, n.Y];
                if (cell.Built || cell.IsStation || cell.IsWall) continue;
                // The ghost shows the straight a build lays first: along the step from the line's end.
                var back = SideTowards(n, new CellPos(x, y));
                cell.SetRailCandidate(back, SideTowards(new CellPos(x, y), n));
                // A cell still pending from an earlier offer keeps that one, so building it connects it once.
                if (!pending.Add(n)) continue;
                offered[n.X, n.Y] = true;
                var at = n;
                connections.Add(new Connection(at, cell.OnRailBuilt.Subscribe(_ => ConnectRail(at.X, at.Y, false))));
            }
        }

        /// <summary>Hides the ghosts around the line's end and drops every pending connection, in the order they were made.</summary>
        private void ResetCandidates()
        {
            var last = LastRailPos;
            var first = true;
            foreach (var n in Neighbours(last.X, last.Y))
            {
                units[n.X, n.Y].RailUnitGenerator.ResetCandidate();
                // The connections go with the first ghost hidden, before the other ghosts are.
                if (first) DropConnections();
                first = false;
            }
        }

        private void DropConnections()
        {
            foreach (var c in connections)
            {
                c.Subscription.Dispose();
                pending.Remove(c.At);
                offered[c.At.X, c.At.Y] = false;
            }
            connections.Clear();
        }

        private void ConnectRail(int x, int y, bool stationRail)
        {
            ResetCandidates();
            var l = LastRailPos;
            var cell = units[x, y];
            var here = new CellPos(x, y);
            if (!stationRail)
            {
                // A provisional straight along the step; the next connection bends it.
                if (x == l.X) cell.BuildRail(Arrow.Down, Arrow.Up);
                else cell.BuildRail(Arrow.Left, Arrow.Right);
            }
            if (rails.Count < 2) throw new ArgumentOutOfRangeException(nameof(Rails), "A connection needs two cells on the line.");
            var p = rails[^2].Position;
            units[l.X, l.Y].RailUnitGenerator.Change(SideTowards(l, p), SideTowards(l, here));
            Append(here, cell);
            if (stationRail) return;

            if (FindEntrance(x, y, out var entrance, out var step))
            {
                ConnectRail(entrance.X, entrance.Y, true);
                ConnectRail(entrance.X + step, entrance.Y, true);
                ConnectRail(entrance.X + 2 * step, entrance.Y, true);
                SetCandidates(entrance.X + 2 * step, entrance.Y);
                _onConnectToStation.OnNext(Unit.Default);
                return;
            }
            SetCandidates(x, y);
        }

        private void Append(CellPos position, FieldUnit cell)
        {
            rails.Add(position, cell);
            onLine[position.X, position.Y] = true;
        }

        private static readonly CellPos[] EntranceOffsets = { new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

        private bool FindEntrance(int x, int y, out CellPos entrance, out int step)
        {
            foreach (var d in EntranceOffsets)
            {
                var q = new CellPos(x + d.X, y + d.Y);
                // An entrance the line has run through already is rail like any other: leading the line past it
                // again must neither lay its cells a second time nor count the station twice.
                if (!Inside(q.X, q.Y) || onLine[q.X, q.Y]) continue;
                var type = units[q.X, q.Y].Type;
                if (type == FieldChunk.UnitType.StationRailRightEntrance) { entrance = q; step = 1; return true; }
                if (type == FieldChunk.UnitType.StationRailLeftEntrance) { entrance = q; step = -1; return true; }
            }
            entrance = default;
            step = 0;
            return false;
        }
    }

    /// <summary>
    /// The cells of a rail line in laying order, kept in two plain arrays: a list of pairs of the game's own types
    /// would have its code compiled at the first level start of every run.
    /// </summary>
    public sealed class RailCells : IReadOnlyList<(CellPos Position, FieldUnit Unit)>
    {
        private CellPos[] positions = new CellPos[64];
        private FieldUnit[] cells = new FieldUnit[64];

        public int Count { get; private set; }

        public (CellPos Position, FieldUnit Unit) this[int index]
        {
            get
            {
                if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"The line has {Count} cells.");
                return (positions[index], cells[index]);
            }
        }

        internal void Add(CellPos position, FieldUnit cell)
        {
            if (Count == positions.Length)
            {
                // Grown by the one untyped copy, which needs no code compiled for these types.
                var morePositions = new CellPos[Count * 2];
                var moreCells = new FieldUnit[Count * 2];
                Array.Copy(positions, morePositions, Count);
                Array.Copy(cells, moreCells, Count);
                (positions, cells) = (morePositions, moreCells);
            }
            positions[Count] = position;
            cells[Count] = cell;
            Count++;
        }

        public IEnumerator<(CellPos Position, FieldUnit Unit)> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return (positions[i], cells[i]);
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
