namespace Vendril.Tests.StageFlow;

public sealed class StonePlacementTests
{
    private static bool InPatch(int x, int y) => (x is >= 7 and <= 14 && y is >= 7 and <= 9) || (x is >= 12 and <= 14 && y is >= 1 and <= 6);

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(8, true)]
    public void From_level_3_on_the_stone_routine_piles_1_to_3_stones_on_its_two_patches(int level, bool piled)
    {
        using var main = new MainLevel(storedLevel: level);
        var field = main.Field;

        field.InitializeStones();

        for (var x = 0; x < FieldManager.XSize; x++)
            for (var y = 0; y < FieldManager.YSize; y++)
            {
                var cell = field.Units[x, y];
                if (piled && InPatch(x, y))
                {
                    Assert.InRange(cell.StoneHeight, 1, 3);
                    Assert.True(cell.IsWall);
                    Assert.Equal(cell.StoneHeight, cell.Stones.Count(s => s.ActiveSelf));
                }
                else
                {
                    Assert.Equal(0, cell.StoneHeight);
                    Assert.DoesNotContain(cell.Stones, s => s.ActiveSelf);
                }
            }
    }

    [Fact]
    public void The_level_start_itself_piles_no_stones()
    {
        using var main = new MainLevel(storedLevel: 5);
        Assert.All(main.Field.Units.Cast<FieldUnit>(), c => Assert.Equal(0, c.StoneHeight));
    }
}
