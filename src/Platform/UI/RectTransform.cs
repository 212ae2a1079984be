using System.Numerics;

namespace Platform.UI;

/// <summary>
/// The placement of a screen UI element inside its parent rectangle (the nearest ancestor with a rect, or the canvas).
/// Anchors are fractions of the parent rectangle, (0, 0) its lower-left and (1, 1) its upper-right corner. The
/// element's own rectangle spans the anchors plus <see cref="SizeDelta"/>; its <see cref="Pivot"/> (a fraction of
/// its own rectangle) sits <see cref="AnchoredPosition"/> reference pixels away from the pivot's point between the
/// anchors. With both anchors on one point the size delta is simply the width and height.
/// <para>
/// The object's transform adds only its local scale (x and y), about the pivot, to the element and its children;
/// its position and rotation are not used by the UI. Screen values (<see cref="ScreenRect"/>, <see cref="Position"/>)
/// are window pixels in UI space: y up from the bottom edge.
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Stretches the element over its whole parent: anchors (0, 0) and (1, 1), no offsets.</summary>
    public RectTransform Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Puts both anchors on one point of the parent, with the pivot there too, and sets the size.</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 size, Vector2? anchoredPosition = null, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        return this;
    }

    /// <summary>The element's rectangle in the reference pixels of its canvas, without the scale of any transform.</summary>
    public UiRect Rect
    {
        get
        {
            Resolve(this, out var rect, out _, out _);
            return rect;
        }
    }

    /// <summary>The element's rectangle in window pixels (UI space), scales included: what is drawn and pressed.</summary>
    public UiRect ScreenRect
    {
        get
        {
            Resolve(this, out var rect, out _, out var own);
            return own.Apply(rect);
        }
    }

    /// <summary>
    /// The pivot in window pixels (UI space). Setting it moves the element by changing <see cref="AnchoredPosition"/>,
    /// so a relative tween of this value adds up with other moves.
    /// </summary>
    public Vector2 Position
    {
        get
        {
            Resolve(this, out var rect, out var parent, out _);
            return parent.Apply(rect.Min + rect.Size * Pivot);
        }
        set
        {
            Resolve(this, out var rect, out var parent, out _);
            var now = rect.Min + rect.Size * Pivot;
            var target = parent.Inverse(value);
            AnchoredPosition += target - now;
        }
    }

    /// <summary>Window pixels per reference pixel of this element, scales of the transforms included.</summary>
    public Vector2 ScreenScale
    {
        get
        {
            Resolve(this, out _, out _, out var own);
            return own.Scale;
        }
    }

    /// <summary>The canvas this element belongs to, or null outside any canvas.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Lays out <paramref name="rt"/> inside a parent rectangle whose reference space maps to the screen by <paramref name="parentMap"/>.</summary>
    internal static void Layout(RectTransform rt, in UiRect parentRect, in UiMap parentMap, out UiRect rect, out UiMap ownMap)
    {
        var span = parentRect.Size;
        var a = parentRect.Min + span * rt.AnchorMin;
        var b = parentRect.Min + span * rt.AnchorMax;
        var size = b - a + rt.SizeDelta;
        var pivotPoint = a + (b - a) * rt.Pivot + rt.AnchoredPosition;
        var min = pivotPoint - size * rt.Pivot;
        rect = new UiRect(min.X, min.Y, size.X, size.Y);
        var s = rt.Transform.LocalScale;
        ownMap = parentMap.ScaledAbout(pivotPoint, new Vector2(s.X, s.Y));
    }

    /// <summary>The element's rectangle, the map of its parent's space and the map of its own space (its scale applied).</summary>
    private static void Resolve(RectTransform rt, out UiRect rect, out UiMap parentMap, out UiMap ownMap)
    {
        var canvas = rt.GameObject.GetComponent<Canvas>();
        if (canvas is not null)
        {
            rect = canvas.Rect;
            parentMap = ownMap = canvas.Map;
            return;
        }
        ParentSpace(rt.GameObject, out var parentRect, out parentMap);
        Layout(rt, parentRect, parentMap, out rect, out ownMap);
    }

    /// <summary>The rectangle and map that a child of <paramref name="go"/> is laid out in.</summary>
    internal static void ParentSpace(GameObject go, out UiRect parentRect, out UiMap parentMap)
    {
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null)
            {
                parentRect = c.Rect;
                parentMap = c.Map;
                return;
            }
            var r = t.GameObject.GetComponent<RectTransform>();
            if (r is not null)
            {
                Resolve(r, out parentRect, out _, out parentMap);
                return;
            }
        }
        // Outside any canvas: the screen itself, one reference pixel to a window pixel.
        var s = go.World.ScreenSize;
        parentRect = new UiRect(0, 0, s.X, s.Y);
        parentMap = UiMap.Identity;
    }
}
