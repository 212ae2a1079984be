namespace Platform;

/// <summary>
/// The game's access point to the analytics client: that of the current <see cref="GameServices"/>. The host puts
/// the JSON-lines outbox in the state folder there; until then reports go nowhere, so tests and tools write no files.
/// </summary>
public static class Analytics
{
    public static IAnalytics Current
    {
        get => GameServices.Current.Analytics;
        set => GameServices.Current.Analytics = value;
    }

    /// <summary>Reports that go nowhere.</summary>
    public static IAnalytics None { get; } = new NoAnalytics();

    private sealed class NoAnalytics : IAnalytics
    {
        public void GameStarted(string level) { }

        public void GameFinished(bool completed, double score, string level) { }
    }
}
