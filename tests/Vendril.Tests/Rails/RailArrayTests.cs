using R3;
using static Vendril.Arrow;

namespace Vendril.Tests.Rails;

/// <summary>The rail line on the first zone: its first straight, its offers, its connections and its station runs.</summary>
public sealed class RailArrayTests
{
    private static readonly CellPos[] FirstStraight = { (2, 2), (3, 2), (4, 2), (5, 2), (6, 2), (7, 2) };

    // From the first straight up to (6, 11), next to the first station; the last two cells lead to its entrance (7, 13).
    private static readonly (int X, int Y)[] TowardsStation =
        { (7, 3), (7, 4), (7, 5), (7, 6), (6, 6), (6, 7), (6, 8), (6, 9), (6, 10), (6, 11) };

    private static Platform.Rendering.Mesh? GhostLook(RailLevel level, int x, int y) =>
        level.Ghost(x, y).GameObject.GetComponent<Platform.Rendering.MeshRenderer>()!.Mesh;

    [Fact]
    public void The_first_straight_is_laid_on_show_and_offers_the_three_free_neighbours_of_its_end()
    {
        using var level = new RailLevel();

        Assert.Equal(FirstStraight, level.LineCells);
        foreach (var p in FirstStraight)
        {
            Assert.True(level.Cell(p.X, p.Y).Built);
            Assert.Equal((Left, Right, true), level.Piece(p.X, p.Y));
        }
        var offered = new HashSet<CellPos> { (8, 2), (7, 1), (7, 3) };
        Assert.Equal(offered, level.Rails.Offered.ToHashSet());
        Assert.Equal(offered, level.ShownGhosts());
        // Each ghost shows the straight it would lay, along the step from the end (7, 2).
        Assert.Same(FieldLooks.GhostAlongX, GhostLook(level, 8, 2));
        Assert.Same(FieldLooks.GhostAlongZ, GhostLook(level, 7, 1));
        Assert.Same(FieldLooks.GhostAlongZ, GhostLook(level, 7, 3));
        // The forest centre is offered all the same.
        Assert.Equal(FieldChunk.UnitType.ForestCenter, level.Cell(8, 2).Type);
    }

    public static TheoryData<int, int, Arrow, Arrow, Arrow, Arrow, CellPos[]> FirstBuilds => new()
    {
        // built cell, its provisional piece, the bent (7, 2), the cells offered next
        { 8, 2, Left, Right, Left, Right, new CellPos[] { (9, 2), (8, 1), (8, 3) } },
        { 7, 3, Down, Up, Left, Up, new CellPos[] { (6, 3), (8, 3), (7, 4) } },
        { 7, 1, Down, Up, Left, Down, new CellPos[] { (6, 1), (8, 1) } },
    };

    [Theory, MemberData(nameof(FirstBuilds))]
    public void Building_next_to_the_end_connects_the_cell_bends_the_old_end_and_moves_the_offers(
        int x, int y, Arrow from, Arrow to, Arrow bentFrom, Arrow bentTo, CellPos[] next)
    {
        using var level = new RailLevel();
        // The ghost showed the piece the build lays.
        Assert.Same(from is Up or Down ? FieldLooks.GhostAlongZ : FieldLooks.GhostAlongX, GhostLook(level, x, y));

        level.Ghost(x, y).Build();

        Assert.Equal(FirstStraight.Append((x, y)), level.LineCells);
        // The new piece waits for its load to land; the old end keeps showing one piece, the bent one.
        Assert.Equal((from, to, false), level.Piece(x, y));
        Assert.Equal((bentFrom, bentTo, true), level.Piece(7, 2));
        Assert.Equal(1, level.PiecesShown(7, 2));
        Assert.Equal(next.ToHashSet(), level.ShownGhosts());
        Assert.Equal(next.ToHashSet(), level.Rails.Offered.ToHashSet());
        foreach (var n in next) Assert.Same(n.X == x ? FieldLooks.GhostAlongZ : FieldLooks.GhostAlongX, GhostLook(level, n.X, n.Y));

        level.Ghost(x, y).Render();
        Assert.Equal((from, to, true), level.Piece(x, y));
    }

    [Fact]
    public void A_withdrawn_offer_no_longer_connects_its_cell()
    {
        using var level = new RailLevel();
        level.Build(8, 2);

        // (7, 3) was offered with (8, 2); its ghost went when (8, 2) was built, and so did its connection.
        level.Ghost(7, 3).Build();

        Assert.Equal(FirstStraight.Append((8, 2)), level.LineCells);
        Assert.False(level.Cell(7, 3).Built);
    }

    [Fact]
    public void A_line_down_a_column_turns_each_cell_from_above_to_below()
    {
        using var level = new RailLevel();
        level.BuildPath((7, 3), (7, 4), (7, 5), (7, 6), (6, 6), (5, 6), (5, 5));

        Assert.Equal((Down, Up, true), level.Piece(5, 5));

        level.Build(5, 4);

        Assert.Equal((Up, Down, true), level.Piece(5, 5));
        Assert.Equal((Right, Down, true), level.Piece(5, 6));
        Assert.Equal((Down, Up, true), level.Piece(5, 4));
        Assert.Equal(1, level.PiecesShown(5, 5));
    }

    public static TheoryData<int, int, int, int, Arrow, Arrow> StationApproaches => new()
    {
        // the two last cells before the station and the piece the entrance (7, 13) then shows
        { 6, 12, 6, 13, Left, Right },
        { 7, 11, 7, 12, Down, Right },
    };

    [Theory, MemberData(nameof(StationApproaches))]
    public void Touching_a_station_entrance_runs_the_line_through_the_station_and_announces_it_once(
        int bx, int by, int x, int y, Arrow entranceFrom, Arrow entranceTo)
    {
        using var level = new RailLevel();
        level.BuildPath(TowardsStation);
        level.Build(bx, by);
        var before = level.Rails.Rails.Count;
        var pushes = 0;
        using var _ = level.Rails.OnConnectToStation.Subscribe(_ => pushes++);

        level.Build(x, y);

        Assert.Equal(new CellPos[] { (x, y), (7, 13), (8, 13), (9, 13) }, level.LineCells.Skip(before));
        Assert.Equal(1, pushes);
        Assert.Equal((entranceFrom, entranceTo, true), level.Piece(7, 13));
        Assert.Equal((Left, Right, true), level.Piece(8, 13));
        // The far end keeps the piece the zone laid until the line goes on; the offers are around it.
        Assert.Equal((Left, Right, true), level.Piece(9, 13));
        Assert.Contains(new CellPos(9, 12), level.Rails.Offered);
        Assert.All(level.Rails.Offered, p => Assert.Equal(1, Math.Abs(p.X - 9) + Math.Abs(p.Y - 13)));
    }

    [Fact]
    public void A_cell_offered_again_after_the_next_zone_is_laid_is_connected_once()
    {
        using var level = new RailLevel();
        level.BuildPath(TowardsStation);
        level.BuildPath((6, 12), (6, 13));
        // The station was offered (9, 12); laying the second zone offered it again, with (10, 13) now open.
        Assert.Equal(new HashSet<CellPos> { (9, 12), (10, 13) }, level.Rails.Offered.ToHashSet());
        var count = level.Rails.Rails.Count;

        level.Build(9, 12);

        Assert.Equal(count + 1, level.Rails.Rails.Count);
        Assert.Equal(new CellPos(9, 12), level.LineCells.Last());
        Assert.Equal((Left, Down, true), level.Piece(9, 13));
        Assert.Equal(new HashSet<CellPos> { (8, 12), (10, 12), (9, 11) }, level.ShownGhosts());
    }

    public static TheoryData<(int X, int Y, FieldChunk.UnitType Type)[], CellPos[]> Entrances => new()
    {
        // entrances put around (8, 2) before it is built, and the cells the line then runs through
        { new[] { (9, 2, FieldChunk.UnitType.StationRailRightEntrance) }, new CellPos[] { (9, 2), (10, 2), (11, 2) } },
        { new[] { (8, 3, FieldChunk.UnitType.StationRailLeftEntrance) }, new CellPos[] { (8, 3), (7, 3), (6, 3) } },
        // a right and a left entrance at once: the one on the larger-y side comes first in the search
        {
            new[] { (8, 1, FieldChunk.UnitType.StationRailRightEntrance), (8, 3, FieldChunk.UnitType.StationRailLeftEntrance) },
            new CellPos[] { (8, 3), (7, 3), (6, 3) }
        },
    };

    [Theory, MemberData(nameof(Entrances))]
    public void The_entrance_search_runs_the_line_through_the_first_entrance_found_along_its_step(
        (int X, int Y, FieldChunk.UnitType Type)[] entrances, CellPos[] run)
    {
        using var level = new RailLevel();
        foreach (var (x, y, type) in entrances) level.Cell(x, y).Type = type;
        var pushes = 0;
        using var _ = level.Rails.OnConnectToStation.Subscribe(_ => pushes++);

        level.Build(8, 2);

        Assert.Equal(run, level.LineCells.Skip(FirstStraight.Length + 1));
        Assert.Equal(1, pushes);
    }

    // The line answers "offered?" and "on the line?" from grids of its own beside the set and the list it shows:
    // they must agree after every build, through all three zones and past the list's first growth.
    [Fact]
    public void The_lines_cell_lookups_agree_with_its_cells_and_offers_through_a_whole_level()
    {
        using var level = new RailLevel();
        var rails = level.Rails;
        void Agree()
        {
            var line = level.LineCells.ToHashSet();
            var offers = rails.Offered.ToHashSet();
            for (var x = -1; x <= FieldManager.XSize; x++)
                for (var y = -1; y <= FieldManager.YSize; y++)
                {
                    var c = new CellPos(x, y);
                    Assert.Equal(offers.Contains(c), rails.IsOffered(c));
                    Assert.Equal(line.Contains(c), rails.IsOnLine(c));
                }
            Assert.Equal(level.LineCells, Enumerable.Range(0, rails.Rails.Count).Select(i => rails.Rails[i].Position));
        }

        Agree();
        while (!level.Field.IsCleared)
        {
            Assert.True(level.Builder.BuildNext());
            Agree();
        }
        Assert.True(rails.Rails.Count > 64, $"The level was cleared with {rails.Rails.Count} cells.");
        Assert.Throws<ArgumentOutOfRangeException>(() => rails.Rails[rails.Rails.Count]);
    }
}
