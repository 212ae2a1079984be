namespace Platform;

/// <summary>
/// The game's access point to the analytics client. The host sets <see cref="Current"/> to the JSON-lines outbox in
/// the state folder; until then reports go nowhere, so tests and tools that set nothing write no files.
/// </summary>
public static class Analytics
{
    private static IAnalytics current = new NoAnalytics();

    public static IAnalytics Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class NoAnalytics : IAnalytics
    {
        public void GameStarted(string level) { }

        public void GameFinished(bool completed, double score, string level) { }
    }
}
