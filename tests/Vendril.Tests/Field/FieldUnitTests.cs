/*
 * Follows one cell through its wall and stone states. Each test takes a fresh cell from a
 * FieldGrid built without the full grid, calls SetBound, UnsetBound or SetStone, and compares the
 * flags with the objects that are active. The two have to be checked together because a pile of
 * stones sets IsWall as a wall does but leaves the ground visible.
 */
using static Vendril.FieldChunk;

namespace Vendril.Tests.Field;

public sealed class FieldUnitTests
{
    /// <summary>
    /// Reads what is displayed, not the flags, so a flag that changes without its object is
    /// noticed.
    /// </summary>
    private static (bool Ground, bool Wall) Shows(FieldUnit cell) =>
        (cell.ground!.ActiveSelf, cell.fieldWall!.GameObject.ActiveSelf);

    [Fact]
    public void A_fresh_cell_has_no_flags_and_walling_it_changes_only_IsWall()
    {
        using var grid = new FieldGrid(grid: false);
        var cell = grid.NewCell();

        Assert.Equal((UnitType.Init, false, false, false, 0), (cell.Type, cell.Built, cell.IsStation, cell.IsWall, cell.StoneHeight));
        Assert.Null(cell.Zone);
        Assert.Equal((true, false), Shows(cell));

        cell.SetBound();
        // Type stays Init: being a wall is held in IsWall alone, so code that asks for the type
        // does not learn of it.
        Assert.Equal((UnitType.Init, false, false, true, 0), (cell.Type, cell.Built, cell.IsStation, cell.IsWall, cell.StoneHeight));
        Assert.Null(cell.Zone);
        Assert.Equal((false, true), Shows(cell));
    }

    [Fact]
    public void Walling_and_opening_are_each_idempotent_and_undo_each_other()
    {
        using var grid = new FieldGrid(grid: false);
        var cell = grid.NewCell();

        cell.SetBound();
        // The second call must not toggle the state back.
        cell.SetBound();
        Assert.Equal((true, false, true), (cell.IsWall, Shows(cell).Ground, Shows(cell).Wall));
        cell.UnsetBound();
        cell.UnsetBound();
        Assert.Equal((false, true, false), (cell.IsWall, Shows(cell).Ground, Shows(cell).Wall));
    }

    /// <summary>
    /// A height of n switches on the first n stones, so 2 gives true, true, false.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(3, new[] { true, true, true })]
    public void A_stone_pile_shows_the_lowest_stones_and_walls_the_cell(int height, bool[] shown)
    {
        using var grid = new FieldGrid(grid: false);
        var cell = grid.NewCell();

        cell.SetStone(height);

        Assert.Equal(shown, cell.Stones.Select(s => s.ActiveSelf));
        Assert.Equal((height, true), (cell.StoneHeight, cell.IsWall));
        // Stones stand on the ground: the ground stays.
        Assert.True(cell.ground!.ActiveSelf);
    }

    [Fact]
    public void A_lower_pile_leaves_the_stones_above_it_as_they_were()
    {
        using var grid = new FieldGrid(grid: false);
        var cell = grid.NewCell();
        cell.SetStone(3);
        cell.SetStone(1);
        // SetStone switches stones on up to the height and leaves the others alone. After 3 and
        // then 1, three stones are visible while StoneHeight is 1, so the height cannot be worked
        // out from the active stones.
        Assert.Equal(new[] { true, true, true }, cell.Stones.Select(s => s.ActiveSelf));
        Assert.Equal(1, cell.StoneHeight);
    }

    /// <summary>
    /// A cell has three stones, so 4 is the first height too many.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_pile_the_cell_has_no_stones_for_is_rejected_and_changes_nothing(int height)
    {
        using var grid = new FieldGrid(grid: false);
        var cell = grid.NewCell();

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => cell.SetStone(height));

        Assert.Equal("height", e.ParamName);
        Assert.Equal(height, e.ActualValue);
        // The height is checked before anything is written: a rejected call leaves the flags and
        // the stones of the fresh cell untouched.
        Assert.Equal((0, false), (cell.StoneHeight, cell.IsWall));
        Assert.All(cell.Stones, s => Assert.False(s.ActiveSelf));
    }
}
