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

    // Scratch of the way search, kept between frames so that a frame allocates nothing once the level runs.
    private int[,]? cameFrom;
    private readonly Queue<CellPos> queue = new();
    private readonly List<CellPos> path = new();
    private readonly HashSet<CellPos> blocked = new();
    private readonly HashSet<CellPos> treeCells = new();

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
            cameFrom = null;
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
            foreach (var p in offered) if (p != next) blocked.Add(p);
        if (!gathering && next is { } ghost)
        {
            Goal = "build";
            GoalCell = ghost;
            stand = null;
            return ghost;
        }

        // Out of loads: the bench, while it can trade and is not much further than a tree, else a tree.
        var tree = ChooseTree(worker, units);
        var treeLength = tree is null ? int.MaxValue : path.Count;
        if (bench is { IsDestroyed: false } && player!.Logs >= bench.RequiredLogCount)
        {
            var at = CellOf(bench.Transform.Position);
            goalKind = GoalKind.Beside;
            goalTarget = at;
            if (Search(here, units) is { } b && path.Count <= treeLength + 6)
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
    private Tree? ChooseTree(Vector3 worker, FieldUnit[,] units)
    {
        // The first cell with a living tree that a walk from the worker reaches: the nearest by way, not as the crow
        // flies, so a tree behind a wall does not win over one round the corner.
        stand = null;
        goalKind = GoalKind.TreeCell;
        if (Search(CellOf(worker), units) is not { } cell) return null;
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
            if (!Walkable(units, c)) continue;
            goalKind = GoalKind.Cell;
            goalTarget = c;
            if (Search(CellOf(worker), units) is null) continue;
            stand = at;
            return best;
        }
        return null;
    }

    private void MarkBlocked(FieldUnit[,] units)
    {
        // The trees are looked up once a zone: a new zone brings new ones, chopping only takes them away.
        if (field!.ZoneNumber != treesOfZone)
        {
            treesOfZone = field.ZoneNumber;
            trees.Clear();
            world!.FindAll(trees);
        }
        treeCells.Clear();
        foreach (var t in trees)
            if (!t.IsDestroyed && t.Alive) treeCells.Add(CellOf(t.Transform.Position));
        blocked.Clear();
        if (train is { IsDestroyed: false })
        {
            blocked.Add(CellOf(train.Transform.Position));
            var cars = train.Cargos;
            for (var i = 0; i < cars.Count; i++) if (!cars[i].IsDestroyed) blocked.Add(CellOf(cars[i].Transform.Position));
        }
        if (bench is { IsDestroyed: false }) blocked.Add(CellOf(bench.Transform.Position));
    }

    private bool Walkable(FieldUnit[,] units, CellPos p)
    {
        if (p.X < 0 || p.Y < 0 || p.X >= units.GetLength(0) || p.Y >= units.GetLength(1)) return false;
        var u = units[p.X, p.Y];
        if (u is null || u.IsWall || u.IsStation || u.Zone is null) return false;
        return !blocked.Contains(p);
    }

    // ----- the way -------------------------------------------------------------------------------------------

    /// <summary>Breadth-first from the worker's cell to the nearest cell that meets <paramref name="goal"/>; fills <see cref="path"/>.</summary>
    private CellPos? Search(CellPos start, FieldUnit[,] units)
    {
        int xs = units.GetLength(0), ys = units.GetLength(1);
        if (cameFrom is null || cameFrom.GetLength(0) != xs) cameFrom = new int[xs, ys];
        Array.Clear(cameFrom);
        queue.Clear();
        if (start.X < 0 || start.Y < 0 || start.X >= xs || start.Y >= ys) return null;
        cameFrom[start.X, start.Y] = -1;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var p = queue.Dequeue();
            if (IsGoal(p) && (Walkable(units, p) || p == start)) { Trace(p); return p; }
            for (var i = 0; i < 4; i++)
            {
                var q = p + Steps[i];
                if (q.X < 0 || q.Y < 0 || q.X >= xs || q.Y >= ys || cameFrom[q.X, q.Y] != 0) continue;
                // The goal itself may be a ghost cell; every cell on the way must be walkable.
                if (!Walkable(units, q)) continue;
                cameFrom[q.X, q.Y] = 1 + i;
                queue.Enqueue(q);
            }
        }
        return null;
    }

    private static bool Adjacent(CellPos p, CellPos q) => Math.Abs(p.X - q.X) + Math.Abs(p.Y - q.Y) == 1;

    private bool IsGoal(CellPos p) => goalKind switch
    {
        GoalKind.Cell => p == goalTarget,
        GoalKind.Beside => Adjacent(p, goalTarget),
        _ => treeCells.Contains(p),
    };

    private void Trace(CellPos end)
    {
        path.Clear();
        var p = end;
        while (cameFrom![p.X, p.Y] > 0)
        {
            path.Add(p);
            p -= Steps[cameFrom[p.X, p.Y] - 1];
        }
        path.Reverse();
    }

    /// <summary>The way from the worker's cell to the goal cell, into <see cref="path"/>.</summary>
    private void Route(Vector3 worker, CellPos goal)
    {
        goalKind = GoalKind.Cell;
        goalTarget = goal;
        if (Search(CellOf(worker), field!.Units) is null) path.Clear();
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
