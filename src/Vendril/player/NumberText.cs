using System.Globalization;

namespace Vendril;

/// <summary>Plain decimal texts of small counts, made once, so that a counter running through them makes no garbage.</summary>
internal static class NumberText
{
    private static readonly string[] cache = Enumerable.Range(0, 256).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int value) =>
        (uint)value < (uint)cache.Length ? cache[value] : value.ToString(CultureInfo.InvariantCulture);
}
