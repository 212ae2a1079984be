using Platform;

namespace Vendril;

/// <summary>
/// The keys that answer a result screen: once a screen's tap-to-retry element shows, Enter, Space or the gamepad's A
/// do what a tap on it does and reload the game scene (the same level after a game over, the next after a clear).
/// </summary>
public sealed class RetryKeys : Component
{
    /// <summary>The keys that retry or go on.</summary>
    public static readonly Key[] Keys = [Key.Enter, Key.Space, Key.GamepadA];

    private readonly List<ResultView> screens = new();

    protected override void OnUpdate()
    {
        if (!AnyPressed(World.Input)) return;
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

    private static bool AnyPressed(InputState input)
    {
        foreach (var key in Keys)
            if (input.GetKeyDown(key)) return true;
        return false;
    }
}
