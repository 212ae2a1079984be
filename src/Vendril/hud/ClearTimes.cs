using Platform;
using Platform.UI;
using R3;

namespace Vendril;

/// <summary>
/// The clear screen's times: the level's time and the player's best of the level under the banner, and the "new
/// best" badge, which shows and pulses only when the best was beaten. The badge is laid out always and only made
/// see-through, so the record changes how the screen looks and nothing else of the scene.
/// </summary>
public sealed class ClearTimes : Component
{
    public const string TimeFormat = "TIME  {0}";
    public const string BestFormat = "BEST  {0}";
    public const string NewBestText = "NEW BEST!";

    /// <summary>The engine-log error of clear times whose scene lacks a setting; they then stay idle.</summary>
    public const string MissingSetting = "The clear times need their two labels and the new-best badge set in the scene.";

    // Scene settings; without the record keeper the times look it up in the scene.
    internal UiText? time, best;
    internal CanvasGroup? newBest;
    internal RecordKeeper? keeper;

    protected override void OnStart()
    {
        if (time is null || best is null || newBest is null)
        {
            Platform.Log.Error(MissingSetting, this);
            return;
        }
        newBest.Alpha = 0;
        if ((keeper ?? World.FindFirst<RecordKeeper>()) is { } record) record.OnCleared.Subscribe(this, static (c, self) => self.Show(c)).AddTo(this);
    }

    private void Show(ClearTime clear)
    {
        time!.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, TimeFormat, PlayerRecord.Format(clear.Seconds));
        best!.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, BestFormat, PlayerRecord.Format(clear.Best));
        if (clear.NewBest) newBest!.Fade(1, 0.4f);
    }
}
