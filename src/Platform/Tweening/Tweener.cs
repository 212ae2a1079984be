/*
 * Moves one value from its start to its end, with the arithmetic for each value type supplied by a
 * small struct. Startup reads the getter and fixes the endpoints, so it has to run before the
 * first Apply. Apply then eases the progress, mixes the value and hands it to the setter.
 * Blendable tweens instead add only the change since the previous Apply, tracked in a running
 * offset that OnLoopRestart clears.
 */
using System.Numerics;

namespace Platform.Tweening;

/// <summary>A tween of one value, read through a getter when it starts and written through a setter every frame.</summary>
public abstract class Tweener : Tween
{
    private readonly float duration;

    protected Tweener(float duration)
    {
        DebugCheck.Finite(duration, nameof(duration));
        // A negative duration becomes 0.
        this.duration = Math.Max(0, duration);
    }

    public override float Duration => duration;
}

/// <summary>How a tweener of <typeparamref name="T"/> mixes and rounds values.</summary>
internal interface IValueMath<T>
{
    T Lerp(T a, T b, float t);
    T Add(T a, T b);
    T Sub(T a, T b);
    T Round(T v);
}

/// <summary>
/// TMath is a struct, so default(TMath) is a ready instance that needs no allocation or null check.
/// </summary>
internal sealed class ValueTweener<T, TMath> : Tweener where TMath : struct, IValueMath<T>
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly T endOrDelta;
    private readonly TweenMode mode;
    /// <summary>
    /// Gets (start, end) and returns the end to use; turning from 350 to 10 degrees the short way,
    /// it gives 370.
    /// </summary>
    private readonly Func<T, T, T>? adjustEnd;
    private T start = default!;
    private T end = default!;
    private T applied = default!; // blendable: how much of the delta has been added so far

    public ValueTweener(Func<T> getter, Action<T> setter, T endOrDelta, float duration, TweenMode mode, Func<T, T, T>? adjustEnd = null)
        : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.endOrDelta = endOrDelta;
        this.mode = mode;
        this.adjustEnd = adjustEnd;
    }

    protected override void Startup()
    {
        var m = default(TMath);
        start = getter();
        end = mode == TweenMode.Absolute ? endOrDelta : m.Add(start, endOrDelta);
        if (adjustEnd is not null) end = adjustEnd(start, end);
        // Subtracting a value from itself gives the zero of any T; for quaternions that is the
        // identity rotation.
        applied = m.Sub(start, start);
    }

    protected override void Apply(float progress, bool atEnd, int loop)
    {
        var m = default(TMath);
        var e = Eased(progress);
        if (mode == TweenMode.Blendable)
        {
            // With a delta of 10, eased progress 0.3 then 0.5 gives offsets 3 and 5, so the second
            // call adds 2 to whatever the getter returns.
            var offset = m.Lerp(m.Sub(start, start), endOrDelta, e);
            var step = m.Sub(offset, applied);
            applied = offset;
            var v = m.Add(getter(), step);
            setter(Snapping ? m.Round(v) : v);
            return;
        }
        var value = m.Lerp(start, end, e);
        setter(Snapping ? m.Round(value) : value);
    }

    protected override void OnLoopRestart()
    {
        // Without this reset, the first step of a new pass would take back what the last pass
        // added.
        if (mode == TweenMode.Blendable) applied = default(TMath).Sub(start, start);
    }
}

/// <summary>
/// From a start of 5, an argument of 10 ends at 10 when Absolute and at 15 when Relative.
/// </summary>
internal enum TweenMode { Absolute, Relative, Blendable }

internal struct FloatMath : IValueMath<float>
{
    /// <summary>
    /// t is not clamped, so an overshooting ease can pass b.
    /// </summary>
    public float Lerp(float a, float b, float t) => a + (b - a) * t;
    public float Add(float a, float b) => a + b;
    public float Sub(float a, float b) => a - b;
    public float Round(float v) => MathF.Round(v);
}

internal struct IntMath : IValueMath<int>
{
    /// <summary>
    /// Midpoints round to the even number: halfway from 0 to 5 is 2.5, written as 2.
    /// </summary>
    public int Lerp(int a, int b, float t) => (int)MathF.Round(a + (b - a) * t);
    public int Add(int a, int b) => a + b;
    public int Sub(int a, int b) => a - b;
    public int Round(int v) => v;
}

internal struct Vector2Math : IValueMath<Vector2>
{
    public Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}

internal struct Vector3Math : IValueMath<Vector3>
{
    public Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}

internal struct ColorMath : IValueMath<Color>
{
    public Color Lerp(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public Color Sub(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    /// <summary>
    /// Snapping leaves colours unchanged.
    /// </summary>
    public Color Round(Color v) => v;
}

/// <summary>Rotations the short way round: spherical interpolation, flipped to the nearer of the two equal quaternions.</summary>
internal struct QuaternionMath : IValueMath<Quaternion>
{
    public Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        // b and -b are the same rotation; a negative dot means b lies on the longer arc.
        if (Quaternion.Dot(a, b) < 0) b = -b;
        if (t is >= 0 and <= 1) return Quaternion.Normalize(MathUtil.Slerp(a, b, t));
        // Overshooting eases: extrapolate along the same great circle.
        var delta = Quaternion.Normalize(Quaternion.Inverse(a) * b);
        // W is the cosine of half the angle; the clamp keeps rounding error from making Acos
        // return NaN.
        var angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var s = MathF.Sqrt(Math.Max(0, 1 - delta.W * delta.W));
        // With almost no rotation there is no usable axis to divide out.
        if (s < 1e-6f) return a;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / s;
        return Quaternion.Normalize(a * Quaternion.CreateFromAxisAngle(axis, angle * t));
    }

    public Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    /// <summary>
    /// Undoes Add in its operand order: Add(b, Sub(a, b)) gives a back. Quaternion products don't
    /// commute, so change both together.
    /// </summary>
    public Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    public Quaternion Round(Quaternion v) => v;
}
