using Platform;
using Platform.Hosting;

namespace Vendril;

/// <summary>The scene "Main" as a headless <see cref="GameSession"/>, for tests, benchmarks and tools.</summary>
public static class MainSession
{
    /// <summary>
    /// Builds "Main" on a store and analytics in memory, the store holding <paramref name="storedLevel"/> when given
    /// (on top of what <paramref name="options"/> put there). The first frame of the session is the level start.
    /// </summary>
    public static GameSession Open(int? storedLevel = null, GameSessionOptions? options = null)
    {
        MainScene.Register();
        options ??= new GameSessionOptions();
        if (storedLevel is int level)
        {
            var prefs = options.Preferences is null ? new Dictionary<string, int>() : new Dictionary<string, int>(options.Preferences);
            prefs[FieldManager.LevelPrefsKey] = level;
            options = options with { Preferences = prefs };
        }
        return new GameSession(MainScene.Name, options);
    }
}
