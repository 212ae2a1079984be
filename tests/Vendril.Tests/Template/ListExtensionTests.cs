using Extension.ListExtension;

namespace Vendril.Tests.Template;

public sealed class ListExtensionTests
{
    /// <summary>Counts its draws and always draws the largest number allowed, so the shuffle's swaps are known.</summary>
    private sealed class CountingRandom : Random
    {
        public readonly List<int> Bounds = new();

        public override int Next(int maxValue)
        {
            Bounds.Add(maxValue);
            return maxValue - 1;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_list_of_n_takes_n_minus_1_draws_from_the_back_and_is_the_same_list(int n)
    {
        var list = Enumerable.Range(0, n).ToList();
        var random = new CountingRandom();

        var result = list.Shuffle(random);

        Assert.Same(list, result);
        // Bounds n, n - 1, ..., 2: one draw for every place from the back but the first.
        Assert.Equal(Enumerable.Range(2, Math.Max(0, n - 1)).Reverse(), random.Bounds);
        Assert.Equal(Enumerable.Range(0, n), list);
    }

    [Fact]
    public void Each_draw_swaps_its_place_with_the_last_place_still_open()
    {
        var list = new List<char> { 'a', 'b', 'c', 'd' };
        var draws = new Queue<int>(new[] { 0, 0, 0 });

        list.Shuffle(new ScriptedRandom(draws));

        // n = 4: swap 0 and 3 (d b c a); n = 3: swap 0 and 2 (c b d a); n = 2: swap 0 and 1 (b c d a).
        Assert.Equal("bcda", new string(list.ToArray()));
    }

    private sealed class ScriptedRandom(Queue<int> draws) : Random
    {
        public override int Next(int maxValue) => draws.Dequeue();
    }

    [Fact]
    public void The_shared_shuffle_keeps_every_element()
    {
        var list = Enumerable.Range(0, 50).ToList();

        list.Shuffle();

        Assert.Equal(Enumerable.Range(0, 50), list.Order());
    }
}
