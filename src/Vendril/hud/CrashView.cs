using System.Numerics;
using Platform;
using Platform.UI;
using R3;

namespace Vendril;

/// <summary>
/// Shows the wreck once the game-over screen has slid in: the camera holds the crashed locomotive in the biggest
/// part of the window that the screen's banner and its call to action leave free (beside them in a wide window,
/// under them in a tall one), so the player sees what went wrong.
/// </summary>
public sealed class CrashView : Component
{
    /// <summary>Seconds from the crash to the framing: the banner's slide, and a little more.</summary>
    public const float Delay = ResultView.SlideTime + 0.1f;

    // Scene settings: the camera tracer, the train, and the game-over screen's banner and button.
    internal CameraTracer? tracer;
    internal Train? train;
    internal RectTransform? banner, button;

    protected override void OnStart()
    {
        if (tracer is null || train is null)
        {
            Platform.Log.Error("The crash view needs the camera tracer and the train set in the scene.", this);
            return;
        }
        train.TrainManager.OnCrash.Subscribe(this, static (_, self) => self.Crashed()).AddTo(this);
    }

    // The wreck is framed once, after the first crash; the timer is a plain one rather than a query over the crash,
    // whose generic code the JIT would compile at the first level start.
    private bool crashed;

    private void Crashed()
    {
        if (crashed) return;
        crashed = true;
        Observable.Timer(TimeSpan.FromSeconds(Delay)).Subscribe(this, static (_, self) => self.FrameWreck()).AddTo(this);
    }

    private void FrameWreck()
    {
        if (train!.Cargos.Count == 0 || train.Cargos[0].IsDestroyed) return;
        var size = World.ScreenSize;
        if (size.X <= 0 || size.Y <= 0) return;
        var at = banner is null || button is null ? new Vector2(size.X / 2, size.Y * 0.2f) : FreeSpot(size, banner.ScreenRect, button.ScreenRect);
        tracer!.Frame(train.Cargos[0].Transform, at / size);
    }

    /// <summary>
    /// The middle of the biggest square of the window, in window pixels from the lower left, that lies clear of the
    /// banner and the button: right or left of both, between them, or under the button. Beside them it keeps to the
    /// lower part of the window, under the labels at the top.
    /// </summary>
    internal static Vector2 FreeSpot(Vector2 size, UiRect banner, UiRect button)
    {
        var right = MathF.Max(banner.Max.X, button.Max.X);
        var left = MathF.Min(banner.Min.X, button.Min.X);
        var between = banner.Min.Y - button.Max.Y;
        var below = button.Min.Y;
        var side = size.Y * 0.6f;
        (float Room, Vector2 At)[] places =
        {
            (MathF.Min(size.X - right, side), new Vector2((right + size.X) / 2, size.Y * 0.42f)),
            (MathF.Min(left, side), new Vector2(left / 2, size.Y * 0.42f)),
            (MathF.Min(between, size.X), new Vector2(size.X / 2, button.Max.Y + between / 2)),
            (MathF.Min(below, size.X), new Vector2(size.X / 2, below / 2)),
        };
        var best = places[0];
        foreach (var p in places) if (p.Room > best.Room) best = p;
        return best.At;
    }
}
