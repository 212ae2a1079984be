using System.Globalization;
using Platform;

namespace Vendril;

/// <summary>
/// The player's record across games, kept beside the stored level (<c>record.json</c> in the data folder): levels
/// cleared, games lost, pieces laid, trees chopped down, the best time of any level and of each level. The desktop
/// game sets <see cref="Store"/> to the file; tests and tools keep it in memory. The record is the player's
/// alone: it is shown on the clear screen and changes nothing in the play.
/// </summary>
public static class PlayerRecord
{
    public const string FileName = "record.json";

    public const string LevelsCleared = "levelsCleared";
    public const string Losses = "losses";
    public const string PiecesLaid = "piecesLaid";
    public const string TreesChopped = "treesChopped";
    public const string BestTime = "bestTime";

    // The record set on some services: a session made inside a run (or a test) keeps the record of the services it
    // was made from, as it plays with their player; services with none of their own keep one in memory.
    private sealed class Held
    {
        public NumberStore? Store;
    }

    /// <summary>Where the record is kept; a store in memory until the game sets its file.</summary>
    public static NumberStore Store
    {
        get
        {
            var root = GameServices.Current;
            for (var s = root; s is not null; s = s.Parent)
                if (s.Shared<Held>().Store is { } set) return set;
            return root.Shared<Held>().Store = new NumberStore();
        }
        set => GameServices.Current.Shared<Held>().Store = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The name of the best time of <paramref name="level"/>: "bestTime.3".</summary>
    public static string BestTimeOf(int level) => BestTime + "." + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The player's best time of <paramref name="level"/> in seconds, or null before its first clear.</summary>
    public static double? Best(int level) => Store.Get(BestTimeOf(level));

    public static int Count(string name) => (int)Math.Min(int.MaxValue, Math.Max(0, Store.Get(name) ?? 0));

    /// <summary>"1:23.4": minutes, seconds and tenths, as the clear screen shows a time.</summary>
    public static string Format(double seconds)
    {
        var tenths = (long)Math.Floor(Math.Max(0, seconds) * 10);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }
}
