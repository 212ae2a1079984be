/*
 * Checks what a field cell puts on itself: trees, a station, and the errors logged when a
 * prototype is missing. Each test takes fresh cells from a FieldGrid, without the 50 by 50 grid
 * unless a zone has to be laid, calls the cell's generating methods and inspects its children. The
 * station tests follow which of its three parts are active, before and after Clear.
 */
using System.Numerics;
using Platform;

namespace Vendril.Tests.Field;

public sealed class CellContentsTests
{
    /// <summary>
    /// The order matters: tree i of a cell is compared with offset i. Halved, they are the points
    /// 0.5 from the centre along both axes.
    /// </summary>
    private static readonly Vector3[] offsets = { new(1, 0, 1), new(1, 0, -1), new(-1, 0, 1), new(-1, 0, -1) };

    [Fact]
    public void A_forest_cell_grows_four_trees_around_its_centre_within_the_spread()
    {
        // The seed is fixed because the checks after the loop depend on which lives and spreads
        // the 100 trees happen to draw.
        using var grid = new FieldGrid(grid: false, seed: 5);
        var lives = new HashSet<int>();
        float lowX = 0, highX = 0;
        for (var n = 0; n < 25; n++)
        {
            var cell = grid.NewCell();
            var at = new Vector3(n * 3, 0, 4);
            // The cell is moved before its trees are made, and their positions are then measured
            // from this point.
            cell.Transform.Position = at;
            cell.GenerateTrees();

            // A cell has other children too; those without a Tree give null, which OfType drops.
            var trees = cell.Transform.Children.Select(c => c.GameObject.GetComponent<Tree>()).OfType<Tree>().ToList();
            Assert.Equal(4, trees.Count);
            for (var i = 0; i < 4; i++)
            {
                var tree = trees[i];
                Assert.InRange(tree.Life, 1, 4);
                lives.Add(tree.Life);
                // The tree stands where the prototype placed it (the cell's centre) plus half the offset plus the
                // spread, and sinks by the logs it lacks.
                var spread = tree.Transform.Position - at - offsets[i] * 0.5f;
                Assert.InRange(spread.X, -1f, 1f);
                Assert.InRange(spread.Z, -0.25f, 0.25f);
                // A tree with 4 lives stands at full height, and one with 1 life sinks by three
                // times delta.
                Assert.Equal(-(4 - tree.Life) * Tree.delta, spread.Y, 5);
                lowX = MathF.Min(lowX, spread.X);
                highX = MathF.Max(highX, spread.X);
            }
        }
        // The ranges above would also accept a constant, so these two checks require that the
        // values really vary, on both sides of zero for x.
        Assert.Equal(new[] { 1, 2, 3, 4 }, lives.Order());
        Assert.True(lowX < -0.5f && highX > 0.5f, $"the spread across x only reached {lowX} to {highX}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_station_shows_the_track_end_of_its_side_until_reached(bool right)
    {
        using var grid = new FieldGrid(grid: false);
        var cell = grid.NewCell();

        var station = cell.SetStation(right)!;

        Assert.Same(cell.Transform, station.Transform.Parent);
        Assert.Equal((right, !right, false), (station.trackEndRight!.ActiveSelf, station.trackEndLeft!.ActiveSelf, station.particle!.ActiveSelf));
        // The buffer stop closes the far end of the track: to the right of a station facing right.
        var end = (right ? station.trackEndRight : station.trackEndLeft).Transform.Position;
        // One comparison serves both cases: the right end must lie beyond x = 1, the left end must
        // not.
        Assert.Equal(right, end.X > 1f);
        Assert.Equal(-1f, end.Z, 5);
    }

    [Fact]
    public void A_reached_station_shows_its_effect_and_no_track_end_however_often_it_is_cleared()
    {
        using var grid = new FieldGrid(grid: false);
        var station = grid.NewCell().SetStation(false)!;

        station.Clear();
        // The three states are copied here, so the second Clear and the frames after it can be
        // compared with them.
        var once = (station.trackEndRight!.ActiveSelf, station.trackEndLeft!.ActiveSelf, station.particle!.ActiveSelf);
        station.Clear();
        grid.World.RunFrames(3);

        Assert.Equal((false, false, true), once);
        Assert.Equal(once, (station.trackEndRight.ActiveSelf, station.trackEndLeft.ActiveSelf, station.particle.ActiveSelf));
    }

    [Fact]
    public void A_zone_clears_its_own_station()
    {
        using var grid = new FieldGrid();
        grid.LayNext();
        // Zone 0 ends in a station facing right, so its right track end was the visible one and
        // its disappearance shows that Clear reached it.
        grid.Zones[0].ZoneClear();
        Assert.True(grid.Zones[0].Station!.particle!.ActiveSelf);
        Assert.False(grid.Zones[0].Station!.trackEndRight!.ActiveSelf);
    }

    [Fact]
    public void Spawners_without_their_prototypes_say_so_once_each_and_make_nothing()
    {
        using var grid = new FieldGrid(grid: false);
        using var log = new ListLogSink();
        var cell = grid.NewCell();
        // The name is part of the expected message, which tells a maintainer which cell lacks its
        // prototype.
        cell.GameObject.Name = "(4, 5)";
        cell.treeGenerator!.tree = null;
        cell.stationGenerator!.station = null;

        cell.GenerateTrees();
        cell.GenerateTrees();
        // Without a prototype SetStation returns null and does not throw, so callers have to
        // expect null.
        var station = cell.SetStation(true);
        cell.SetStation(false);

        Assert.Null(station);
        Assert.Equal(new[] { "(4, 5): " + TreeGenerator.MissingPrototype, "(4, 5): " + StationGenerator.MissingPrototype }, log.Errors);
        Assert.DoesNotContain(cell.Transform.Children, c => c.GameObject.GetComponent<Tree>() is not null || c.GameObject.GetComponent<Station>() is not null);
    }
}
