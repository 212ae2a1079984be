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

    /// <summary>
    /// The state of a running "Main" as one number: the clock and every active object's placement (see
    /// <see cref="SceneHash"/>), then the level, the rail line's cells in order, the cells on offer, and the train's
    /// target cell, crash and clear.
    /// </summary>
    public static ulong Hash(World world)
    {
        var hash = SceneHash.Of(world);
        var field = world.FindFirst<FieldManager>();
        if (field is null) return hash.Add(-1L).Value;
        hash.Add(field.Level).Add(field.zoneNumber);
        if (field.RailLine is { } line)
        {
            hash.Add(line.Rails.Count);
            foreach (var (cell, _) in line.Rails) hash.Add(cell.X).Add(cell.Y);
            // The offers are a set, whose own order is no part of the state: they are hashed in cell order.
            var offered = line.Offered.OrderBy(c => c.X).ThenBy(c => c.Y);
            foreach (var cell in offered) hash.Add(cell.X).Add(cell.Y);
        }
        if (field.train is { } train)
        {
            var run = train.TrainManager;
            hash.Add(run.TargetRailIndex).Add(run.IsCrashed).Add(run.IsCleared);
            if (field.RailLine is { } rails && run.TargetRailIndex >= 0 && run.TargetRailIndex < rails.Rails.Count)
                hash.Add(rails.Rails[run.TargetRailIndex].Position.X).Add(rails.Rails[run.TargetRailIndex].Position.Y);
        }
        return hash.Value;
    }
}
