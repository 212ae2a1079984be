namespace Vendril.Tests.Fuzzing;

/// <summary>The fuzz over many seeds, in a class of its own so that it runs beside the other fuzz tests.</summary>
public sealed class FuzzSeedsTests
{
    [Fact]
    public void Twenty_seeds_of_a_minute_keep_every_rule_and_reach_the_result_screens()
    {
        var output = new StringWriter();

        var passed = Fuzz.RunSeeds(1, 20, 60, output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(passed, output.ToString());
        Assert.Equal(21, lines.Length);
        Assert.StartsWith("fuzz passed: 20 seeds of 60 s game time", lines[^1]);
        // Some seeds lose their train and tap the result screen to play again.
        Assert.Contains(lines[..^1], l => !l.Contains("  0 reloads"));
    }
}
