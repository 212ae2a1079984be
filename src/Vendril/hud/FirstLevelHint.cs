using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Vendril;

/// <summary>
/// The first level's hint for a new player: while the worker stands idle, a hand drags across the lower screen over
/// the words "Drag to walk", and an arrow bobs over the nearest build ghost while the worker carries loads, over the
/// nearest standing tree when it carries none. Walking hides it; once the first piece of line has been laid it is gone for good. Later levels
/// never show it.
/// </summary>
public sealed class FirstLevelHint : Component
{
    public const string Text = "Drag to walk";

    /// <summary>Seconds the worker must stand still before the hint shows.</summary>
    public const float IdleDelay = 0.6f;

    /// <summary>How far the hand drags either way of its place, in reference pixels, and how often (per second).</summary>
    public const float DragReach = 110f, DragRate = 0.8f;

    /// <summary>Height over the ground at which the arrow points, and its bob in window pixels.</summary>
    public const float ArrowHeight = 0.9f, ArrowBob = 14f;

    // Scene settings: the stage controller, the worker, the camera, the hint's root, the hand and the arrow.
    internal FieldManager? stage;
    internal GameObject? worker;
    internal Camera? camera;
    internal GameObject? root;
    internal RectTransform? hand;
    internal RectTransform? arrow;

    // Optional: while this tracer shows something other than the worker (a station), the hint waits.
    internal CameraTracer? tracer;

    private Vector2 handRest;
    private Vector3 lastWorker;
    private float still, phase;
    private bool done;
    private readonly List<Tree> trees = new();

    /// <summary>True while the hint is on screen.</summary>
    public bool IsShowing => root is { ActiveSelf: true };

    /// <summary>True once the hint is gone for good (a piece was laid, or this is not the first level).</summary>
    public bool IsDone => done;

    /// <summary>Where the arrow points now, in world space; null when it shows nothing.</summary>
    public Vector3? ArrowTarget { get; private set; }

    protected override void OnStart()
    {
        if (stage is null || worker is null || camera is null || root is null || hand is null || arrow is null)
        {
            Platform.Log.Error("The first-level hint needs its stage controller, worker, camera, root, hand and arrow set in the scene.", this);
            done = true;
            return;
        }
        handRest = hand.AnchoredPosition;
        lastWorker = worker.Transform.Position;
        root.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (done) return;
        var rails = stage!.RailLine;
        if (stage.Level != 1 || (rails is not null && rails.Rails.Count > FieldManager.RailArray.FirstStraight))
        {
            done = true;
            root!.SetActive(false);
            return;
        }
        var at = worker!.Transform.Position;
        still = Vector3.DistanceSquared(at, lastWorker) > 1e-6f ? 0 : still + Time.DeltaTime;
        lastWorker = at;
        var watching = tracer is null || tracer.Target is null || tracer.Target == worker.Transform;
        var show = still >= IdleDelay && rails is not null && watching;
        if (root!.ActiveSelf != show)
        {
            root.SetActive(show);
            phase = 0;
        }
        if (!show) { ArrowTarget = null; return; }

        phase += Time.DeltaTime * DragRate;
        phase -= MathF.Floor(phase);
        hand!.AnchoredPosition = handRest + new Vector2(DragReach * MathF.Sin(phase * MathF.Tau), 0);
        PointArrow(rails!, at);
    }

    private void PointArrow(FieldManager.RailArray rails, Vector3 from)
    {
        // A worker with loads on its back has a piece to lay; one without needs a tree first.
        var carrying = worker!.GetComponent<Player>() is not { } player || player.Loads > 0;
        ArrowTarget = carrying ? NearestGhost(rails, from) ?? NearestTree(from) : NearestTree(from) ?? NearestGhost(rails, from);
        var size = World.ScreenSize;
        var seen = ArrowTarget is { } target ? Projection.WorldToScreen(camera!, target + new Vector3(0, ArrowHeight, 0), size) : null;
        arrow!.GameObject.SetActive(seen is not null);
        if (seen is not { } px) return;
        // Kept inside the window, so an arrow to a ghost out of the picture still shows the way at the edge.
        var margin = 0.06f * MathF.Min(size.X, size.Y);
        px = Vector2.Clamp(px, new Vector2(margin), size - new Vector2(margin));
        var ui = Platform.UI.Screen.ToWindow(px, size.Y);
        arrow.Position = ui + new Vector2(0, ArrowBob * (0.5f + 0.5f * MathF.Sin(phase * 2 * MathF.Tau)));
    }

    private static Vector3? NearestGhost(FieldManager.RailArray rails, Vector3 from)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var cell in rails.Offered)
        {
            var p = new Vector3(cell.X * FieldUnit.XLength, 0, cell.Y * FieldUnit.YLength);
            var d = Vector3.DistanceSquared(p, from);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    private Vector3? NearestTree(Vector3 from)
    {
        trees.Clear();
        World.FindAll(trees);
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var t in trees)
        {
            if (!t.Alive) continue;
            var p = t.Transform.Position;
            var d = Vector3.DistanceSquared(p, from);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }
}
