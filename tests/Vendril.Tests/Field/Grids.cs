using static Vendril.FieldChunk;

namespace Vendril.Tests.Field;

/// <summary>Zone grids written as text, one character a cell, the way a designer sketches them.</summary>
internal static class Grids
{
    private static readonly Dictionary<char, UnitType> kinds = new()
    {
        ['I'] = UnitType.Init,
        ['.'] = UnitType.Plane,
        ['B'] = UnitType.Bound,
        ['F'] = UnitType.ForestCenter,
        ['R'] = UnitType.StationRight,
        ['L'] = UnitType.StationLeft,
        ['e'] = UnitType.StationRailRightEntrance,
        ['l'] = UnitType.StationRailLeftEntrance,
        ['='] = UnitType.StationRail,
        ['S'] = UnitType.StationObject,
    };

    /// <summary>Row r of the text is index [r, *] of the grid.</summary>
    public static UnitType[,] Parse(params string[] rows)
    {
        var grid = new UnitType[rows.Length, rows[0].Length];
        for (var i = 0; i < rows.Length; i++)
            for (var j = 0; j < rows[i].Length; j++) grid[i, j] = kinds[rows[i][j]];
        return grid;
    }

    public static string[] Format(UnitType[,] grid)
    {
        var letters = kinds.ToDictionary(kv => kv.Value, kv => kv.Key);
        var rows = new string[grid.GetLength(0)];
        for (var i = 0; i < rows.Length; i++)
            rows[i] = string.Concat(Enumerable.Range(0, grid.GetLength(1)).Select(j => letters[grid[i, j]]));
        return rows;
    }
}
