/*
 * Pins down how a zone layout becomes a grid of cells. ChunkToUnits gives the 3 by 3 pattern of
 * one chunk, and UnitsToChunks joins the patterns of a layout and turns the result by a quarter,
 * as Transpose does. Grids.Format prints one string per first index, so the expected grids can be
 * read as text.
 */
using static Vendril.FieldChunk;

namespace Vendril.Tests.Field;

public sealed class ChunkLayoutTests
{
    [Theory]
    [InlineData(ChunkType.StationRight, "SSS", "SRS", "e==")]
    [InlineData(ChunkType.StationLeft, "SSS", "SLS", "==l")]
    [InlineData(ChunkType.Init, "...", ".I.", "...")]
    [InlineData(ChunkType.Forest, "...", ".F.", "...")]
    [InlineData(ChunkType.Bound, "BBB", "BBB", "BBB")]
    public void A_chunk_kind_expands_to_its_pattern_by_name(ChunkType type, string row0, string row1, string row2)
    {
        // The two enumerations number the stations the other way round: a conversion by number would swap them.
        Assert.Equal(new[] { row0, row1, row2 }, Grids.Format(ChunkToUnits(type)));
    }

    [Fact]
    public void Each_pattern_is_a_fresh_copy()
    {
        var first = ChunkToUnits(ChunkType.Plane);
        // If the method handed out a shared array, this write would show up in the next call.
        first[1, 1] = UnitType.Bound;
        Assert.Equal(UnitType.Plane, ChunkToUnits(ChunkType.Plane)[1, 1]);
    }

    /// <summary>
    /// The two values lie just outside the enumeration, one on each side; the cast itself accepts
    /// any int.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    public void A_chunk_kind_outside_the_enumeration_is_rejected_naming_type(int value)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ChunkToUnits((ChunkType)value));
        Assert.Equal("type", e.ParamName);
        Assert.Equal((ChunkType)value, e.ActualValue);
    }

    [Fact]
    public void Transpose_is_a_quarter_turn_that_leaves_its_input_alone()
    {
        var input = new[,] { { 'a', 'b', 'c' }, { 'd', 'e', 'f' } };
        var turned = Transpose(input);
        // This is a rotation, not a plain transpose: element [i, j] comes from [rows - 1 - j, i],
        // so the bottom row d, e, f becomes the first column.
        Assert.Equal(new[,] { { 'd', 'a' }, { 'e', 'b' }, { 'f', 'c' } }, turned);
        Assert.Equal(new[,] { { 'a', 'b', 'c' }, { 'd', 'e', 'f' } }, input);
    }

    [Fact]
    public void A_single_station_chunk_runs_its_rail_along_the_first_index_entrance_first()
    {
        Assert.Equal(new[] { "...", ".I.", "..." }, Grids.Format(UnitsToChunks(new[,] { { ChunkType.Init } })));
        // Before the turn the rail is the bottom row, e==. Afterwards it is the first column, so
        // the first index walks along it.
        Assert.Equal(new[] { "eSS", "=RS", "=SS" }, Grids.Format(UnitsToChunks(new[,] { { ChunkType.StationRight } })));
    }

    [Fact]
    public void A_layout_of_two_rows_by_one_column_becomes_three_by_six_cells()
    {
        var layout = new[,] { { ChunkType.Forest }, { ChunkType.Bound } };
        // The top row of the layout ends up at the far end of the second index.
        Assert.Equal(new[] { "BBB...", "BBB.F.", "BBB..." }, Grids.Format(UnitsToChunks(layout)));
        Assert.Equal(ChunkType.Forest, layout[0, 0]);
    }

    [Fact]
    public void Zone_0_expands_and_turns_into_the_designed_grid()
    {
        // The layout is five chunks by three, so 15 by 9 cells, and 9 by 15 after the turn. The
        // start cell lands on (1, 1) and the station on (7, 13).
        var expected = new[]
        {
            "......BBB......",
            ".I....BBB.F..F.",
            "......BBB......",
            "...............",
            "...............",
            "...............",
            "......BBB...eSS",
            ".F..F.BBB...=RS",
            "......BBB...=SS",
        };
        Assert.Equal(expected, Grids.Format(UnitsToChunks(ChunksListData[0])));
    }

    /// <summary>
    /// The turn swaps the sides, so the first size is three times the layout's columns and the
    /// second three times its rows: zone 1 has 4 columns and 7 rows, giving 12 and 21.
    /// </summary>
    [Theory]
    [InlineData(0, 9, 15)]
    [InlineData(1, 12, 21)]
    [InlineData(2, 15, 18)]
    public void The_zone_layouts_expand_to_their_sizes(int zone, int first, int second)
    {
        var grid = UnitsToChunks(ChunksListData[zone]);
        Assert.Equal((first, second), (grid.GetLength(0), grid.GetLength(1)));
    }
}
