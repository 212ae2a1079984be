using System.Numerics;
using Platform;
using Platform.Tweening;
using Platform.UI;

namespace Extension.TweenExtension;

/// <summary>
/// Short forms of common tweens. They set no ease or other option: the tween library's defaults apply and the caller
/// may set more on what is returned.
/// </summary>
public static class TweenExtension
{
    /// <summary>A new sequence in which both tweens start together; it lasts as long as the longer one.</summary>
    public static Sequence Join(this Tweener self, Tween other)
    {
        var sequence = Tweens.Sequence();
        sequence.Join(self);
        sequence.Join(other);
        return sequence;
    }

    /// <summary>A new sequence in which <paramref name="other"/> starts when <paramref name="self"/> ends.</summary>
    public static Sequence Append(this Tweener self, Tween other)
    {
        var sequence = Tweens.Sequence();
        sequence.Append(self);
        sequence.Append(other);
        return sequence;
    }

    /// <summary>Fades the graphic's alpha from where it is to <paramref name="endValue"/>; red, green and blue stay. It dies with the graphic's object.</summary>
    public static Tweener ToAlpha(this UiGraphic self, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(self);
        return Tweens.Alpha(() => self.Color, c => self.Color = c, endValue, duration).SetTarget(self.GameObject);
    }

    /// <summary>Shows <paramref name="startValue"/> as the local scale at once and tweens back to the scale the transform had.</summary>
    public static Tweener ScaleToBack(this Transform target, Vector3 startValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var end = target.LocalScale;
        target.LocalScale = startValue;
        return target.ScaleTo(end, duration);
    }
}
