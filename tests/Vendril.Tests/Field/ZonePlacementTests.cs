/*
 * Checks how zones are laid over one shared grid of cells. Each later zone is shifted so that its
 * start cell falls on the previous zone's station, and the zones therefore overlap. Where they do,
 * the later zone sets the cell's type, but a cell that was already open keeps its earlier zone and
 * parent. The reading tests share one level laid by ThreeZones and must not change it. Tests that
 * make a placement fail or play the pop build a grid of their own.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using static Vendril.Arrow;
using static Vendril.FieldChunk;

namespace Vendril.Tests.Field;

/// <summary>The three zones of a level laid on one grid with the offsets of the zone sequencing, shared by the reading tests.</summary>
public sealed class ThreeZones : IDisposable
{
    internal FieldGrid Grid { get; } = new();
    internal List<CellPos> Offsets { get; } = new();

    public ThreeZones()
    {
        // LayNext has to run in order, since each offset depends on the station of the zone before
        // it. Offsets[i] then belongs to Grid.Zones[i].
        for (var i = 0; i < Grid.Stage.ZoneSize; i++) Offsets.Add(Grid.LayNext());
    }

    public void Dispose() => Grid.Dispose();
}

public sealed class ZonePlacementTests(ThreeZones level) : IClassFixture<ThreeZones>
{
    private FieldGrid Grid => level.Grid;

    private static bool InRange(int x, int y, (int X0, int X1, int Y0, int Y1) r) => x >= r.X0 && x <= r.X1 && y >= r.Y0 && y <= r.Y1;

    /// <summary>
    /// Inclusive cell ranges of the zones, from offset and size: zone 1 starts at (7, 10) and
    /// measures 12 by 21, so it ends at (18, 30).
    /// </summary>
    private static readonly (int X0, int X1, int Y0, int Y1)[] covered = { (1, 9, 1, 15), (7, 18, 10, 30), (7, 21, 28, 45) };

    /// <summary>
    /// An offset is the previous station minus the zone's own relative start: (8, 14) - (1, 4) =
    /// (7, 10) for zone 1 and (17, 29) - (10, 1) = (7, 28) for zone 2. Adding the relative station
    /// gives the next link, such as (7, 10) + (10, 19) = (17, 29).
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 2, 2, 8, 14, true)]
    [InlineData(1, 7, 10, 8, 14, 17, 29, true)]
    [InlineData(2, 7, 28, 17, 29, 8, 41, false)]
    public void Each_zone_lands_at_its_offset_with_its_start_and_station(int index, int ox, int oy, int ix, int iy, int sx, int sy, bool right)
    {
        var zone = Grid.Zones[index];
        Assert.Equal(new CellPos(ox, oy), level.Offsets[index]);
        Assert.Equal(new CellPos(ix, iy), zone.InitPosition);
        Assert.Equal(new CellPos(sx, sy), zone.StationPosition);

        var station = zone.Station!;
        Assert.Equal((right, !right, false), (station.trackEndRight!.ActiveSelf, station.trackEndLeft!.ActiveSelf, station.particle!.ActiveSelf));
        Assert.Equal(new Vector3(sx, 0, sy), station.Transform.Position);
        Assert.Same(Grid.Cell(sx, sy).Transform, station.Transform.Parent);
        // Every station cell but the last becomes the next zone's start cell and stays a station cell.
        Assert.Equal(index == 2 ? UnitType.StationLeft : UnitType.Init, Grid.Cell(sx, sy).Type);
        Assert.True(Grid.Cell(sx, sy).IsStation);
    }

    [Fact]
    public void The_last_zone_to_cover_a_cell_gives_it_its_kind_and_cells_in_no_zone_stay_walls()
    {
        for (var x = 0; x < FieldGrid.Size; x++)
            for (var y = 0; y < FieldGrid.Size; y++)
            {
                var cell = Grid.Cell(x, y);
                // The ranges stand in laying order, so the last match is the zone whose type the
                // cell must show.
                var last = Array.FindLastIndex(covered, r => InRange(x, y, r));
                if (last < 0)
                {
                    // A cell that no zone has touched still reads as Init, so Type alone does not
                    // tell it from a start cell; IsWall and the missing zone do.
                    Assert.True(cell.IsWall && cell.Zone is null && cell.Type == UnitType.Init, $"({x}, {y}) lies in no zone");
                    Assert.True(cell.fieldWall!.GameObject.ActiveSelf && !cell.ground!.ActiveSelf);
                    continue;
                }
                var offset = level.Offsets[last];
                // Back from field to zone indices: (8, 14) less zone 1's offset (7, 10) is [1, 4],
                // its start cell.
                var kind = Grid.Stage.GetZoneData(last).Units[x - offset.X, y - offset.Y];
                Assert.True(kind == cell.Type, $"({x}, {y}) is {cell.Type}, zone {last} lays {kind}");
                Assert.Equal(kind == UnitType.Bound, cell.IsWall);
                Assert.NotNull(cell.Zone);
            }
    }

    [Fact]
    public void Zone_1_leaves_the_open_cells_of_zone_0_with_it_and_retypes_the_old_station()
    {
        // Zones 0 and 1 overlap on x 7 to 9 and y 10 to 15. Ownership and type part ways here: the
        // cells stay with zone 0, but zone 1's start lands on (8, 14) and the rest becomes Plane,
        // the old station rail at y 13 included.
        var zone0 = Grid.Zones[0];
        for (var x = 7; x <= 9; x++)
            for (var y = 10; y <= 15; y++)
            {
                var cell = Grid.Cell(x, y);
                Assert.Same(zone0, cell.Zone);
                Assert.Same(zone0.Transform, cell.Transform.Parent);
                Assert.Equal((x, y) == (8, 14) ? UnitType.Init : UnitType.Plane, cell.Type);
            }
        // The station ground and centre keep their flag, the building stands, the rail stays built and shown.
        for (var x = 7; x <= 9; x++)
        {
            Assert.True(Grid.Cell(x, 14).IsStation && Grid.Cell(x, 15).IsStation);
            Assert.False(Grid.Cell(x, 13).IsStation);
        }
        Assert.False(zone0.Station!.IsDestroyed);
    }

    [Fact]
    public void Zone_2_leaves_the_36_shared_cells_with_zone_1_and_starts_on_its_station()
    {
        var zone1 = Grid.Zones[1];
        // The overlap is 12 cells along x by 3 along y. Zone 2 gives these cells their type, as
        // the start at (17, 29) shows, but does not take them over.
        var shared = 0;
        for (var x = 7; x <= 18; x++)
            for (var y = 28; y <= 30; y++)
            {
                Assert.Same(zone1, Grid.Cell(x, y).Zone);
                shared++;
            }
        Assert.Equal(36, shared);
        Assert.Equal(UnitType.Init, Grid.Cell(17, 29).Type);
        Assert.True(Grid.Cell(17, 29).IsStation);
    }

    [Fact]
    public void A_wall_of_an_earlier_zone_joins_the_zone_that_covers_it_next()
    {
        // Zone 0 walls the cells x 7 to 9, y 7 to 9 (its middle Bound chunk); zone 1 does not reach them, so they
        // stay with zone 0. Cells that were walls of the fresh grid all joined the zone that laid them first.
        Assert.All(Enumerable.Range(7, 3), x => Assert.Same(Grid.Zones[0], Grid.Cell(x, 8).Zone));
        // Cell (12, 20) lies in the range of zone 1 alone, so it was still a wall of the fresh
        // grid when zone 1 claimed it. The change of parent must leave its world position as it
        // was.
        var zone1 = Grid.Zones[1];
        Assert.Same(zone1, Grid.Cell(12, 20).Zone);
        Assert.Same(zone1.Transform, Grid.Cell(12, 20).Transform.Parent);
        Assert.Equal(new Vector3(12, 0, 20), Grid.Cell(12, 20).Transform.Position);
    }

    /// <summary>
    /// Each station's rail lies one cell below its centre in y: 13 for (8, 14), 28 for (17, 29) and
    /// 40 for (8, 41). The first two rows were retyped by the next zone, so the built rail must not
    /// depend on the cell's present type.
    /// </summary>
    [Theory]
    [InlineData(7, 13)]
    [InlineData(8, 13)]
    [InlineData(9, 13)]
    [InlineData(16, 28)]
    [InlineData(17, 28)]
    [InlineData(18, 28)]
    [InlineData(7, 40)]
    [InlineData(8, 40)]
    [InlineData(9, 40)]
    public void Station_rail_is_built_and_shows_one_straight_piece_even_where_a_later_zone_retyped_it(int x, int y)
    {
        var cell = Grid.Cell(x, y);
        var rails = cell.RailUnitGenerator;
        Assert.True(cell.Built);
        Assert.Same(rails.rails.Get(Left).Get(Right), rails.Target);
        // Counts the active pieces below the cell, so a second piece left showing beside the
        // target would be caught.
        var shown = cell.GameObject.Transform.Children.Count(c => c.GameObject.GetComponent<RailUnit>() is not null && c.GameObject.ActiveSelf);
        Assert.Equal(1, shown);
        Assert.True(rails.Target!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// No later zone covers this station, so its types are still those its own layout gave.
    /// </summary>
    [Theory]
    [InlineData(7, 40, UnitType.StationRail)]
    [InlineData(9, 40, UnitType.StationRailLeftEntrance)]
    public void The_last_station_keeps_its_rail_kinds_with_the_entrance_towards_larger_x(int x, int y, UnitType kind) =>
        Assert.Equal(kind, Grid.Cell(x, y).Type);

    [Fact]
    public void Forest_centres_carry_four_trees_and_other_cells_none()
    {
        var trees = 0;
        foreach (var cell in Grid.Units)
        {
            var n = cell.Transform.Children.Count(c => c.GameObject.GetComponent<Tree>() is not null);
            Assert.Equal(cell.Type == UnitType.ForestCenter ? 4 : 0, n);
            trees += n;
        }
        // 4 + 5 + 3 forest chunks, none of them overlapped.
        Assert.Equal(4 * 12, trees);
    }
}

public sealed class ZonePlacementFailureTests
{
    [Fact]
    public void A_zone_that_does_not_fit_logs_the_cell_then_fails_keeping_what_it_laid()
    {
        using var grid = new FieldGrid();
        using var log = new ListLogSink();
        var zone = grid.NewZone();

        // Zone 1 is 12 by 21 and cannot fit at (45, 45) in a field of 50 by 50. Cells are laid
        // with the second index running fastest, so the row x = 45 is filled up to y = 49 before
        // the failure, and x = 46 is never reached.
        var e = Assert.Throws<IndexOutOfRangeException>(() => zone.SetUnits(grid.Units, grid.Stage.GetZoneData(1), new CellPos(45, 45)));

        // Index [0, 5] of the zone is the first to fall off the grid; [0, 0] to [0, 4] were laid before it.
        Assert.Equal(new[] { "Accessing to units[45, 50], but units length is [50, 50] " }, log.Errors);
        Assert.Contains("units[45, 50]", e.Message);
        Assert.All(Enumerable.Range(45, 5), y => Assert.Same(zone, grid.Cell(45, y).Zone));
        Assert.Null(grid.Cell(46, 45).Zone);
        // Both positions are set although the laying failed, and the station even lies off the
        // grid: (45, 45) + (1, 4) and (45, 45) + (10, 19).
        Assert.Equal((new CellPos(46, 49), new CellPos(55, 64)), (zone.InitPosition, zone.StationPosition));
    }

    /// <summary>
    /// The very first cell, [0, 0], is already off the grid here, so nothing may be claimed before
    /// the failure.
    /// </summary>
    [Theory]
    [InlineData(-2, 3, "Accessing to units[-2, 3], but units length is [50, 50] ")]
    [InlineData(3, -1, "Accessing to units[3, -1], but units length is [50, 50] ")]
    public void A_zone_off_the_low_edges_names_the_cell_in_plain_digits_whatever_the_culture(int x, int y, string line)
    {
        using var grid = new FieldGrid();
        using var log = new ListLogSink();
        var zone = grid.NewZone();
        var culture = CultureInfo.CurrentCulture;
        // Swedish writes a negative number with a typographic minus (U+2212).
        CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
        try
        {
            var e = Assert.Throws<IndexOutOfRangeException>(() => zone.SetUnits(grid.Units, grid.Stage.GetZoneData(0), new CellPos(x, y)));
            // The logged line ends in a space that the exception's message does not have.
            Assert.Equal(line.TrimEnd(), e.Message);
        }
        finally
        {
            // Restored even when an assertion fails, so that the Swedish culture does not carry
            // over into other tests.
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(new[] { line }, log.Errors);
        Assert.DoesNotContain(grid.Units.Cast<FieldUnit>(), c => c.Zone == zone);
    }

    [Fact]
    public void A_cell_kind_outside_the_enumeration_is_rejected_naming_type()
    {
        using var grid = new FieldGrid();
        // One row of two cells: the valid one goes to (3, 3) and the unknown kind would go to (3,
        // 4). A fresh cell reads as Init, so finding Plane at (3, 3) afterwards shows that it was
        // laid before the rejection.
        var data = new Zone.ZoneData(new[,] { { UnitType.Plane, (UnitType)42 } });

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => grid.NewZone().SetUnits(grid.Units, data, new CellPos(3, 3)));

        Assert.Equal("type", e.ParamName);
        Assert.Equal((UnitType)42, e.ActualValue);
        Assert.Equal(UnitType.Plane, grid.Cell(3, 3).Type);
    }

    [Fact]
    public void A_popping_zone_overshoots_on_the_way_in_and_settles_back_at_its_scale()
    {
        using var grid = new FieldGrid();
        grid.LayNext();
        var data = grid.Stage.GetZoneData(1);
        var zone = grid.NewZone();
        // The pivot the zone sequencing gives the second zone: (R + i, 0, C + j).
        zone.Transform.Position = new Vector3(data.Units.GetLength(0) + data.InitRelativePosition.X, 0, data.Units.GetLength(1) + data.InitRelativePosition.Y);
        Assert.Equal(new Vector3(13, 0, 25), zone.Transform.Position);
        zone.SetUnits(grid.Units, data, grid.Zones[0].StationPosition - data.InitRelativePosition);
        // One cell of each kind: (12, 20) is claimed by the new zone, while (8, 12) lies in the
        // overlap and stays with zone 0.
        var claimed = grid.Cell(12, 20).Transform;
        var kept = grid.Cell(8, 12).Transform;

        zone.Pop();
        Assert.Equal(Vector3.Zero, zone.Transform.LocalScale);
        // At scale zero the zone's children all fall together on its pivot, wherever they belong
        // in the field.
        Assert.Equal(new Vector3(13, 0, 25), claimed.Position);
        var largest = 0f;
        // Thirty frames must be enough for the whole pop, as the scale is then compared with
        // exactly one. The peak is gathered on the way, because the overshoot is gone by the end.
        for (var i = 0; i < 30; i++)
        {
            grid.World.RunFrames(1);
            largest = MathF.Max(largest, zone.Transform.LocalScale.X);
            // Cells that stayed with zone 0 do not take part in the pop.
            Assert.Equal(new Vector3(8, 0, 12), kept.Position);
        }

        Assert.True(largest > 1.02f, $"the pop peaked at {largest}");
        Assert.Equal(Vector3.One, zone.Transform.LocalScale);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 20), claimed.Position) < 1e-4f);
    }
}
