using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A text label at a point of the 3D scene (the object's position plus <see cref="Offset"/>), drawn by the window
/// flat on the screen, centred on the point's screen position, over the 3D view and under the screen UI.
/// </summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Letter height in window pixels.</summary>
    public float FontSize { get; set; } = 28f;

    public bool Bold { get; set; } = true;

    /// <summary>World offset from the object's position.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>A dark rim around the letters that keeps them readable on any ground (alpha 0: none).</summary>
    public Color Outline { get; set; } = new(0.1f, 0.1f, 0.15f, 0.85f);

    public Vector3 Anchor => Transform.Position + Offset;

    protected override void OnCreate() => Effects.For(World).Texts.Add(this);

    protected override void OnDestroy() => Effects.For(World).Texts.Remove(this);
}
