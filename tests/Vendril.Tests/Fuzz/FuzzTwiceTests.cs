using Platform.Hosting;

namespace Vendril.Tests.Fuzzing;

/// <summary>The fuzz played twice from one seed, in a class of its own so that it runs beside the other fuzz tests.</summary>
public sealed class FuzzTwiceTests
{
    [Fact]
    public async Task A_seed_played_twice_gives_the_same_state_frame_by_frame()
    {
        List<ulong> Play(int seed)
        {
            var hashes = new List<ulong>();
            var outcome = Fuzz.Run(seed, 40, world => hashes.Add(MainSession.Hash(world)));
            Assert.True(outcome.Passed, outcome.ToString());
            return hashes;
        }

        // Each play is a game of its own, on its own thread: side by side, they must not touch each other either.
        var plays = await Task.WhenAll(new[] { 11, 11, 12 }.Select(seed => Task.Run(() => Play(seed), TestContext.Current.CancellationToken)));
        var (first, second, other) = (plays[0], plays[1], plays[2]);

        Assert.Equal(first.Count, second.Count);
        var differ = first.Zip(second).Select((p, frame) => (p, frame)).FirstOrDefault(x => x.p.First != x.p.Second);
        Assert.True(differ == default, $"the runs part at frame {differ.frame + 1}");
        Assert.NotEqual(first, other);
    }
}
