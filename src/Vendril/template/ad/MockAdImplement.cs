namespace Ad;

/// <summary>The stand-in network: every ad counts as shown at once (see <see cref="MockInterstitial"/>, <see cref="MockReward"/>).</summary>
public class MockAdImplement : IAdImplement
{
    public void Setup()
    {
    }

    public IInterstitial StageInterstitial() => new MockInterstitial("StageInterstitial");

    public IRewardAd<bool> SkipReward() => new MockReward("Skip");
}
