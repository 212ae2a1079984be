namespace Platform.Audio;

/// <summary>
/// The loudness of a note over its length, 0 to 1. Every note is also brought to zero over its last few
/// milliseconds by <see cref="SoundBuffer"/>, so a decay that has not died away by the note's end leaves no click.
/// </summary>
public readonly record struct Envelope(EnvelopeShape Shape, double Attack, double Time)
{
    /// <summary>A struck sound: up in <paramref name="attack"/> seconds, then dying away with time constant <paramref name="decay"/>.</summary>
    public static Envelope Hit(double attack, double decay) => new(EnvelopeShape.Hit, attack, decay);

    /// <summary>A held sound: up in <paramref name="attack"/> seconds, full, then down over the last <paramref name="release"/> seconds.</summary>
    public static Envelope Swell(double attack, double release) => new(EnvelopeShape.Swell, attack, release);

    /// <summary>Full loudness from start to end (the note's own edge fades still apply).</summary>
    public static Envelope Flat => new(EnvelopeShape.Swell, 0, 0);

    /// <summary>The loudness at <paramref name="t"/> seconds into a note of <paramref name="length"/> seconds.</summary>
    public double At(double t, double length)
    {
        if (t < 0 || t > length) return 0;
        var rise = Attack > 0 && t < Attack ? Smooth(t / Attack) : 1;
        return Shape switch
        {
            EnvelopeShape.Hit => rise * (t < Attack ? 1 : Math.Exp(-(t - Attack) / Math.Max(Time, 1e-6))),
            _ => rise * (Time > 0 && t > length - Time ? Smooth((length - t) / Time) : 1),
        };
    }

    // A raised-cosine step: no corner where the ramp starts or ends.
    internal static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);
}
