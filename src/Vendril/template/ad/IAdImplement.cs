namespace Ad;

/// <summary>
/// An ad network behind the facade. It hands out a new ad object on every request; whatever it is, each
/// <c>Show</c> calls its callback once the ad has finished or its reward was earned.
/// </summary>
public interface IAdImplement
{
    /// <summary>Prepares the implementation; the facade calls it once, in its creation hook.</summary>
    void Setup();

    /// <summary>The full-screen ad between two plays of a stage.</summary>
    IInterstitial StageInterstitial();

    /// <summary>The rewarded ad whose reward is a skip.</summary>
    IRewardAd<bool> SkipReward();
}
