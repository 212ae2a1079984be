namespace Vendril.Tests.Rails;

public sealed class RailsBenchmarkTests
{
    [Fact]
    public void The_level_benchmark_plays_a_level_and_prints_its_median_frame()
    {
        var output = new StringWriter();

        var result = RailsBenchmark.Run(output, frames: 180);

        Assert.StartsWith("running level frame: ", output.ToString());
        Assert.Contains(" ms (median)", output.ToString());
        Assert.Equal(180, result.Frames);
        // Four pieces laid in the four seconds after the start, on top of the first straight.
        Assert.Equal(FieldManager.RailArray.FirstStraight + 4, result.LineLength);
        Assert.True(result.MedianMs <= result.P99Ms && result.P99Ms <= result.MaxMs);
    }
}
