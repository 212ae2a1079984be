/*
 * Builds tweens that read and write one property of a transform through a getter and a setter
 * handed to Tweens. Making one needs a running world, since the Tween constructor throws without
 * it and otherwise adds the tween to that world's engine. SetTarget ties it to the transform's
 * object, so Tween.GoTo abandons it without callbacks once that object is destroyed; a later
 * SetTarget in the chain replaces this tie.
 */
using System.Numerics;

namespace Platform.Tweening;

/// <summary>Tweens of a transform. Each one has the transform's object as its target.</summary>
public static class TransformTweens
{
    public static Tweener MoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t.GameObject);

    public static Tweener LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t.GameObject);

    /// <summary>
    /// Takes an offset where MoveTo takes an end point: from x = 2, a delta of 3 leads to 5.
    /// </summary>
    public static Tweener MoveBy(this Transform t, Vector3 delta, float duration) =>
        Tweens.By(() => t.Position, v => t.Position = v, delta, duration).SetTarget(t.GameObject);

    public static Tweener LocalMoveBy(this Transform t, Vector3 delta, float duration) =>
        Tweens.By(() => t.LocalPosition, v => t.LocalPosition = v, delta, duration).SetTarget(t.GameObject);

    /// <summary>A world move by <paramref name="delta"/> that adds up with other blendable moves of the same transform.</summary>
    public static Tweener BlendableMoveBy(this Transform t, Vector3 delta, float duration) =>
        Tweens.BlendableBy(() => t.Position, v => t.Position = v, delta, duration).SetTarget(t.GameObject);

    public static Tweener BlendableLocalMoveBy(this Transform t, Vector3 delta, float duration) =>
        Tweens.BlendableBy(() => t.LocalPosition, v => t.LocalPosition = v, delta, duration).SetTarget(t.GameObject);

    /// <summary>Turns to world Euler angles (degrees), each axis the shorter way.</summary>
    public static Tweener RotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tweens.EulerTo(() => t.EulerAngles, v => t.EulerAngles = v, eulerDegrees, duration).SetTarget(t.GameObject);

    public static Tweener LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tweens.EulerTo(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, eulerDegrees, duration).SetTarget(t.GameObject);

    /// <summary>
    /// Passes the whole rotation to Tweens.To instead of going axis by axis through EulerTo; the
    /// argument's type picks the overload.
    /// </summary>
    public static Tweener RotateTo(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t.GameObject);

    public static Tweener LocalRotateTo(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t.GameObject);

    public static Tweener ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t.GameObject);

    /// <summary>
    /// The number is the final scale of all three axes, not a factor: 2 takes (1, 3, 1) to (2, 2,
    /// 2).
    /// </summary>
    public static Tweener ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);
}
