/*
 * Projects each label's anchor through the main camera and draws its text with the given drawer,
 * in list order, so a later label covers an earlier one where they overlap.
 */
using System.Numerics;
using Platform.Rendering;

namespace Platform.Raylib;

/// <summary>Draws the world's <see cref="WorldText"/> labels flat on the screen, centred where their point appears.</summary>
public sealed class WorldTextPainter(ITextDrawer text) : IScreenPainter
{
    private static readonly Vector2[] rim = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-1, -1), new(1, 1), new(-1, 1), new(1, -1)];

    public void Paint(World world, int width, int height)
    {
        var labels = Effects.For(world).Texts;
        if (labels.Count == 0) return;
        var camera = Camera.Main(world);
        if (camera is null) return;
        var screen = new Vector2(width, height);
        for (var i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text) || label.Color.A <= 0) continue;
            if (Projection.WorldToScreen(camera, label.Anchor, screen) is not { } at) continue;
            var size = text.Measure(label.Text, label.FontSize, label.Bold);
            // Half the measured size centres the text: 80 by 20 at (100, 50) starts at (60, 40).
            var topLeft = at - size * 0.5f;
            if (topLeft.X > width || topLeft.Y > height || topLeft.X + size.X < 0 || topLeft.Y + size.Y < 0) continue;
            if (label.Outline.A > 0)
            {
                // The outline's offset grows with the font: 28 gives 2 pixels, while 14 and below
                // stay at 1.
                var d = MathF.Max(1, label.FontSize / 14f);
                // Multiplying the alphas fades the outline with its text: 0.8 and 0.5 give 0.4.
                var outline = label.Outline.WithAlpha(label.Outline.A * label.Color.A);
                foreach (var o in rim) text.Draw(label.Text, topLeft + o * d, label.FontSize, label.Bold, outline);
            }
            // Drawn after the eight offset copies, so the fill lies over them and only their rim
            // shows.
            text.Draw(label.Text, topLeft, label.FontSize, label.Bold, label.Color);
        }
    }
}
