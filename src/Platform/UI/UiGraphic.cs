namespace Platform.UI;

/// <summary>
/// Something drawn by the screen UI on its object's <see cref="RectTransform"/>. Its colour's alpha is multiplied
/// by the alpha of every <see cref="CanvasGroup"/> above it. A raycast target receives presses (see
/// <see cref="UiPointer"/>) and keeps them from reaching what lies beneath it.
/// </summary>
public abstract class UiGraphic : Component
{
    private RectTransform? rect;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The element's rect transform; one is added if the object has none.</summary>
    public RectTransform RectTransform => rect is { IsDestroyed: false } ? rect : rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>The alpha this graphic is drawn with: its colour's alpha times the alpha of the groups above it.</summary>
    public float EffectiveAlpha => Color.A * CanvasGroup.AlphaOf(GameObject);

    /// <summary>Whether a screen point (UI space, pixels) lies on the drawn shape inside <paramref name="screenRect"/>.</summary>
    public virtual bool HitTest(in UiRect screenRect, System.Numerics.Vector2 point) => screenRect.Contains(point);

    protected override void OnCreate() => _ = RectTransform;
}
