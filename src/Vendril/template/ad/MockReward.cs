namespace Ad;

/// <summary>A rewarded ad that is always there, only says it was shown and grants its reward before <see cref="Show"/> returns.</summary>
public class MockReward : IRewardAd<bool>
{
    private readonly string _name;

    public MockReward(string name) => _name = name;

    public bool Available() => true;

    public void Show(Action<bool> onUserEarnedReward)
    {
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        Platform.Log.Info("Ad Showed: " + _name);
        onUserEarnedReward(true);
    }
}
