namespace Platform.UI;

/// <summary>
/// One alpha for a whole subtree of the screen UI: every graphic below is drawn with the product of the alphas of
/// the groups above it. A group that does not block raycasts lets presses through all of its elements.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0 : MathUtil.Clamp01(value);
    }

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, the groups above this one do not change its alpha.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups on <paramref name="go"/> and above it.</summary>
    public static float AlphaOf(GameObject go)
    {
        var a = 1f;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            a *= g.alpha;
            if (g.IgnoreParentGroups) break;
        }
        return a;
    }
}
