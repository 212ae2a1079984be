using System.Numerics;

namespace Platform.Tweening;

/// <summary>Makes tweens of values through a getter and a setter, and sequences. They play in the current world.</summary>
public static class Tweens
{
    /// <summary>The ease of a tween that names none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public static Sequence Sequence() => new();

    public static Tweener To(Func<float> getter, Action<float> setter, float end, float duration) =>
        new ValueTweener<float, FloatMath>(getter, setter, end, duration, TweenMode.Absolute);

    /// <summary>An integer tween: each frame it writes the nearest whole number on the way.</summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int end, float duration) =>
        new ValueTweener<int, IntMath>(getter, setter, end, duration, TweenMode.Absolute);

    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        new ValueTweener<Vector2, Vector2Math>(getter, setter, end, duration, TweenMode.Absolute);

    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        new ValueTweener<Vector3, Vector3Math>(getter, setter, end, duration, TweenMode.Absolute);

    public static Tweener To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        new ValueTweener<Color, ColorMath>(getter, setter, end, duration, TweenMode.Absolute);

    /// <summary>A tween of the alpha of a colour only; the other channels are written back as they are found.</summary>
    public static Tweener Alpha(Func<Color> getter, Action<Color> setter, float end, float duration) =>
        new ValueTweener<float, FloatMath>(() => getter().A, a => setter(getter() with { A = a }), end, duration, TweenMode.Absolute);

    /// <summary>Moves by <paramref name="delta"/> from wherever the value is when the tween starts.</summary>
    public static Tweener By(Func<Vector3> getter, Action<Vector3> setter, Vector3 delta, float duration) =>
        new ValueTweener<Vector3, Vector3Math>(getter, setter, delta, duration, TweenMode.Relative);

    public static Tweener By(Func<Vector2> getter, Action<Vector2> setter, Vector2 delta, float duration) =>
        new ValueTweener<Vector2, Vector2Math>(getter, setter, delta, duration, TweenMode.Relative);

    /// <summary>
    /// A relative move that adds its change each frame to the current value, so several of them on one value add up
    /// (and other writes to the value in between are kept).
    /// </summary>
    public static Tweener BlendableBy(Func<Vector2> getter, Action<Vector2> setter, Vector2 delta, float duration) =>
        new ValueTweener<Vector2, Vector2Math>(getter, setter, delta, duration, TweenMode.Blendable);

    public static Tweener BlendableBy(Func<Vector3> getter, Action<Vector3> setter, Vector3 delta, float duration) =>
        new ValueTweener<Vector3, Vector3Math>(getter, setter, delta, duration, TweenMode.Blendable);

    public static Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        new ValueTweener<Quaternion, QuaternionMath>(getter, setter, end, duration, TweenMode.Absolute);

    /// <summary>Euler angles in degrees, each axis turning the shorter way to its end angle.</summary>
    public static Tweener EulerTo(Func<Vector3> getter, Action<Vector3> setter, Vector3 endDegrees, float duration) =>
        new ValueTweener<Vector3, Vector3Math>(getter, setter, endDegrees, duration, TweenMode.Absolute, ShortestEuler);

    public static int KillTarget(GameObject target, bool complete = false) =>
        (World.Current ?? throw new InvalidOperationException("No world is running.")).Tweens.KillTarget(target, complete);

    internal static Vector3 ShortestEuler(Vector3 start, Vector3 end) => new(
        start.X + MathUtil.DeltaAngle(start.X, end.X),
        start.Y + MathUtil.DeltaAngle(start.Y, end.Y),
        start.Z + MathUtil.DeltaAngle(start.Z, end.Z));
}
