using System.Numerics;

namespace Platform.UI;

/// <summary>Short ways to build screen UI in a scene builder; each returns the new element's main component.</summary>
public static class UiFactory
{
    /// <summary>A root canvas laid out in <paramref name="reference"/> pixels, scaled by width (0) to height (1).</summary>
    public static Canvas Canvas(World world, string name, Vector2? reference = null, float matchWidthOrHeight = 0, int sortOrder = 0) =>
        new GameObject(world, name).AddComponent<Canvas>(c =>
        {
            c.ReferenceResolution = reference ?? new Vector2(1080, 1920);
            c.MatchWidthOrHeight = matchWidthOrHeight;
            c.SortOrder = sortOrder;
        });

    /// <summary>An empty element (a rect only), for grouping and as a tap target.</summary>
    public static RectTransform Element(Transform parent, string name, Action<RectTransform> layout) =>
        new GameObject(name, parent).AddComponent(layout);

    public static UiImage Image(Transform parent, string name, Action<RectTransform> layout, Color color, float cornerRadius = 0, UiShape shape = UiShape.Rectangle)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(layout);
        return go.AddComponent<UiImage>(i =>
        {
            i.Color = color;
            i.CornerRadius = cornerRadius;
            i.Shape = shape;
        });
    }

    public static UiText Text(Transform parent, string name, Action<RectTransform> layout, string text, float fontSize, Color color,
        bool bold = false, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(layout);
        return go.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = fontSize;
            t.Color = color;
            t.Bold = bold;
            t.Alignment = alignment;
        });
    }

    /// <summary>A floating stick whose area is the lower <paramref name="areaShare"/> of its parent.</summary>
    public static FloatingJoystick Joystick(Transform parent, string name = "Joystick", float areaShare = 2f / 3f)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = Vector2.Zero;
            r.AnchorMax = new Vector2(1, areaShare);
            r.Pivot = new Vector2(0.5f, 0);
            r.SizeDelta = Vector2.Zero;
        });
        return go.AddComponent<FloatingJoystick>();
    }
}
