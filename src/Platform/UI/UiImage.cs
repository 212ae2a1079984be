using System.Numerics;

namespace Platform.UI;

/// <summary>The generated sprites an image can show.</summary>
public enum UiShape
{
    /// <summary>A rectangle, rounded by <see cref="UiImage.CornerRadius"/> when that is above 0.</summary>
    Rectangle,

    /// <summary>An ellipse filling the rectangle (a circle when it is square).</summary>
    Circle,

    /// <summary>An elliptic ring <see cref="UiImage.RingThickness"/> reference pixels wide, along the rectangle's edge.</summary>
    Ring,
}

/// <summary>A flat image: a rounded rectangle, circle or ring in one colour, optionally outlined and with a drop shadow.</summary>
public sealed class UiImage : UiGraphic
{
    public UiShape Shape { get; set; } = UiShape.Rectangle;

    /// <summary>Corner radius in reference pixels; clamped to half the shorter side when drawn.</summary>
    public float CornerRadius { get; set; }

    public float RingThickness { get; set; } = 12f;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline width in reference pixels, drawn inside the edge; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.3f);

    /// <summary>Offset of the drop shadow in reference pixels (y up, so (0, -8) falls below); zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public override bool HitTest(in UiRect screenRect, Vector2 point)
    {
        if (!screenRect.Contains(point)) return false;
        if (Shape == UiShape.Rectangle) return true;
        var c = screenRect.Center;
        var rx = screenRect.Width * 0.5f;
        var ry = screenRect.Height * 0.5f;
        if (rx <= 0 || ry <= 0) return false;
        var dx = (point.X - c.X) / rx;
        var dy = (point.Y - c.Y) / ry;
        return dx * dx + dy * dy <= 1f;
    }
}
