using Platform;
using Platform.Tweening;
using Platform.UI;
using R3;

namespace Vendril;

/// <summary>
/// A result screen of the stage: hidden from the first frame on, it shows when the stage announces its result. The
/// banner slides in from its start point to its place in the layout, overshooting a little on the way, and the
/// tap-to-retry element fades in; a press on that element reloads the game scene, which plays the stored level.
/// There is no way back to hidden but the reload.
/// </summary>
public abstract class ResultView : Component
{
    /// <summary>Time of the banner's slide, in seconds.</summary>
    public const float SlideTime = 1.2f;

    /// <summary>Time of the tap-to-retry element's fade-in, in seconds.</summary>
    public const float FadeTime = 2f;

    /// <summary>The scene that a press on the tap-to-retry element loads.</summary>
    public const string RetryScene = "Main";

    /// <summary>The engine-log error of a result screen whose scene lacks a setting; it then stays idle.</summary>
    public const string MissingSetting =
        "The result screen needs its banner, the banner's start point and a tap-to-retry element with a pointer set in the scene.";

    // Scene settings: the banner (its layout place is where it comes to rest), the point it slides in from, and the
    // tap-to-retry element, a group that carries the pointer which takes the press.
    internal UiImage? image;
    internal RectTransform? startPos;
    internal CanvasGroup? tapToRetry;

    private bool ready;

    /// <summary>The announcement this screen answers.</summary>
    protected abstract Observable<Unit> Result { get; }

    protected override void OnStart()
    {
        var pointer = tapToRetry is null ? null : tapToRetry.GameObject.GetComponent<UiPointer>();
        if (image is null || startPos is null || tapToRetry is null || pointer is null)
        {
            Platform.Log.Error(MissingSetting, this);
            return;
        }
        ready = true;
        image.GameObject.SetActive(false);
        tapToRetry.GameObject.SetActive(false);
        // An inactive element takes no press, so the retry only works once the screen shows.
        pointer.OnPointerDown.Subscribe(this, static (_, self) => self.World.LoadScene(RetryScene)).AddTo(this);
        Result.Subscribe(this, static (_, self) => self.Show()).AddTo(this);
    }

    /// <summary>Slides the banner in and fades the tap-to-retry element in.</summary>
    protected void Show()
    {
        if (!ready) return;
        var banner = image!.RectTransform;
        image.GameObject.SetActive(true);
        var rest = banner.AnchoredPosition;
        banner.Position = startPos!.Position;
        // The way back to the layout place, in the layout's own units rather than window pixels, so that a window
        // resized during the slide still lands the banner on its place. It adds its change each frame to wherever
        // the banner is, so it combines with any other relative move of it.
        var way = rest - banner.AnchoredPosition;
        Tweens.BlendableBy(() => banner.AnchoredPosition, v => banner.AnchoredPosition = v, way, SlideTime)
            .SetEase(Ease.OutBack)
            .SetTarget(banner.GameObject);

        tapToRetry!.GameObject.SetActive(true);
        tapToRetry.Alpha = 0;
        tapToRetry.Fade(1, FadeTime);
    }
}
