namespace Vendril.Tests.Rails;

/// <summary>Cells a worker builds, in order, to lead the line from each station to the next on the level's zones.</summary>
internal static class LevelPaths
{
    /// <summary>From the first straight to (6, 13), next to the first station's entrance (7, 13).</summary>
    public static readonly (int X, int Y)[] ToFirstStation =
        { (7, 3), (7, 4), (7, 5), (7, 6), (6, 6), (6, 7), (6, 8), (6, 9), (6, 10), (6, 11), (6, 12), (6, 13) };

    /// <summary>From the first station's far end (9, 13) to (15, 28), next to the second station's entrance (16, 28).</summary>
    public static readonly (int X, int Y)[] ToSecondStation = Join(
        Row(13, 10, 17), Column(17, 14, 24), Row(24, 16, 8), Column(8, 25, 28), Row(28, 9, 15));

    /// <summary>From the second station's far end (18, 28) to (10, 40), next to the third station's entrance (9, 40).</summary>
    public static readonly (int X, int Y)[] ToThirdStation = Join(Column(19, 28, 40), Row(40, 18, 10));

    public static IEnumerable<(int X, int Y)> All => ToFirstStation.Concat(ToSecondStation).Concat(ToThirdStation);

    private static (int, int)[] Row(int y, int fromX, int toX) =>
        Steps(fromX, toX).Select(x => (x, y)).ToArray();

    private static (int, int)[] Column(int x, int fromY, int toY) =>
        Steps(fromY, toY).Select(y => (x, y)).ToArray();

    private static IEnumerable<int> Steps(int from, int to)
    {
        var d = Math.Sign(to - from);
        for (var v = from; ; v += d)
        {
            yield return v;
            if (v == to) yield break;
        }
    }

    private static (int, int)[] Join(params (int, int)[][] parts) => parts.SelectMany(p => p).ToArray();
}
