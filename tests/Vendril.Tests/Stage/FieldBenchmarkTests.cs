using System.Text.RegularExpressions;
using Platform;

namespace Vendril.Tests.StageFlow;

public sealed class FieldBenchmarkTests
{
    [Fact]
    public void The_benchmark_prints_its_figures_and_leaves_the_players_store_and_analytics_alone()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(FieldManager.LevelPrefsKey, 7);
        var analytics = new RecordingAnalytics();
        Preferences.Current = prefs;
        Analytics.Current = analytics;
        var output = new StringWriter();

        var median = FieldBenchmark.Run(output, runs: 1);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(new Regex(@"^level start, 2500 cells: \d+\.\d ms \(median of 1\)\r?$"), lines[0]);
        Assert.StartsWith("first level start of the process", lines[1]);
        Assert.True(median > 0);
        Assert.Same(prefs, Preferences.Current);
        Assert.Same(analytics, Analytics.Current);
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
