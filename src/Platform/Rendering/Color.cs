/*
 * Keeps a colour as four floats in an immutable value; nothing here clamps them, so arithmetic can
 * carry a channel outside 0..1.
 */
using System.Numerics;

namespace Platform;

/// <summary>A colour with red, green, blue and alpha in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);

    /// <summary>From a hex text such as "#4A90E2" or "4A90E2CC".</summary>
    public static Color Hex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length is not (6 or 8)) throw new ArgumentException($"\"{hex}\" is not a colour of 6 or 8 hex digits.", nameof(hex));
        // Reads two digits at offset i as one byte and scales it: "4A" is 74, giving about 0.29.
        // Characters that aren't hex digits make the conversion throw.
        float P(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Color(P(0), P(2), P(4), h.Length == 8 ? P(6) : 1f);
    }

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// t is not limited to 0..1: at 1.5 the result overshoots b by half the distance from a.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>
    /// Scales brightness only; alpha is kept, so transparency doesn't change.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
