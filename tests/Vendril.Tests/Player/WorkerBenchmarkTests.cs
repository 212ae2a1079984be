/*
 * Runs the worker benchmark for 240 frames and checks that its workload is real, with at least
 * three chops and loads in flight, and that median, 99th percentile and maximum times are in
 * order.
 */
namespace Vendril.Tests.Player;

public sealed class WorkerBenchmarkTests
{
    [Fact]
    public void The_worker_benchmark_walks_chops_and_flies_loads_while_it_times_the_frames()
    {
        var output = new StringWriter();

        var result = WorkerBenchmark.Run(output, frames: 240);

        Assert.StartsWith("worker frame (walking, ", output.ToString());
        Assert.Equal(240, result.Frames);
        Assert.True(result.Hits >= 3, $"only {result.Hits} chops");
        Assert.True(result.FramesWithFlights > 20, $"loads flew in only {result.FramesWithFlights} frames");
        Assert.True(result.MedianMs <= result.P99Ms && result.P99Ms <= result.MaxMs);
    }
}
