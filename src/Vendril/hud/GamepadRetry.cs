using Platform;

namespace Vendril;

/// <summary>
/// The gamepad's A button taps a result screen: once a screen's tap-to-retry element shows, A does what a tap on it
/// does and reloads the game scene.
/// </summary>
public sealed class GamepadRetry : Component
{
    private readonly List<ResultView> screens = new();

    protected override void OnUpdate()
    {
        if (!World.Input.GetKeyDown(Key.GamepadA)) return;
        screens.Clear();
        World.FindAll(screens);
        foreach (var s in screens)
        {
            if (s.tapToRetry is { GameObject.ActiveInHierarchy: true })
            {
                World.LoadScene(ResultView.RetryScene);
                return;
            }
        }
    }
}
