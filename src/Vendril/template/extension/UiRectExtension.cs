using Platform.UI;

/// <summary>
/// Width and height of a screen UI rectangle through its size delta: its size beyond the span of its anchors, and so
/// its very width and height when the anchors coincide.
/// </summary>
public static class UiRectExtension
{
    public static float GetWidth(this RectTransform self) => self.SizeDelta.X;

    public static float GetHeight(this RectTransform self) => self.SizeDelta.Y;

    public static void SetWidth(this RectTransform self, float width) => self.SizeDelta = self.SizeDelta with { X = width };

    public static void SetHeight(this RectTransform self, float height) => self.SizeDelta = self.SizeDelta with { Y = height };

    public static void SetSize(this RectTransform self, float width, float height) => self.SizeDelta = new(width, height);
}
