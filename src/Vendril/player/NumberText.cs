using System.Globalization;

namespace Vendril;

/// <summary>Plain decimal texts of small counts, made once, so that a counter running through them makes no garbage.</summary>
internal static class NumberText
{
    // A plain loop: a query over a range would have the JIT compile its generic code at the first level start.
    private static readonly string[] cache = MakeCache();

    private static string[] MakeCache()
    {
        var texts = new string[256];
        for (var i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string Of(int value) =>
        (uint)value < (uint)cache.Length ? cache[value] : value.ToString(CultureInfo.InvariantCulture);
}
