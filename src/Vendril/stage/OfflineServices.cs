using Platform;

namespace Vendril;

/// <summary>
/// For the game's own benchmarks: while it lives, the engine log is quiet and the level store and analytics are kept
/// in memory, so a measured level touches nothing of the player's. Disposing it puts the previous ones back.
/// </summary>
internal sealed class OfflineServices : IDisposable
{
    private readonly IPreferenceStore previousPreferences = Preferences.Current;
    private readonly IAnalytics previousAnalytics = Analytics.Current;
    private readonly bool previousQuiet = Platform.Log.Quiet;

    public OfflineServices()
    {
        Platform.Log.Quiet = true;
        Reset();
    }

    /// <summary>A fresh, empty store and analytics, as on a first run.</summary>
    public void Reset()
    {
        Preferences.Current = new MemoryPreferenceStore();
        Analytics.Current = new RecordingAnalytics();
    }

    public void Dispose()
    {
        Platform.Log.Quiet = previousQuiet;
        Preferences.Current = previousPreferences;
        Analytics.Current = previousAnalytics;
    }
}
