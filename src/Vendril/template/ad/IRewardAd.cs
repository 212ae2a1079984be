namespace Ad;

/// <summary>An ad that grants a reward of type <typeparamref name="T"/> once the player has watched it.</summary>
public interface IRewardAd<T>
{
    /// <summary>Whether the ad can be shown now.</summary>
    bool Available();

    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> is called with the reward once it is earned.</summary>
    void Show(Action<T> onUserEarnedReward);
}
