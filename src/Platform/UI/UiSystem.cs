using System.Numerics;

namespace Platform.UI;

/// <summary>What a painter draws for one graphic: where (window pixels, UI space), at what scale and alpha.</summary>
public readonly record struct UiDrawItem(UiGraphic Graphic, UiRect ScreenRect, Vector2 Scale, float Alpha);

/// <summary>
/// The screen UI of one world: its active canvases in drawing order, the raycast of the pointer, the dispatch of
/// presses and the list of what to draw. Walks only the canvases' subtrees, never the whole scene.
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private readonly List<(Canvas Canvas, long Seq)> canvases = new();
    private readonly List<Canvas> ordered = new();
    private readonly List<WorldSpaceLabel> labels = new();
    private readonly List<FloatingJoystick> joysticks = new();
    private long seq;
    private bool orderDirty;
    private long hitFrame = -1;
    private GameObject? hit;

    internal UiSystem(World world) => this.world = world;

    public static UiSystem For(World world) => world.Ui;

    /// <summary>Active canvases that are not inside another canvas, in drawing order (lowest sort order first).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            if (orderDirty) Reorder();
            return ordered;
        }
    }

    internal void Register(Canvas c)
    {
        canvases.Add((c, seq++));
        orderDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        var i = canvases.FindIndex(e => e.Canvas == c);
        if (i >= 0) canvases.RemoveAt(i);
        // Nothing of a canvas that went away stays referenced here, or a reloaded scene's whole UI would live on
        // in the drawing order and the last hit; and what lies under the pointer may have changed with it.
        ordered.Remove(c);
        hit = null;
        hitFrame = -1;
        orderDirty = true;
    }

    internal void CanvasOrderChanged() => orderDirty = true;

    internal void Register(WorldSpaceLabel l) => labels.Add(l);

    internal void Unregister(WorldSpaceLabel l) => labels.Remove(l);

    internal void Register(FloatingJoystick j) { if (!joysticks.Contains(j)) joysticks.Add(j); }

    internal void Unregister(FloatingJoystick j) => joysticks.Remove(j);

    /// <summary>Labels on screen, placed in the late phase; read by the painters.</summary>
    public IReadOnlyList<WorldSpaceLabel> Labels => labels;

    /// <summary>
    /// The UI's part of the frame's input phase, right after the input source: the press goes to its element, then
    /// every joystick takes the pointer. Both see the screen as it was drawn last, which is what the person saw.
    /// </summary>
    internal void TakeInput()
    {
        DispatchPointer();
        for (var i = 0; i < joysticks.Count; i++) joysticks[i].TakeInput();
    }

    private void Reorder()
    {
        orderDirty = false;
        canvases.Sort(static (a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder ? a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder) : a.Seq.CompareTo(b.Seq));
        ordered.Clear();
        foreach (var (c, _) in canvases)
            if (c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null) ordered.Add(c);
    }

    // ----- pointer ---------------------------------------------------------------------------------------------

    /// <summary>The pointer in UI space (window pixels, y up).</summary>
    public Vector2 PointerPosition => Screen.ToWindow(world.Input.PointerPosition, world.ScreenSize.Y);

    /// <summary>The topmost raycast target under the pointer this frame, or null. Worked out once a frame.</summary>
    public GameObject? HitUnderPointer()
    {
        var frame = world.Clock.FrameCount;
        if (hitFrame != frame)
        {
            hitFrame = frame;
            hit = Raycast(PointerPosition);
        }
        return hit;
    }

    /// <summary>The topmost active raycast target at a point in UI space (window pixels, y up), or null.</summary>
    public GameObject? Raycast(Vector2 point)
    {
        GameObject? top = null;
        var list = Canvases;
        for (var i = 0; i < list.Count; i++) Visit(list[i].GameObject, default, default, ref top, point, isRoot: true);
        return top;
    }

    private static void Visit(GameObject go, in UiRect parentRect, in UiMap parentMap, ref GameObject? top, Vector2 point, bool isRoot)
    {
        if (!go.ActiveInHierarchy) return;
        if (go.GetComponent<CanvasGroup>() is { Enabled: true, BlocksRaycasts: false }) return;
        if (!Place(go, parentRect, parentMap, isRoot, out var rect, out var map)) return;
        var g = go.GetComponent<UiGraphic>();
        if (g is { Enabled: true, RaycastTarget: true } ? g.HitTest(map.Apply(rect), point)
            : g is null && go.GetComponent<UiPointer>() is { Enabled: true } && go.GetComponent<RectTransform>() is not null && map.Apply(rect).Contains(point))
            top = go;
        var n = go.Transform.ChildCount;
        for (var i = 0; i < n; i++) Visit(go.Transform.GetChild(i).GameObject, rect, map, ref top, point, false);
    }

    /// <summary>The rectangle and map of <paramref name="go"/> in a walk down from its canvas; false when it is hidden.</summary>
    private static bool Place(GameObject go, in UiRect parentRect, in UiMap parentMap, bool isRoot, out UiRect rect, out UiMap map)
    {
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && (isRoot || canvas.Enabled))
        {
            rect = canvas.Rect;
            map = canvas.Map;
            return true;
        }
        var rt = go.GetComponent<RectTransform>();
        if (rt is null)
        {
            rect = parentRect;
            map = parentMap;
            return true;
        }
        RectTransform.Layout(rt, parentRect, parentMap, out rect, out map);
        return go.GetComponent<WorldSpaceLabel>() is not { Enabled: true, IsOnScreen: false };
    }

    /// <summary>Pushes this frame's press to its <see cref="UiPointer"/>.</summary>
    private void DispatchPointer()
    {
        if (!world.Input.PointerDown) return;
        var target = HitUnderPointer();
        if (target is null) return;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var p = t.GameObject.GetComponent<UiPointer>();
            if (p is { IsActiveAndEnabled: true })
            {
                p.Raise(new UiPointerEvent(PointerPosition, target));
                return;
            }
            if (t.GameObject.GetComponent<Canvas>() is not null) return;
        }
    }

    // ----- drawing ---------------------------------------------------------------------------------------------

    /// <summary>Fills <paramref name="into"/> (cleared first) with the visible graphics in drawing order.</summary>
    public void CollectDrawItems(List<UiDrawItem> into)
    {
        into.Clear();
        var list = Canvases;
        for (var i = 0; i < list.Count; i++) Collect(list[i].GameObject, default, default, 1f, into, isRoot: true);
    }

    private static void Collect(GameObject go, in UiRect parentRect, in UiMap parentMap, float parentAlpha, List<UiDrawItem> into, bool isRoot)
    {
        if (!go.ActiveInHierarchy) return;
        var alpha = parentAlpha;
        if (go.GetComponent<CanvasGroup>() is { Enabled: true } group) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        if (alpha <= 0) return;
        if (!Place(go, parentRect, parentMap, isRoot, out var rect, out var map)) return;
        var components = go.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is UiGraphic { Enabled: true, IsDestroyed: false } g)
            {
                var a = g.Color.A * alpha;
                if (a > 0) into.Add(new UiDrawItem(g, map.Apply(rect), new Vector2(MathF.Abs(map.Scale.X), MathF.Abs(map.Scale.Y)), a));
            }
        }
        var n = go.Transform.ChildCount;
        for (var i = 0; i < n; i++) Collect(go.Transform.GetChild(i).GameObject, rect, map, alpha, into, false);
    }
}
