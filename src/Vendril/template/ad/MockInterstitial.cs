namespace Ad;

/// <summary>An interstitial that only says it was shown and finishes before <see cref="Show"/> returns.</summary>
public class MockInterstitial : IInterstitial
{
    private readonly string _name;

    public MockInterstitial(string name) => _name = name;

    public void Show(Action onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        Platform.Log.Info("Ad Showed: " + _name);
        onFinished();
    }
}
