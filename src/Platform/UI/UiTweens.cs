using System.Numerics;
using Platform.Tweening;

namespace Platform.UI;

/// <summary>Tweens of screen UI elements. Each one has the element's object as its target, so it dies with it.</summary>
public static class UiTweens
{
    /// <summary>Moves the pivot to a screen position (window pixels, UI space).</summary>
    public static Tweener MoveTo(this RectTransform r, Vector2 screenPosition, float duration) =>
        Tweens.To(() => r.Position, v => r.Position = v, screenPosition, duration).SetTarget(r.GameObject);

    /// <summary>
    /// Moves by <paramref name="screenDelta"/> window pixels relative to wherever the element is, adding its change
    /// each frame, so that it combines with other relative moves of the element.
    /// </summary>
    public static Tweener BlendableMoveBy(this RectTransform r, Vector2 screenDelta, float duration) =>
        Tweens.BlendableBy(() => r.Position, v => r.Position = v, screenDelta, duration).SetTarget(r.GameObject);

    public static Tweener AnchorMoveTo(this RectTransform r, Vector2 anchoredPosition, float duration) =>
        Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, anchoredPosition, duration).SetTarget(r.GameObject);

    public static Tweener Fade(this CanvasGroup g, float alpha, float duration) =>
        Tweens.To(() => g.Alpha, v => g.Alpha = v, alpha, duration).SetTarget(g.GameObject);

    /// <summary>Tweens the alpha of the graphic's colour, leaving its other channels as they are.</summary>
    public static Tweener Fade(this UiGraphic g, float alpha, float duration) =>
        Tweens.Alpha(() => g.Color, c => g.Color = c, alpha, duration).SetTarget(g.GameObject);
}
