namespace Platform.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label laid out in its rectangle: one or more lines (split at '\n') in DejaVu Sans, or its bold face.
/// The text does not wrap and is not clipped; a label is sized for what it shows.
/// </summary>
public sealed class UiText : UiGraphic
{
    private string text = "";

    public UiText() => RaycastTarget = false;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            Version++;
        }
    }

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 48f;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// <summary>Extra space between letters in reference pixels.</summary>
    public float Spacing { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    /// <summary>Offset of the drop shadow in reference pixels (y up); zero for none.</summary>
    public System.Numerics.Vector2 ShadowOffset { get; set; }

    /// <summary>Changes each time <see cref="Text"/> does, so that painters can keep their measurement until then.</summary>
    public int Version { get; private set; }

    /// <summary>Horizontal place of a line in the rectangle: 0 left, 0.5 centre, 1 right.</summary>
    public float HorizontalFactor => (int)Alignment % 3 * 0.5f;

    /// <summary>Vertical place of the text block from the top: 0 upper, 0.5 middle, 1 lower.</summary>
    public float VerticalFactor => (int)Alignment / 3 * 0.5f;
}
