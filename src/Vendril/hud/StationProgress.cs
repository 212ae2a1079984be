using System.Globalization;
using Platform;
using Platform.Tweening;
using Platform.UI;

namespace Vendril;

/// <summary>
/// How many of the level's stations the line has reached, from "0/3" to "3/3", with one dot per station that
/// fills as it is reached and a small pop of the label at each new one.
/// </summary>
public sealed class StationProgress : Component
{
    public const string Format = "{0}/{1}";

    // Scene settings: the stage controller, the label and the dots (one per station, in order).
    internal FieldManager? stage;
    internal UiText? label;
    internal UiImage[] dots = [];
    internal Color reached = Color.White, ahead = Color.White;

    private int shown = -1;

    /// <summary>Stations reached in this play.</summary>
    public int Reached => stage is null ? 0 : Math.Min(stage.ZoneNumber, Total);

    public int Total => stage?._stage.ZoneSize ?? 0;

    protected override void OnStart()
    {
        if (stage is null || label is null) Platform.Log.Error("The station progress needs its stage controller and label set in the scene.", this);
    }

    protected override void OnUpdate()
    {
        if (stage is null || label is null) return;
        var n = Reached;
        if (n == shown) return;
        var first = shown < 0;
        shown = n;
        label.Text = string.Format(CultureInfo.InvariantCulture, Format, n, Total);
        for (var i = 0; i < dots.Length; i++) dots[i].Color = i < n ? reached : ahead;
        if (first) return;
        var t = label.Transform;
        t.LocalScale = new System.Numerics.Vector3(1.35f, 1.35f, 1);
        t.ScaleTo(1f, 0.35f).SetEase(Ease.OutBack).SetTarget(label.GameObject);
    }
}
