/*
 * Runs the level benchmark in-process and checks its printed report, its result and its failure
 * path. Timings differ between machines, so only their format and order are checked, while the
 * median allocation must be exactly zero; a median still tolerates a few frames that allocate.
 */
namespace Vendril.Tests.Rails;

public sealed class LevelBenchmarkTests
{
    [Fact]
    public void The_level_benchmark_plays_a_level_and_prints_its_frame_figures_with_their_goals()
    {
        var output = new StringWriter();

        var result = LevelBenchmark.Run(output, LevelBenchmark.TrainOnTheLine, frames: 180);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly six lines are required, in this order. Splitting on \n leaves a \r where the
        // platform ends lines with both, hence the optional \r in the patterns.
        Assert.Collection(lines,
            l => Assert.Matches(@"^level frame median +\d+\.\d{3} ms +\(goal < 0\.5 ms", l),
            l => Assert.Matches(@"^level frame 99th pct +\d+\.\d{3} ms +\(goal < 0\.5 ms", l),
            l => Assert.Matches(@"^level frame worst +\d+\.\d{3} ms\r?$", l),
            l => Assert.Matches(@"^level frame allocated, median +\d+ B +\(goal 0 B\)\r?$", l),
            l => Assert.Matches(@"^level frame allocated, mean +\d+\.\d B\r?$", l),
            l => Assert.Matches(@"^level frame allocating, of 180 +\d+\r?$", l));
        Assert.Equal(180, result.Frames);
        // Four pieces laid in the four seconds after the start, on top of the first straight.
        Assert.Equal(FieldManager.RailArray.FirstStraight + 4, result.LineLength);
        Assert.True(result.MedianMs <= result.P99Ms && result.P99Ms <= result.MaxMs);
        // A frame in which nothing new appears makes no garbage.
        Assert.Equal(0, result.MedianBytes);
    }

    [Fact]
    public void A_scenario_that_finds_the_level_played_wrong_fails_the_benchmark()
    {
        // The with expression changes a copy, leaving the shared scenario intact for the other
        // test.
        var wrong = LevelBenchmark.TrainOnTheLine with { Verify = _ => "the train never left" };

        var e = Assert.Throws<InvalidOperationException>(() => LevelBenchmark.Run(TextWriter.Null, wrong, frames: 1));

        Assert.Contains("the train never left", e.Message);
    }
}
