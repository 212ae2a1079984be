/*
 * Runs the level-start benchmark once, writing to a string, and checks the printed lines, the
 * returned figures and that the current preferences and analytics stay untouched. A count of zero
 * runs must be refused.
 */
using System.Text.RegularExpressions;
using Platform;

namespace Vendril.Tests.StageFlow;

public sealed class FieldBenchmarkTests
{
    [Fact]
    public void The_benchmark_prints_its_figures_and_leaves_the_players_store_and_analytics_alone()
    {
        var prefs = new MemoryPreferenceStore();
        // A marker: it must still read 7 at the end, so a level stored by the benchmark would
        // show.
        prefs.SetInt(FieldManager.LevelPrefsKey, 7);
        var analytics = new RecordingAnalytics();
        var before = (Preferences.Current, Analytics.Current);
        (Preferences.Current, Analytics.Current) = (prefs, analytics);
        var output = new StringWriter();

        FieldBenchmark.Result result;
        // Both Same checks stand inside the try because the finally puts the earlier services
        // back, even after a failure.
        try
        {
            result = FieldBenchmark.Run(output, runs: 1, warmUpLimit: TimeSpan.Zero);
            Assert.Same(prefs, Preferences.Current);
            Assert.Same(analytics, Analytics.Current);
        }
        finally { (Preferences.Current, Analytics.Current) = before; }

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly these three lines in this order; \r? allows for Windows line ends, as the split
        // is on \n only.
        Assert.Collection(lines,
            l => Assert.Matches(new Regex(@"^level start, 2500 cells median +\d+\.\d ms +\(goal < 5 ms"), l),
            l => Assert.Matches(new Regex(@"^level start, 2500 cells best +\d+\.\d ms\r?$"), l),
            l => Assert.Matches(new Regex(@"^level start, first of the process +\d+\.\d ms +\(goal < 30 ms"), l));
        Assert.True(result.MedianMs > 0 && result.BestMs <= result.MedianMs);
        Assert.Equal(7, prefs.GetInt(FieldManager.LevelPrefsKey));
        Assert.Empty(analytics.Reports);
    }

    [Fact]
    public void The_benchmark_needs_at_least_one_run()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => FieldBenchmark.Run(TextWriter.Null, runs: 0));
        Assert.Equal("runs", e.ParamName);
    }
}
