/*
 * Gives callers a process-wide way to reach integer preferences and analytics events through the
 * static Current of each holder. Each holder starts with a private default that can be replaced by
 * assignment. The default store keeps its values in a dictionary alone, so they last no longer
 * than that object, and the default analytics drops its events.
 */
namespace Vendril;

// Stand-ins for the platform's preference store and analytics client until they are merged; same shape, in memory.
internal interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
}

internal interface IAnalytics
{
    void GameStarted(string level);
    void GameFinished(bool completed, double score, string level);
}

internal static class Preferences
{
    public static IPreferenceStore Current { get; set; } = new Memory();

    private sealed class Memory : IPreferenceStore
    {
        private readonly Dictionary<string, int> values = new();
        /// <summary>
        /// A key that was never set gives defaultValue, while a stored 0 comes back as 0.
        /// </summary>
        public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
        public void SetInt(string key, int value) => values[key] = value;
    }
}

internal static class Analytics
{
    public static IAnalytics Current { get; set; } = new None();

    private sealed class None : IAnalytics
    {
        public void GameStarted(string level) { }
        public void GameFinished(bool completed, double score, string level) { }
    }
}
