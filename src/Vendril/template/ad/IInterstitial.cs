namespace Ad;

/// <summary>An ad that is shown and then reports that it has finished.</summary>
public interface IInterstitial
{
    /// <summary>Shows the ad; <paramref name="onFinished"/> is called once it has finished.</summary>
    void Show(Action onFinished);
}
