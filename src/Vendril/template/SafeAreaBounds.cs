using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// Keeps a screen UI element inside the screen's safe area, the part that no notch, rounded corner or system bar
/// covers: when it is created it pulls the element's anchors into the safe area, and leaves its offsets alone. Put it
/// on a direct child of a canvas (whose rectangle is the whole screen), with one line:
/// <c>element.GameObject.AddComponent&lt;SafeAreaBounds&gt;();</c>. Inside a scene build it runs when the build ends, so
/// the element's layout may be set before or after. It fits once; a later change of the window is not followed.
/// </summary>
public sealed class SafeAreaBounds : Component
{
    private RectTransform? target;

    protected override void OnCreate()
    {
        target = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        ApplySafeArea();
    }

    private void ApplySafeArea()
    {
        var area = Screen.SafeArea(World);
        float width = Screen.Width(World), height = Screen.Height(World);
        if (!(width > 0 && height > 0)) return;
        var min = new Vector2(area.X / width, area.Y / height);
        var max = new Vector2((area.X + area.Width) / width, (area.Y + area.Height) / height);
        target!.AnchorMin = Clamp(target.AnchorMin, min, max);
        target.AnchorMax = Clamp(target.AnchorMax, min, max);
    }

    private static Vector2 Clamp(Vector2 v, Vector2 lo, Vector2 hi) => new(Clamp(v.X, lo.X, hi.X), Clamp(v.Y, lo.Y, hi.Y));

    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
