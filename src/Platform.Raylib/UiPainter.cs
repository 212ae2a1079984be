/*
 * Turns the draw items collected from a world into raylib calls in window pixels. Paint takes a
 * share of the UI font on first use, refills one item list and sends each image or text to its own
 * drawing path. Images draw shadow, fill and outline in that order from one window rectangle.
 * Texts go through a cached layout per label, which Relayout rebuilds when the label's version,
 * weight or atlas changes and which MeasureText shares. Painting and measuring need an open
 * window, and Dispose has to run before it closes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Platform.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Platform.Raylib;

/// <summary>
/// Draws the screen UI over the 3D view: every active canvas by sort order, each tree in sibling order (a later
/// sibling covers an earlier one), images as rounded rectangles, circles or rings and texts in the UI font. World
/// labels are UI elements and are drawn with their canvas. In steady state it allocates nothing per frame: the draw
/// list is reused and each label's lines are encoded and measured again only when its text changes.
/// </summary>
public sealed class UiPainter : IScreenPainter, IDisposable
{
    /// <summary>
    /// Paint passes this list on without clearing it, so CollectDrawItems has to replace the last
    /// frame's contents.
    /// </summary>
    private readonly List<UiDrawItem> items = new();
    /// <summary>
    /// Holds its labels weakly: a cached layout does not keep a removed label alive and goes when
    /// the label is collected.
    /// </summary>
    private readonly ConditionalWeakTable<UiText, TextLayout> layouts = new();
    private readonly string fontDirectory;
    private UiFont? font;

    public UiPainter(string fontDirectory = UiFont.DefaultDirectory) => this.fontDirectory = fontDirectory;

    /// <summary>The loaded font (after the first paint), for tests and tools.</summary>
    public UiFont? Font => font;

    public void Paint(World world, int width, int height)
    {
        // Acquired once and kept, so this painter counts as a single holder of the shared atlases
        // however many frames it paints.
        font ??= UiFont.Acquire(fontDirectory);
        UiSystem.For(world).CollectDrawItems(items);
        foreach (var item in items)
        {
            switch (item.Graphic)
            {
                case UiImage image: DrawImage(image, item, height); break;
                case UiText text: DrawText(text, item, height); break;
            }
        }
    }

    // ----- images ----------------------------------------------------------------------------------------------

    private static void DrawImage(UiImage image, in UiDrawItem item, float height)
    {
        var r = Screen.ToWindow(item.ScreenRect, height);
        if (r.Width <= 0 || r.Height <= 0) return;
        // Dividing the image's own alpha out leaves the fade that shadow and outline share. With
        // image alpha 0.5 and item alpha 0.25 the fade is 0.5, so a shadow of alpha 0.8 is drawn
        // at 0.4. The floor avoids dividing by zero.
        var groupAlpha = item.Alpha / MathF.Max(image.Color.A, 1e-6f);
        var scale = MathF.Min(item.Scale.X, item.Scale.Y);
        if (image.ShadowOffset != Vector2.Zero && image.ShadowColor.A > 0)
        {
            // Y is negated because window rows count downwards, while a positive offset here means
            // up.
            var o = new Vector2(image.ShadowOffset.X * item.Scale.X, -image.ShadowOffset.Y * item.Scale.Y);
            Shape(image, r with { X = r.X + o.X, Y = r.Y + o.Y }, scale, ToRl(image.ShadowColor, image.ShadowColor.A * groupAlpha));
        }
        Shape(image, r, scale, ToRl(image.Color, item.Alpha));
        if (image.OutlineWidth > 0 && image.OutlineColor.A > 0)
            Outline(image, r, scale, image.OutlineWidth * scale, ToRl(image.OutlineColor, image.OutlineColor.A * groupAlpha));
    }

    private static void Shape(UiImage image, UiRect r, float scale, RlColor color)
    {
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        switch (image.Shape)
        {
            case UiShape.Circle:
                // Sides within half a pixel count as equal and keep a fractional centre;
                // DrawEllipse takes whole pixels, so its centre is rounded.
                if (MathF.Abs(r.Width - r.Height) < 0.5f) Rl.DrawCircleV(center, r.Width * 0.5f, color);
                else Rl.DrawEllipse((int)MathF.Round(center.X), (int)MathF.Round(center.Y), r.Width * 0.5f, r.Height * 0.5f, color);
                break;
            case UiShape.Ring:
                var outer = MathF.Min(r.Width, r.Height) * 0.5f;
                // A thickness at or above the outer radius gives an inner radius of 0, which is a
                // full disc.
                var inner = MathF.Max(0, outer - image.RingThickness * scale);
                Rl.DrawRing(center, inner, outer, 0, 360, Segments(outer) * 4, color);
                break;
            default:
                var (roundness, segments) = Rounding(image.CornerRadius * scale, r);
                var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
                if (roundness <= 0) Rl.DrawRectangleRec(rec, color);
                else Rl.DrawRectangleRounded(rec, roundness, segments, color);
                break;
        }
    }

    private static void Outline(UiImage image, UiRect r, float scale, float thick, RlColor color)
    {
        var center = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        if (image.Shape != UiShape.Rectangle)
        {
            var outer = MathF.Min(r.Width, r.Height) * 0.5f;
            Rl.DrawRing(center, MathF.Max(0, outer - thick), outer, 0, 360, Segments(outer) * 4, color);
            return;
        }
        // Kept inside the edge: the outline's centre line runs half its width in.
        var h = thick * 0.5f;
        // A 100 by 40 rectangle with a 4 px line becomes 96 by 36, moved in by 2, and a corner
        // radius of 10 becomes 8, so both curves keep the same centre. The floors at 0 cover lines
        // thicker than the image.
        var inset = new UiRect(r.X + h, r.Y + h, MathF.Max(0, r.Width - thick), MathF.Max(0, r.Height - thick));
        var (roundness, segments) = Rounding(MathF.Max(0, image.CornerRadius * scale - h), inset);
        Rl.DrawRectangleRoundedLinesEx(new Rectangle(inset.X, inset.Y, inset.Width, inset.Height), roundness, segments, thick, color);
    }

    /// <summary>raylib's roundness (the radius over half the shorter side) and a segment count that keeps the corners smooth.</summary>
    private static (float Roundness, int Segments) Rounding(float radiusPx, UiRect r)
    {
        var shorter = MathF.Min(r.Width, r.Height);
        // A radius under half a pixel yields 0, which Shape draws as a plain rectangle. On an 80
        // by 40 rectangle a radius of 10 gives roundness 0.5, and a radius of 30 is capped at 20
        // and gives 1.
        if (radiusPx < 0.5f || shorter <= 0) return (0, 0);
        var radius = MathF.Min(radiusPx, shorter * 0.5f);
        return (radius * 2 / shorter, Segments(radius));
    }

    /// <summary>
    /// One segment for about 3 px of radius: below 15 px it stays at 4, from 72 px at 24. Full
    /// rings multiply it by four, once for each quarter turn.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 3), 4, 24);

    // ----- texts -----------------------------------------------------------------------------------------------

    /// <summary>A label's lines as UTF-8 (zero-terminated) with their widths at 1 px font size, kept until the text changes.</summary>
    private sealed class TextLayout
    {
        public int Version = -1;
        public bool Bold;
        public Font Font;
        public float AtlasSize;
        public byte[][] Lines = Array.Empty<byte[]>();
        /// <summary>
        /// Multiplied by the pixel size at draw time, so a label that changes size within one atlas
        /// needs no new measuring.
        /// </summary>
        public float[] UnitWidths = Array.Empty<float>();
        public int[] GlyphCounts = Array.Empty<int>();
    }

    private const float LineHeight = 1.2f;

    private unsafe void DrawText(UiText text, in UiDrawItem item, float height)
    {
        if (text.Text.Length == 0 || font is null) return;
        var scale = item.Scale.Y;
        var sizePx = text.FontSize * scale;
        if (sizePx < 1) return;
        var atlas = font.Pick(sizePx, text.Bold, text.Text);
        var layout = layouts.GetValue(text, static _ => new TextLayout());
        // The atlas is part of the test because widths and glyphs belong to it: growing from 40 to
        // 50 px moves a label from the 48 atlas to the 96 one though its text is the same.
        if (layout.Version != text.Version || layout.Bold != text.Bold || layout.Font.Texture.Id != atlas.Texture.Id) Relayout(layout, text, atlas);

        var spacingPx = text.Spacing * scale;
        var r = Screen.ToWindow(item.ScreenRect, height);
        var lineStep = sizePx * LineHeight;
        // The first line takes the bare font size and later ones a full step: three lines at 20 px
        // take 20 + 2 × 24 = 68 px.
        var blockHeight = sizePx + lineStep * (layout.Lines.Length - 1);
        var top = r.Y + (r.Height - blockHeight) * text.VerticalFactor;
        var groupAlpha = item.Alpha / MathF.Max(text.Color.A, 1e-6f);
        var color = ToRl(text.Color, item.Alpha);
        var hasShadow = text.ShadowOffset != Vector2.Zero && text.ShadowColor.A > 0;
        var shadow = ToRl(text.ShadowColor, text.ShadowColor.A * groupAlpha);
        var shadowOffset = new Vector2(text.ShadowOffset.X * item.Scale.X, -text.ShadowOffset.Y * item.Scale.Y);
        var widen = font.Embolden(layout.Font) * sizePx;
        // The extra passes start only when the shift exceeds a quarter pixel; at 0.022 of the size
        // that is from about 11.4 px up.
        var passes = widen > 0.25f ? 1 : 0;
        for (var i = 0; i < layout.Lines.Length; i++)
        {
            // Spacing lies between glyphs, so ten glyphs at 2 px add 18 px, and an empty line adds
            // none.
            var width = layout.UnitWidths[i] * sizePx + spacingPx * MathF.Max(0, layout.GlyphCounts[i] - 1);
            var pos = new Vector2(r.X + (r.Width - width) * text.HorizontalFactor, top + lineStep * i);
            fixed (byte* p = layout.Lines[i])
            {
                // A display face's bold is drawn three times side by side, a hair apart, for the weight of a title.
                for (var k = -passes; k <= passes; k++)
                    if (hasShadow) Rl.DrawTextEx(layout.Font, (sbyte*)p, pos + shadowOffset + new Vector2(k * widen, 0), sizePx, spacingPx, shadow);
                // Runs after the line's shadow passes are done, so no shadow copy lands on top of
                // this line's glyphs.
                for (var k = -passes; k <= passes; k++)
                    Rl.DrawTextEx(layout.Font, (sbyte*)p, pos + new Vector2(k * widen, 0), sizePx, spacingPx, color);
            }
        }
    }

    private static unsafe void Relayout(TextLayout layout, UiText text, Font atlas)
    {
        var lines = text.Text.Split('\n');
        layout.Lines = new byte[lines.Length][];
        layout.UnitWidths = new float[lines.Length];
        layout.GlyphCounts = new int[lines.Length];
        layout.AtlasSize = atlas.BaseSize;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            // The extra byte stays zero and ends the string for raylib. It also keeps an empty
            // line's array from having length 0, for which fixed would give a null pointer.
            var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
            Encoding.UTF8.GetBytes(line, bytes);
            layout.Lines[i] = bytes;
            // Counts runes, not chars, since a surrogate pair is one code point and takes spacing
            // once.
            layout.GlyphCounts[i] = line.EnumerateRunes().Count();
            var baseSize = MathF.Max(1, atlas.BaseSize);
            fixed (byte* p = bytes) layout.UnitWidths[i] = Rl.MeasureTextEx(atlas, (sbyte*)p, baseSize, 0).X / baseSize;
        }
        // The keys are stored last, so a layout whose measuring throws is not marked as current.
        layout.Version = text.Version;
        layout.Bold = text.Bold;
        layout.Font = atlas;
    }

    /// <summary>Width and height in window pixels that the label's text takes at its size (after a paint has loaded the font).</summary>
    public unsafe Vector2 MeasureText(UiText text, float scale)
    {
        // May run before the first paint, and then it loads the font itself.
        font ??= UiFont.Acquire(fontDirectory);
        var sizePx = text.FontSize * scale;
        var atlas = font.Pick(sizePx, text.Bold, text.Text);
        var layout = layouts.GetValue(text, static _ => new TextLayout());
        if (layout.Version != text.Version || layout.Bold != text.Bold || layout.Font.Texture.Id != atlas.Texture.Id) Relayout(layout, text, atlas);
        var w = 0f;
        // Has to use the same width and line step as DrawText, or measured boxes and drawn text
        // drift apart. An empty text still measures one line high.
        for (var i = 0; i < layout.Lines.Length; i++)
            w = MathF.Max(w, layout.UnitWidths[i] * sizePx + text.Spacing * scale * MathF.Max(0, layout.GlyphCounts[i] - 1));
        return new Vector2(w, sizePx + sizePx * LineHeight * (layout.Lines.Length - 1));
    }

    /// <summary>
    /// The alpha argument replaces the colour's own, so callers pass the final value. Channels
    /// outside 0 to 1 are clamped before the cast, which would otherwise wrap; 0.5 becomes 128.
    /// </summary>
    private static RlColor ToRl(Platform.Color c, float alpha) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255));

    public void Dispose()
    {
        // Gives back one share; the atlases are unloaded when the last holder lets go. Clearing
        // the field keeps a second call from giving back a share that belongs to another holder.
        font?.Dispose();
        font = null;
    }
}
