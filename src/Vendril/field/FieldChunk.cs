namespace Vendril;

/// <summary>
/// Zones are drawn on a coarse grid of chunks, each a 3 by 3 block of cells. This class keeps the two kinds
/// (chunk and cell), the pattern of each chunk kind, the layouts of the level's zones and their expansion.
/// </summary>
public static class FieldChunk
{
    public enum ChunkType
    {
        Init = 0,
        Plane = 1,
        Bound = 2,
        Forest = 3,
        StationLeft = 4,
        StationRight = 5,
    }

    /// <summary>The kind of one cell. The station kinds are numbered the other way round from the chunk kinds: convert by name.</summary>
    public enum UnitType
    {
        Init = 0,
        Plane = 1,
        Bound = 2,
        ForestCenter = 3,
        StationRight = 4,
        StationLeft = 5,
        StationRailRightEntrance = 6,
        StationRailLeftEntrance = 7,
        StationRail = 8,
        StationObject = 9,
    }

    private const ChunkType I = ChunkType.Init;
    private const ChunkType P = ChunkType.Plane;
    private const ChunkType B = ChunkType.Bound;
    private const ChunkType F = ChunkType.Forest;
    private const ChunkType SLeft = ChunkType.StationLeft;
    private const ChunkType SRight = ChunkType.StationRight;

    private const int ChunkSize = 3;

    // Rows run top to bottom as a designer draws them; the expansion turns them a quarter so that the first
    // index of a zone grid runs along world x.
    private static readonly ChunkType[][,] chunksListData =
    {
        new[,]
        {
            { F, P, SRight },
            { F, P, P },
            { B, P, B },
            { P, P, F },
            { I, P, F },
        },
        new[,]
        {
            { P, P, P, SRight },
            { P, B, B, B },
            { P, F, F, F },
            { P, P, P, P },
            { B, B, B, F },
            { I, P, P, F },
            { P, P, P, P },
        },
        new[,]
        {
            { B, P, P, P, P },
            { SLeft, F, F, P, F },
            { P, B, B, P, P },
            { P, P, P, P, P },
            { B, B, B, P, P },
            { P, P, P, I, P },
        },
    };

    /// <summary>The chunk layouts of the level's zones, in zone order. Shared; nobody changes them.</summary>
    public static IReadOnlyList<ChunkType[,]> ChunksListData { get; } = Array.AsReadOnly(chunksListData);

    /// <summary>A new 3 by 3 cell pattern of a chunk kind, rows [k] top to bottom, columns [l] left to right.</summary>
    internal static UnitType[,] ChunkToUnits(ChunkType type)
    {
        const UnitType p = UnitType.Plane, o = UnitType.StationObject, r = UnitType.StationRail;
        return type switch
        {
            ChunkType.Init => new[,] { { p, p, p }, { p, UnitType.Init, p }, { p, p, p } },
            ChunkType.Plane => new[,] { { p, p, p }, { p, p, p }, { p, p, p } },
            ChunkType.Bound => new[,]
            {
                { UnitType.Bound, UnitType.Bound, UnitType.Bound },
                { UnitType.Bound, UnitType.Bound, UnitType.Bound },
                { UnitType.Bound, UnitType.Bound, UnitType.Bound },
            },
            ChunkType.Forest => new[,] { { p, p, p }, { p, UnitType.ForestCenter, p }, { p, p, p } },
            ChunkType.StationLeft => new[,] { { o, o, o }, { o, UnitType.StationLeft, o }, { r, r, UnitType.StationRailLeftEntrance } },
            ChunkType.StationRight => new[,] { { o, o, o }, { o, UnitType.StationRight, o }, { UnitType.StationRailRightEntrance, r, r } },
            _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown chunk kind."),
        };
    }

    /// <summary>
    /// A quarter turn: the result is N1 by N0 with result[j, N0 − 1 − i] = array[i, j], so the first row of the
    /// input becomes the last column of the result. The input is left alone.
    /// </summary>
    internal static T[,] Transpose<T>(T[,] array)
    {
        var n0 = array.GetLength(0);
        var n1 = array.GetLength(1);
        var result = new T[n1, n0];
        for (var i = 0; i < n0; i++)
            for (var j = 0; j < n1; j++)
                result[j, n0 - 1 - i] = array[i, j];
        return result;
    }

    /// <summary>Expands a layout of R by C chunks into a new grid of 3C by 3R cell kinds, first index along world x.</summary>
    public static UnitType[,] UnitsToChunks(ChunkType[,] chunks)
    {
        var rows = chunks.GetLength(0);
        var cols = chunks.GetLength(1);
        var expanded = new UnitType[rows * ChunkSize, cols * ChunkSize];
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < cols; j++)
            {
                var pattern = ChunkToUnits(chunks[i, j]);
                for (var k = 0; k < ChunkSize; k++)
                    for (var l = 0; l < ChunkSize; l++)
                        expanded[ChunkSize * i + k, ChunkSize * j + l] = pattern[k, l];
            }
        return Transpose(expanded);
    }
}
