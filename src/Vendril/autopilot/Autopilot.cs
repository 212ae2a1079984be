using System.Numerics;
using Platform;
using Platform.UI;

namespace Vendril;

/// <summary>
/// A player of the game's own, given to the frame as its input source: it plays as a person would, through the
/// on-screen joystick and taps only. It reads the scene as a person reads the screen (where the worker, the line, the
/// ghosts, the trees and the bench stand, how many loads are on the worker's back) and calls nothing in it.
/// Each frame it picks a goal (the ghost the line needs next while it carries a load, else the bench while logs can
/// be traded and it is nearer than a tree, else the nearest tree), finds a way there over free cells, and drags its
/// virtual finger towards the next cell of that way; at a tree or the bench it keeps pushing towards it, so the worker
/// faces it. On a result screen it taps the call to play again once it shows.
/// </summary>
public sealed class Autopilot : IInputSource
{
    /// <summary>How far the finger drags from where it went down, as a share of the stick's reach.</summary>
    private const float Reach = 1f;

    private static readonly CellPos[] Steps = { new(-1, 0), new(1, 0), new(0, -1), new(0, 1) };

    private readonly Random random;
    private World? world;
    private Player? player;
    private PlayerLoads? loads;
    private FieldManager? field;
    private Train? train;
    private RailsCrafter? bench;
    private FloatingJoystick? stick;
    private readonly List<Tree> trees = new();
    private int treesOfZone = -1;
    private readonly List<ResultView> screens = new();

    private bool fingerDown;
    private Vector2 fingerOrigin;
    private int retryWait;
    private Vector3 lastPosition;
    private float stuckTime;
    private int detourFrames;
    private Vector2 detour;

    // The cells of the field as flat grids (index x * rows + y), kept between frames so that a frame allocates
    // nothing once the level runs. A cell is blocked in the plan whose stamp it carries; the cells of the living
    // trees are listed anew each plan.
    private int columns, rows;
    private int[] blockedIn = [];
    private bool[] ground = [];
    private readonly List<int> treeCells = new();
    private int planStamp;
    private readonly List<CellPos> path = new();

    public Autopilot(int seed = 0) => random = new Random(seed);

    /// <summary>What it is after this frame, for a person watching or a test: "build", "chop", "trade", "retry", "wait".</summary>
    public string Goal { get; private set; } = "wait";

    /// <summary>The stick's direction it asked for this frame.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>The way it follows, for a person watching or a test.</summary>
    public IReadOnlyList<CellPos> Way => path;

    /// <summary>The cell it is heading for, if any.</summary>
    public CellPos? GoalCell { get; private set; }

    /// <summary>Lets go of the stick (a person takes over).</summary>
    public void Lift(InputState input)
    {
        if (fingerDown) input.PointerEvent(false);
        fingerDown = false;
    }

    public void Fill(InputState input, World world)
    {
        if (!Bind(world)) { Goal = "wait"; Lift(input); return; }
        if (Retry(input)) return;

        var worker = player!.Transform.Position;
        // A new plan only when something a person would notice has changed: the worker stepped into another cell,
        // a load or log came or went, the line grew; and now and then all the same.
        var rails = field!.RailLine!;
        var plan = new PlanKey(CellOf(worker), Loads, player.Logs, rails.Rails.Count, rails.Offered.Count, field.ZoneNumber);
        if (plan != lastPlan || ++framesSincePlan >= ReplanFrames)
        {
            lastPlan = plan;
            framesSincePlan = 0;
            planned = Decide(worker, out plannedFace);
            if (planned is { } g) Route(worker, g);
        }
        var direction = Vector2.Zero;
        if (planned is { } cell)
        {
            direction = Steer(worker, cell, plannedFace);
            Unstick(worker, ref direction);
        }
        lastPosition = worker;
        Direction = direction;
        Drag(input, direction);
    }

    private readonly record struct PlanKey(CellPos Cell, int Loads, int Logs, int Line, int Offered, int Zone);

    private const int ReplanFrames = 30;
    private PlanKey lastPlan;
    private int framesSincePlan;
    private CellPos? planned;
    private Vector3? plannedFace;

    // The ghost the line needs next, worked out again only when the line or its offers change.
    private CellPos? nextGhost;
    private (int Line, int Offered, int Zone) nextKey = (-1, -1, -1);

    private CellPos? NextGhost(FieldManager.RailArray rails)
    {
        var key = (rails.Rails.Count, rails.Offered.Count, field!.ZoneNumber);
        if (key != nextKey)
        {
            nextKey = key;
            nextGhost = RailDebugBuilder.NextCell(field.Units, rails);
        }
        return nextGhost;
    }

    // ----- the scene, as the screen shows it -------------------------------------------------------------------

    private bool Bind(World w)
    {
        if (world != w || player is null || player.IsDestroyed || field is null || field.IsDestroyed)
        {
            world = w;
            player = w.FindFirst<Player>();
            field = w.FindFirst<FieldManager>();
            train = w.FindFirst<Train>();
            bench = w.FindFirst<RailsCrafter>();
            stick = w.FindFirst<FloatingJoystick>();
            loads = player?.GameObject.GetComponentInChildren<PlayerLoads>() ?? w.FindFirst<PlayerLoads>();
            screens.Clear();
            w.FindAll(screens, includeInactive: true);
            fingerDown = false;
            retryWait = 0;
            gathering = false;
            lastPlan = default;
            planned = null;
            nextKey = (-1, -1, -1);
            columns = rows = 0;
            treesOfZone = -1;
        }
        return player is not null && field?.RailLine is not null && field.Units is not null && stick is not null;
    }

    private bool Retry(InputState input)
    {
        foreach (var screen in screens)
        {
            var retry = screen.tapToRetry;
            if (screen.IsDestroyed || retry is null || !retry.GameObject.ActiveInHierarchy) continue;
            Goal = "retry";
            GoalCell = null;
            Lift(input);
            // A person waits until the call to play again has come up, and looks at the result a moment, before tapping.
            if (retry.Alpha < 0.9f) return true;
            if (++retryWait < 90) return true;
            retryWait = 0;
            var rect = retry.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var at = Screen.ToWindow(rect.Center, world!.ScreenSize.Y);
            input.MovePointer(at);
            input.PointerEvent(true);
            input.PointerEvent(false);
            return true;
        }
        retryWait = 0;
        return false;
    }

    // ----- what to do ----------------------------------------------------------------------------------------

    private int Loads => loads?.LoadsCount ?? 0;

    /// <summary>Loads gathered before going back to the line, when the train leaves time for it.</summary>
    private const int Batch = 5;

    /// <summary>With the train this many cells from the end of the line, whatever is carried goes onto it.</summary>
    private const int UrgentCells = 2;

    private bool gathering;

    private int CellsAhead(FieldManager.RailArray rails)
    {
        var run = train?.TrainManager;
        if (run is null) return int.MaxValue;
        return rails.Rails.Count - 1 - run.TargetRailIndex;
    }

    private CellPos? Decide(Vector3 worker, out Vector3? faceTowards)
    {
        faceTowards = null;
        var units = field!.Units;
        var rails = field.RailLine!;
        MarkBlocked(units);
        var here = CellOf(worker);

        var next = NextGhost(rails);
        // Loads are gathered a handful at a time, unless the train is close to the end of the line.
        var ahead = CellsAhead(rails);
        if (gathering && (Loads >= Batch || (Loads > 0 && ahead <= UrgentCells))) gathering = false;
        else if (!gathering && Loads == 0) gathering = true;
        if (rails.Offered is HashSet<CellPos> offered)
            foreach (var p in offered) if (p != next) Block(p);
        if (!gathering && next is { } ghost)
        {
            Goal = "build";
            GoalCell = ghost;
            stand = null;
            return ghost;
        }

        // Out of loads: the bench, while it can trade and is not much further than a tree, else a tree.
        var tree = ChooseTree(worker);
        var treeLength = tree is null ? int.MaxValue : path.Count;
        if (bench is { IsDestroyed: false } && player!.Logs >= bench.RequiredLogCount)
        {
            var at = CellOf(bench.Transform.Position);
            goalKind = GoalKind.Beside;
            goalTarget = at;
            if (Search(here) is { } b && path.Count <= treeLength + 6)
            {
                Goal = "trade";
                GoalCell = b;
                stand = null;
                faceTowards = bench.Transform.Position;
                return b;
            }
        }
        if (tree is { } t)
        {
            Goal = "chop";
            GoalCell = CellOf(stand!.Value);
            faceTowards = t.Transform.Position;
            return GoalCell;
        }
        Goal = "wait";
        GoalCell = null;
        return null;
    }

    /// <summary>Distance from a trunk at which the worker stands to chop it: near enough to be in reach, far enough for the axe to swing into it.</summary>
    private const float ChopDistance = 0.42f;

    private enum GoalKind { Cell, Beside, TreeCell }

    private GoalKind goalKind;
    private CellPos goalTarget;
    private Vector3? stand;

    /// <summary>The living tree nearest by way, and where to stand at it (<see cref="stand"/>); leaves its way in <see cref="path"/>.</summary>
    private Tree? ChooseTree(Vector3 worker)
    {
        // The first cell with a living tree that a walk from the worker reaches: the nearest by way, not as the crow
        // flies, so a tree behind a wall does not win over one round the corner.
        stand = null;
        goalKind = GoalKind.TreeCell;
        if (Search(CellOf(worker)) is not { } cell) return null;
        var from = path.Count >= 2 ? path[^2] : CellOf(worker);
        var approach = new Vector3(from.X, 0, from.Y);
        Tree? best = null;
        var bestScore = float.MaxValue;
        foreach (var t in trees)
        {
            if (t.IsDestroyed || !t.Alive || CellOf(t.Transform.Position) != cell) continue;
            var d = Vector3.DistanceSquared(t.Transform.Position, approach);
            if (d < bestScore) { bestScore = d; best = t; }
        }
        if (best is null) return null;
        // Stand on the side of the trunk the way comes from, along a grid axis, on ground that can be walked.
        var tp = best.Transform.Position;
        var away = approach - tp;
        Span<Vector3> sides = stackalloc Vector3[4];
        var horizontalFirst = MathF.Abs(away.X) >= MathF.Abs(away.Z);
        var sx = away.X >= 0 ? 1f : -1f;
        var sz = away.Z >= 0 ? 1f : -1f;
        sides[0] = horizontalFirst ? new Vector3(sx, 0, 0) : new Vector3(0, 0, sz);
        sides[1] = horizontalFirst ? new Vector3(0, 0, sz) : new Vector3(sx, 0, 0);
        sides[2] = -sides[1];
        sides[3] = -sides[0];
        foreach (var side in sides)
        {
            var at = tp + side * ChopDistance;
            var c = CellOf(at);
            if (!Walkable(c)) continue;
            goalKind = GoalKind.Cell;
            goalTarget = c;
            if (Search(CellOf(worker)) is null) continue;
            stand = at;
            return best;
        }
        return null;
    }

    private void MarkBlocked(FieldUnit[,] units)
    {
        int xs = units.GetLength(0), ys = units.GetLength(1);
        if (xs != columns || ys != rows)
        {
            columns = xs;
            rows = ys;
            blockedIn = new int[xs * ys];
            ground = new bool[xs * ys];
            treesOfZone = -1;
            reached = new int[xs * ys];
            cameFrom = new byte[xs * ys];
            order = new int[xs * ys];
            queue = new int[xs * ys];
            planStamp = 0;
            searchStamp = 0;
        }
        // A new stamp unblocks every cell at once and makes the last plan's search stale.
        planStamp++;
        searchedFrom = null;
        // The trees are looked up once a zone: a new zone brings new ones, chopping only takes them away. Those that
        // stand in the field now are taken from the list every tree joins as it is made, not from a walk of the
        // whole field. The ground is read with them: a zone lays out its walls, stations and cells as it comes.
        if (field!.ZoneNumber != treesOfZone)
        {
            treesOfZone = field.ZoneNumber;
            trees.Clear();
            foreach (var t in world!.Services.Shared<TreeRegistry>().Trees)
                if (t.World == world && !t.IsDestroyed && t.GameObject.ActiveInHierarchy) trees.Add(t);
            for (var x = 0; x < xs; x++)
                for (var y = 0; y < ys; y++)
                    ground[x * ys + y] = units[x, y] is { IsWall: false, IsStation: false, Zone: not null };
        }
        treeCells.Clear();
        foreach (var t in trees)
            if (!t.IsDestroyed && t.Alive && Inside(CellOf(t.Transform.Position)) is var i and >= 0) treeCells.Add(i);
        if (train is { IsDestroyed: false })
        {
            Block(CellOf(train.Transform.Position));
            var cars = train.Cargos;
            for (var i = 0; i < cars.Count; i++) if (!cars[i].IsDestroyed) Block(CellOf(cars[i].Transform.Position));
        }
        if (bench is { IsDestroyed: false }) Block(CellOf(bench.Transform.Position));
    }

    /// <summary>The flat index of a cell of the field, or -1 outside it.</summary>
    private int Inside(CellPos p) => p.X < 0 || p.Y < 0 || p.X >= columns || p.Y >= rows ? -1 : p.X * rows + p.Y;

    private void Block(CellPos p)
    {
        if (Inside(p) is var i and >= 0) blockedIn[i] = planStamp;
        searchedFrom = null;
    }

    private bool Walkable(CellPos p) => Inside(p) is var i and >= 0 && ground[i] && blockedIn[i] != planStamp;

    // ----- the way -------------------------------------------------------------------------------------------

    // One breadth-first walk a plan from the worker's cell over every cell it reaches: the goals of the plan (a tree,
    // the bench, a stand, the way to the ghost) all start there, and the first cell of a goal that such a walk meets
    // is the reached one walked soonest, so each goal is looked up in the one walk instead of walking again.
    private int[] reached = [];
    private byte[] cameFrom = [];
    private int[] order = [];
    private int[] queue = [];
    private int searchStamp;
    private CellPos? searchedFrom;

    /// <summary>Walks from <paramref name="start"/> unless the plan's walk already did; false when it lies outside the field.</summary>
    private bool Explore(CellPos start)
    {
        if (searchedFrom == start) return true;
        var first = Inside(start);
        if (first < 0) return false;
        searchedFrom = start;
        var mark = ++searchStamp;
        reached[first] = mark;
        cameFrom[first] = 0;
        order[first] = 0;
        // The queue keeps every cell reached, in the order reached: a cell's place in it is its order.
        var count = 0;
        queue[count++] = first;
        for (var head = 0; head < count; head++)
        {
            var at = queue[head];
            var p = new CellPos(at / rows, at % rows);
            for (var d = 0; d < 4; d++)
            {
                var q = p + Steps[d];
                var i = Inside(q);
                if (i < 0 || reached[i] == mark || !Walkable(q)) continue;
                reached[i] = mark;
                cameFrom[i] = (byte)(1 + d);
                order[i] = count;
                queue[count++] = i;
            }
        }
        return true;
    }

    /// <summary>The reached goal cell walked soonest from <paramref name="start"/>, meeting the goal set in <see cref="goalKind"/> and <see cref="goalTarget"/>; fills <see cref="path"/>.</summary>
    private CellPos? Search(CellPos start)
    {
        if (!Explore(start)) return null;
        var mark = searchStamp;
        var best = -1;
        void Consider(int i)
        {
            if (i >= 0 && reached[i] == mark && (best < 0 || order[i] < order[best])) best = i;
        }
        switch (goalKind)
        {
            case GoalKind.Cell:
                Consider(Inside(goalTarget));
                break;
            case GoalKind.Beside:
                for (var d = 0; d < 4; d++) Consider(Inside(goalTarget + Steps[d]));
                break;
            default:
                foreach (var i in treeCells) Consider(i);
                break;
        }
        if (best < 0) return null;
        var end = new CellPos(best / rows, best % rows);
        Trace(end);
        return end;
    }

    private void Trace(CellPos end)
    {
        path.Clear();
        var p = end;
        while (cameFrom[p.X * rows + p.Y] is var step and > 0)
        {
            path.Add(p);
            p -= Steps[step - 1];
        }
        path.Reverse();
    }

    /// <summary>The way from the worker's cell to the goal cell, into <see cref="path"/>.</summary>
    private void Route(Vector3 worker, CellPos goal)
    {
        goalKind = GoalKind.Cell;
        goalTarget = goal;
        if (Search(CellOf(worker)) is null) path.Clear();
    }

    private Vector2 Steer(Vector3 worker, CellPos goal, Vector3? faceTowards)
    {
        var position = new Vector2(worker.X, worker.Z);
        Vector2 target;
        if (path.Count == 0)
        {
            var spot = stand is { } st ? new Vector2(st.X, st.Z) : new Vector2(goal.X, goal.Y);
            var off = spot - position;
            if (faceTowards is { } f && stand is not null && off.Length() < 0.06f)
            {
                // In place at the trunk: turn to face it with the lightest touch, then let go while the axe swings.
                var toTree = Vector2.Normalize(new Vector2(f.X, f.Z) - position);
                var forward = player!.Transform.Forward;
                if (Vector2.Dot(toTree, Vector2.Normalize(new Vector2(forward.X, forward.Z))) > 0.97f) return Vector2.Zero;
                return toTree * 0.01f;
            }
            if (faceTowards is { } b && stand is null && off.Length() < 0.3f)
            {
                // At the bench: lean on it.
                var lean = new Vector2(b.X, b.Z) - position;
                return lean.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(lean) * 0.6f;
            }
            target = spot;
            if (faceTowards is null && off.Length() < 0.15f) return Vector2.Zero;
        }
        else
        {
            target = new Vector2(path[0].X, path[0].Y);
        }
        var way = target - position;
        var length = way.Length();
        if (length < 1e-4f) return Vector2.Zero;
        // Slow down on the last stretch so as not to overshoot a ghost.
        var speed = path.Count <= 1 ? Math.Clamp(length * 3f, 0.15f, 1f) : 1f;
        return way / length * speed;
    }

    /// <summary>When the worker has not moved for a while although the stick is pushed, it tries a short sidestep.</summary>
    private void Unstick(Vector3 worker, ref Vector2 direction)
    {
        if (detourFrames > 0) { detourFrames--; direction = detour; return; }
        var dt = world!.Clock.DeltaTime;
        if (direction.LengthSquared() > 0.25f && Goal is "build" && Vector3.DistanceSquared(worker, lastPosition) < 1e-6f)
            stuckTime += dt;
        else
            stuckTime = 0;
        if (stuckTime < 0.5f) return;
        stuckTime = 0;
        var angle = (random.NextSingle() < 0.5f ? 1 : -1) * MathF.PI / 2;
        detour = new Vector2(direction.X * MathF.Cos(angle) - direction.Y * MathF.Sin(angle), direction.X * MathF.Sin(angle) + direction.Y * MathF.Cos(angle));
        detourFrames = 15;
        direction = detour;
    }

    // ----- the finger ------------------------------------------------------------------------------------------

    private void Drag(InputState input, Vector2 direction)
    {
        if (direction == Vector2.Zero) { Lift(input); return; }
        var rt = stick!.GameObject.GetComponent<RectTransform>();
        var radius = stick.Radius * (rt?.ScreenScale.X ?? 1f);
        if (!fingerDown)
        {
            var area = rt is null ? new UiRect(0, 0, world!.ScreenSize.X, world.ScreenSize.Y / 2) : rt.ScreenRect;
            fingerOrigin = Screen.ToWindow(new Vector2(area.X + area.Width / 2, area.Y + area.Height * 0.35f), world!.ScreenSize.Y);
            input.MovePointer(fingerOrigin);
            input.PointerEvent(true);
            fingerDown = true;
            // The stick sets its base where the finger lands: the drag begins with the next frame.
            return;
        }
        // The stick's y points up the screen; window pixels count down.
        var offset = new Vector2(direction.X, -direction.Y) * radius * Reach;
        input.MovePointer(fingerOrigin + offset);
    }

    private static CellPos CellOf(Vector3 p) => new((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
}
