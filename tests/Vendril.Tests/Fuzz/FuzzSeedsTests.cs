namespace Vendril.Tests.Fuzzing;

/// <summary>The fuzz over many seeds, in a class of its own so that it runs beside the other fuzz tests.</summary>
public sealed class FuzzSeedsTests
{
    [Fact]
    public async Task Twenty_seeds_of_a_minute_keep_every_rule_and_reach_the_result_screens()
    {
        // Seeds 1 to 20, five to a thread: each seed is a game of its own, so the four runs go side by side.
        var runs = await Task.WhenAll(Enumerable.Range(0, 4).Select(k => Task.Run(() =>
        {
            var output = new StringWriter();
            var passed = Fuzz.RunSeeds(1 + 5 * k, 5, 60, output);
            return (passed, lines: output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        }, TestContext.Current.CancellationToken)));

        foreach (var (passed, lines) in runs)
        {
            Assert.True(passed, string.Join('\n', lines));
            Assert.Equal(6, lines.Length);
            Assert.StartsWith("fuzz passed: 5 seeds of 60 s game time", lines[^1]);
        }
        // Some seeds lose their train and tap the result screen to play again.
        Assert.Contains(runs.SelectMany(r => r.lines[..^1]), l => !l.Contains("  0 reloads"));
    }
}
