using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;
using R3;

namespace Vendril;

/// <summary>
/// The first level's hint for a new player, in two steps, one at a time. From the first frame after the camera's
/// visit to the station it says "Step on a glowing tile", an arrow bobs over the ghost that leads on towards the
/// station (of those that no tree hides from the camera), and until the worker has walked a little a hand drags across the lower screen to show how to walk; the
/// step is done when the first piece of line is laid. When the worker's loads run low (or gone) and it has not
/// chopped yet, it says "Walk up to a tree" and the arrow points at the nearest standing tree; that step is done with
/// the first chop. Each goes for good once done, and the hint ends with the level's result; later levels never show
/// it. While the track warning shows, the arrow keeps clear of its sign.
/// </summary>
public sealed class FirstLevelHint : Component
{
    public const string BuildText = "Step on a glowing tile";
    public const string ChopText = "Walk up to a tree";

    /// <summary>The loads on the back at which the tree step comes up.</summary>
    public const int LowLoads = 2;

    /// <summary>How far the worker walks before the hand stops showing how, in units.</summary>
    public const float WalkShown = 1f;

    /// <summary>How far the hand drags either way of its place, in reference pixels, and how often (per second).</summary>
    public const float DragReach = 110f, DragRate = 0.8f;

    /// <summary>Height over the ground at which the arrow points, and its bob in window pixels.</summary>
    public const float ArrowHeight = 0.35f, ArrowBob = 14f;

    /// <summary>The steps of the hint.</summary>
    public enum Step { Build, Chop, Done }

    // Scene settings: the stage controller, the worker, the camera, the hint's root, the words, the hand and the arrow.
    internal FieldManager? stage;
    internal GameObject? worker;
    internal Camera? camera;
    internal GameObject? root;
    internal UiText? words;
    internal RectTransform? hand;
    // Optional: the group of the hand and its track, hidden with the hand.
    internal GameObject? drag;
    internal RectTransform? arrow;

    // Optional: while this tracer shows something other than the worker (a station), the hint waits.
    internal CameraTracer? tracer;

    // Optional: the track warning and its sign, which the arrow keeps clear of.
    internal TrackWarning? warning;
    internal RectTransform? warningSign;

    private Vector2 handRest;
    private Vector3 lastWorker;
    private float walked, phase;
    private bool chopped;
    private Step step = Step.Build;
    private Player? player;
    private readonly List<Tree> trees = new();

    /// <summary>True while the hint is on screen.</summary>
    public bool IsShowing => root is { ActiveSelf: true };

    /// <summary>True once the hint is gone for good (both steps done, the level over, or not the first level).</summary>
    public bool IsDone => step == Step.Done;

    /// <summary>The step the hint is on.</summary>
    public Step Current => step;

    /// <summary>Where the arrow points now, in world space; null when it shows nothing.</summary>
    public Vector3? ArrowTarget { get; private set; }

    protected override void OnStart()
    {
        if (stage is null || worker is null || camera is null || root is null || hand is null || arrow is null || words is null)
        {
            Platform.Log.Error("The first-level hint needs its stage controller, worker, camera, root, words, hand and arrow set in the scene.", this);
            step = Step.Done;
            return;
        }
        handRest = hand.AnchoredPosition;
        lastWorker = worker.Transform.Position;
        player = worker.GetComponent<Player>();
        worker.GetComponentInChildren<PlayerAxe>()?.OnTreeHit.Subscribe(this, static (_, self) => self.chopped = true).AddTo(this);
        root.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (step == Step.Done) return;
        var rails = stage!.RailLine;
        if (stage.Level != 1 || player is { Stopped: true })
        {
            Finish();
            return;
        }
        var at = worker!.Transform.Position;
        walked += Vector3.Distance(at, lastWorker);
        lastWorker = at;
        if (step == Step.Build && rails is not null && rails.Rails.Count > FieldManager.RailArray.FirstStraight)
            step = chopped ? Step.Done : Step.Chop;
        if (step == Step.Chop && chopped) step = Step.Done;
        if (step == Step.Done)
        {
            Finish();
            return;
        }

        var watching = tracer is null || tracer.Target is null || tracer.Target == worker.Transform;
        var loads = player?.Loads ?? 0;
        var show = rails is not null && watching && (step == Step.Build || loads <= LowLoads);
        if (root!.ActiveSelf != show)
        {
            root.SetActive(show);
            phase = 0;
        }
        if (!show) { ArrowTarget = null; return; }

        words!.Text = step == Step.Build ? BuildText : ChopText;
        (drag ?? hand!.GameObject).SetActive(step == Step.Build && walked < WalkShown);
        phase += Time.DeltaTime * DragRate;
        phase -= MathF.Floor(phase);
        hand!.AnchoredPosition = handRest + new Vector2(DragReach * MathF.Sin(phase * MathF.Tau), 0);
        ArrowTarget = step == Step.Build ? NextGhost(stage.Units, rails!, at) ?? NearestTree(at) : NearestTree(at);
        PointArrow();
    }

    private void Finish()
    {
        step = Step.Done;
        ArrowTarget = null;
        root?.SetActive(false);
    }

    private void PointArrow()
    {
        var size = World.ScreenSize;
        var seen = ArrowTarget is { } target ? Projection.WorldToScreen(camera!, target + new Vector3(0, ArrowHeight, 0), size) : null;
        arrow!.GameObject.SetActive(seen is not null);
        if (seen is not { } px) return;
        // Kept inside the window, so an arrow to a ghost out of the picture still shows the way at the edge.
        var margin = 0.06f * MathF.Min(size.X, size.Y);
        px = Vector2.Clamp(px, new Vector2(margin), size - new Vector2(margin));
        var ui = Platform.UI.Screen.ToWindow(px, size.Y) + new Vector2(0, ArrowBob * (0.5f + 0.5f * MathF.Sin(phase * 2 * MathF.Tau)));
        arrow.Position = ui;
        KeepClearOfWarning();
    }

    // The arrow points down with its tip at its place: while the warning's sign shows, an arrow that would reach into
    // the sign goes just under it instead.
    private void KeepClearOfWarning()
    {
        if (warning is not { IsWarning: true } || warningSign is null) return;
        var sign = warningSign.ScreenRect;
        var mine = arrow!.ScreenRect;
        var apart = mine.X + mine.Width <= sign.X || sign.X + sign.Width <= mine.X || mine.Y + mine.Height <= sign.Y || sign.Y + sign.Height <= mine.Y;
        if (apart) return;
        arrow.Position += new Vector2(0, sign.Y - (mine.Y + mine.Height));
    }

    // The ghost to step on: of those the player can see (no tree stands in front of it in the picture), the one
    // that leads on towards the station; else the nearest one.
    private Vector3? NextGhost(FieldUnit[,] units, FieldManager.RailArray rails, Vector3 from)
    {
        FindTrees();
        // The arrow stays on its ghost while that one is still there to take and in view, so it does not hop about
        // as the camera moves.
        if (ArrowTarget is { } was && rails.Offered.Contains(new CellPos((int)MathF.Round(was.X), (int)MathF.Round(was.Z)))
            && !Hidden(new CellPos((int)MathF.Round(was.X), (int)MathF.Round(was.Z))) && !trees.Exists(t => Standing(t) && t.Transform.Position == was))
            return was;
        if (RailDebugBuilder.NextCell(units, rails, cell => !Hidden(cell)) is { } next) return Cell(next);
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cell in rails.Offered)
        {
            var p = Cell(cell);
            var d = Vector3.DistanceSquared(p, from);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    /// <summary>Height of a whole tree and the radius of its crown, for what it hides in the picture.</summary>
    private const float TreeHeight = TreeContent.ColumnHeight + 2f, CrownRadius = 0.75f;

    // True when a standing tree covers the cell's middle in the picture: the point lies within the tree's outline
    // on the screen, from its foot to its top and a crown wide, and the tree stands no farther from the camera.
    private bool Hidden(CellPos cell)
    {
        var size = World.ScreenSize;
        var spot = Cell(cell);
        if (Projection.WorldToScreen(camera!, spot, size) is not { } at) return false;
        var eye = camera!.Transform.Position;
        var depth = Vector3.DistanceSquared(eye, spot);
        foreach (var t in trees)
        {
            if (!Standing(t)) continue;
            var foot = t.Transform.Position with { Y = 0 };
            if (Vector3.DistanceSquared(foot, spot) > 9 || Vector3.DistanceSquared(eye, foot) > depth + 0.5f) continue;
            if (Projection.WorldToScreen(camera, foot, size) is not { } low) continue;
            if (Projection.WorldToScreen(camera, foot + new Vector3(0, TreeHeight, 0), size) is not { } high) continue;
            if (Projection.WorldToScreen(camera, foot + new Vector3(CrownRadius, TreeHeight / 2, 0), size) is not { } side) continue;
            if (Projection.WorldToScreen(camera, foot + new Vector3(0, TreeHeight / 2, 0), size) is not { } middle) continue;
            var radius = Vector2.Distance(side, middle);
            // Distance from the point to the segment from foot to top, on the screen.
            var line = high - low;
            var k = line.LengthSquared() < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(at - low, line) / line.LengthSquared(), 0, 1);
            if (Vector2.Distance(at, low + line * k) < radius) return true;
        }
        return false;
    }

    // The trees of this world, from the list every tree joins as it is made (walking the field for them would visit
    // thousands of objects); the list holds the hidden trees too, and those that stand are picked at each use.
    private void FindTrees()
    {
        trees.Clear();
        foreach (var t in World.Services.Shared<TreeRegistry>().Trees)
            if (t.World == World) trees.Add(t);
    }

    private static bool Standing(Tree t) => t.Alive && !t.IsDestroyed && t.GameObject.ActiveInHierarchy;


    private static Vector3 Cell(CellPos cell) => new(cell.X * FieldUnit.XLength, 0, cell.Y * FieldUnit.YLength);

    private Vector3? NearestTree(Vector3 from)
    {
        FindTrees();
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var t in trees)
        {
            if (!Standing(t)) continue;
            var p = t.Transform.Position;
            var d = Vector3.DistanceSquared(p, from);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }
}
