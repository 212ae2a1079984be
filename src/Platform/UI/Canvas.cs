using System.Numerics;

namespace Platform.UI;

public enum CanvasScaleMode
{
    /// <summary>One reference pixel is <see cref="Canvas.ScaleFactor"/> window pixels, taken from the screen size.</summary>
    ScaleWithScreenSize,

    /// <summary>One reference pixel is <see cref="Canvas.ConstantScale"/> window pixels whatever the screen size.</summary>
    ConstantPixelSize,

    /// <summary>
    /// The smaller of the width and height scales: the whole reference resolution fits in the window whatever its
    /// shape, and the canvas grows along the other axis. Suits a desktop window that may be resized to any shape.
    /// </summary>
    Expand,
}

/// <summary>
/// The root of a screen UI tree, drawn over the 3D view. Its children are laid out in reference pixels (the canvas
/// rectangle spans the whole screen in those units) and the whole tree is scaled to the window: with
/// <see cref="MatchWidthOrHeight"/> 0 the reference width fills the window's width, with 1 the reference height
/// fills its height, in between the two scales are mixed geometrically.
/// Canvases draw by <see cref="SortOrder"/>, then in the order they became active; inside a canvas siblings draw
/// in order, so a later sibling covers an earlier one and receives the press first.
/// </summary>
public sealed class Canvas : Component
{
    private int sortOrder;

    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0: scale by width; 1: scale by height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public float ConstantScale { get; set; } = 1f;

    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value) return;
            sortOrder = value;
            if (IsActiveAndEnabled) UiSystem.For(World).CanvasOrderChanged();
        }
    }

    /// <summary>The window size in pixels, as the host reports it.</summary>
    public Vector2 ScreenSize => World.ScreenSize;

    /// <summary>Window pixels per reference pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            float s;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) s = ConstantScale;
            else
            {
                var screen = World.ScreenSize;
                var reference = ReferenceResolution;
                if (!(screen.X > 0 && screen.Y > 0 && reference.X > 0 && reference.Y > 0)) return 1f;
                if (ScaleMode == CanvasScaleMode.Expand) s = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
                else
                {
                    var logW = MathF.Log2(screen.X / reference.X);
                    var logH = MathF.Log2(screen.Y / reference.Y);
                    s = MathF.Pow(2, logW + (logH - logW) * MathUtil.Clamp01(MatchWidthOrHeight));
                }
            }
            return s > 0 && float.IsFinite(s) ? s : 1f;
        }
    }

    /// <summary>The canvas rectangle in reference pixels: the whole screen, lower-left at the origin.</summary>
    public UiRect Rect
    {
        get
        {
            var s = ScaleFactor;
            return new UiRect(0, 0, World.ScreenSize.X / s, World.ScreenSize.Y / s);
        }
    }

    internal UiMap Map => new(Vector2.Zero, new Vector2(ScaleFactor));

    /// <summary>A screen point (UI space, pixels, y up) in this canvas's reference pixels.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    protected override void OnEnabled() => UiSystem.For(World).Register(this);

    protected override void OnDisabled() => UiSystem.For(World).Unregister(this);
}

/// <summary>Maps a point of a canvas's reference space to screen pixels (UI space): screen = Offset + Scale × point.</summary>
internal readonly record struct UiMap(Vector2 Offset, Vector2 Scale)
{
    public static readonly UiMap Identity = new(Vector2.Zero, Vector2.One);

    public Vector2 Apply(Vector2 p) => Offset + Scale * p;

    public Vector2 Inverse(Vector2 screen) => new(
        Scale.X == 0 ? 0 : (screen.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (screen.Y - Offset.Y) / Scale.Y);

    public UiRect Apply(UiRect r)
    {
        var a = Apply(r.Min);
        var b = Apply(r.Max);
        return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>This map after a scaling by <paramref name="k"/> about <paramref name="pivot"/> (in this map's source space).</summary>
    public UiMap ScaledAbout(Vector2 pivot, Vector2 k) => k == Vector2.One ? this : new(Offset + Scale * pivot * (Vector2.One - k), Scale * k);
}
