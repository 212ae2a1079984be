/*
 * Checks the level's zone layouts and how ZoneData finds the start and station cells in a grid of
 * unit types. Expected positions are indices into Units, relative to the zone and not to the
 * field. The level tests go through Stage.GetZoneData, while the search rules are tried on small
 * grids that Grids.Parse builds from text.
 */
using static Vendril.FieldChunk;

namespace Vendril.Tests.Field;

public sealed class StageDataTests
{
    [Theory]
    [InlineData(0, 9, 15, 1, 1, 7, 13, UnitType.StationRight)]
    [InlineData(1, 12, 21, 1, 4, 10, 19, UnitType.StationRight)]
    [InlineData(2, 15, 18, 10, 1, 1, 13, UnitType.StationLeft)]
    public void The_level_has_three_zones_with_their_start_and_station_cells(
        int zone, int first, int second, int initI, int initJ, int stationI, int stationJ, UnitType station)
    {
        var stage = new Stage(ChunksListData);
        var data = stage.GetZoneData(zone);

        Assert.Equal(3, stage.ZoneSize);
        Assert.Equal((first, second), (data.Units.GetLength(0), data.Units.GetLength(1)));
        Assert.Equal(new CellPos(initI, initJ), data.InitRelativePosition);
        Assert.Equal(new CellPos(stationI, stationJ), data.StationRelativePosition);
        Assert.Equal(UnitType.Init, data.Units[initI, initJ]);
        Assert.Equal(station, data.Units[stationI, stationJ]);
    }

    [Fact]
    public void Every_stage_is_built_from_the_same_layouts_into_grids_of_its_own()
    {
        var a = new Stage(ChunksListData).GetZoneData(1);
        var b = new Stage(ChunksListData).GetZoneData(1);
        // Different arrays with equal cells: writing to one stage's grid cannot change a zone of
        // another stage.
        Assert.NotSame(a.Units, b.Units);
        Assert.Equal(a.Units, b.Units);
    }

    /// <summary>
    /// The scan goes row by row, and each later match overwrites the earlier one: in the first case
    /// (0, 0) is found, then replaced by (2, 1). With no match the position keeps its default (0,
    /// 0), which looks the same as a start in the corner.
    /// </summary>
    [Theory]
    [InlineData(new[] { "I..", "...", ".I." }, 2, 1)]
    [InlineData(new[] { ".I.I", "....", "...." }, 0, 3)]
    [InlineData(new[] { "...", "...", "..." }, 0, 0)]
    public void The_last_start_cell_in_scan_order_counts_and_none_means_the_corner(string[] rows, int i, int j)
    {
        var data = new Zone.ZoneData(Grids.Parse(rows));
        Assert.Equal(new CellPos(i, j), data.InitRelativePosition);
        Assert.Equal(new CellPos(0, 0), data.StationRelativePosition);
    }

    [Fact]
    public void The_station_centre_may_face_either_side_and_the_last_one_counts()
    {
        // R lies at (0, 0) and L at (1, 2), so both letters count as a station centre and the
        // later one wins.
        var data = new Zone.ZoneData(Grids.Parse("R..", "..L", "..."));
        Assert.Equal(new CellPos(1, 2), data.StationRelativePosition);
    }

    /// <summary>
    /// With three zones the valid indices are 0 to 2, so these are the nearest values on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_zone_index_outside_the_stage_is_rejected_naming_zone(int zone)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Stage(ChunksListData).GetZoneData(zone));
        Assert.Equal("zone", e.ParamName);
        Assert.Equal(zone, e.ActualValue);
    }
}
