using System.Numerics;
using Platform;
using Platform.UI;

namespace Vendril;

/// <summary>
/// The clear screen's times: a dark pill hung under the banner with the level's time and the best, and a gold
/// "new best" badge over the banner's corner. Both are children of the banner, so they slide in with it. Layout in
/// reference pixels of the 1080 by 1920 screen.
/// </summary>
public static class ClearTimesContent
{
    public static ClearTimes Create(ClearView clear)
    {
        ArgumentNullException.ThrowIfNull(clear);
        var banner = clear.image!.Transform;
        var pill = UiFactory.Image(banner, "Times", r => r.Anchor(new Vector2(0.5f, 0), new Vector2(820, 120), new Vector2(0, -40), new Vector2(0.5f, 1)),
            ScreenContent.Night.WithAlpha(0.85f), cornerRadius: 60);
        pill.RaycastTarget = false;
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 6;
        var time = UiFactory.Text(pill.Transform, "Time", r => r.Anchor(new Vector2(0.25f, 0.5f), new Vector2(400, 100), Vector2.Zero, new Vector2(0.5f, 0.5f)),
            "", 54, Color.White, bold: true);
        var best = UiFactory.Text(pill.Transform, "Best", r => r.Anchor(new Vector2(0.75f, 0.5f), new Vector2(400, 100), Vector2.Zero, new Vector2(0.5f, 0.5f)),
            "", 54, ScreenContent.Gold, bold: true);

        var badge = UiFactory.Image(banner, "New best", r => r.Anchor(new Vector2(1, 1), new Vector2(330, 110), new Vector2(-150, -150), new Vector2(0.5f, 0.5f)),
            ScreenContent.Gold, cornerRadius: 55);
        badge.RaycastTarget = false;
        badge.OutlineColor = Color.White;
        badge.OutlineWidth = 8;
        badge.ShadowOffset = new Vector2(0, -10);
        badge.ShadowColor = Color.Hex("#B7791F").WithAlpha(0.9f);
        ScreenContent.Shadow(UiFactory.Text(badge.Transform, "Label", r => r.Stretch(), ClearTimes.NewBestText, 54, Color.White, bold: true), 4, Color.Hex("#A65A00"));
        badge.GameObject.AddComponent<UiPulse>().Amount = 0.08f;
        var group = badge.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;

        var times = clear.GameObject.AddComponent<ClearTimes>();
        times.time = time;
        times.best = best;
        times.newBest = group;
        return times;
    }
}
