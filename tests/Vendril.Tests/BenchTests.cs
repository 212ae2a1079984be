/*
 * Checks the benchmark reporting in three layers: the text line made for one figure, the
 * statistics kept by Samples, and the choice of which benchmarks run. The Samples tests feed known
 * times and byte counts through Add, or real work through Take, and compare the derived figures.
 * The suite tests pass string writers as output and compare exit codes and messages, with made-up
 * entries where the outcome must not depend on the machine's display.
 */
using System.Globalization;
using Platform.Hosting;

namespace Vendril.Tests;

public sealed class BenchTests
{
    /// <summary>
    /// The value ends at the same column in each row, and where a goal follows, the unit and its
    /// blanks fill six columns. The decimals argument rounds the value, so 0.0213 with 3 decimals
    /// prints 0.021. Below is strict: 0.5 against a goal of 0.5 counts as missed.
    /// </summary>
    public static TheoryData<string, double, string, Goal?, int, string> Lines => new()
    {
        { "level frame median", 0.0213, "ms", Goal.Below(0.5, "ms"), 3, "level frame median                           0.021 ms    (goal < 0.5 ms)" },
        { "level frame median", 0.75, "ms", Goal.Below(0.5, "ms"), 3, "level frame median                           0.750 ms    (goal < 0.5 ms, missed)" },
        { "level frame median", 0.5, "ms", Goal.Below(0.5, "ms"), 3, "level frame median                           0.500 ms    (goal < 0.5 ms, missed)" },
        { "play view", 61, "fps", Goal.AtLeast(60, "fps"), 1, "play view                                     61.0 fps   (goal at least 60 fps)" },
        { "allocated", 0, "B", Goal.Nothing("B"), 0, "allocated                                        0 B     (goal 0 B)" },
        { "allocated", 24, "B", Goal.Nothing("B"), 0, "allocated                                       24 B     (goal 0 B, missed)" },
        { "worst", 5.3541, "ms", null, 3, "worst                                        5.354 ms" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_figure_is_one_line_with_its_unit_and_the_goal_beside_it(string label, double value, string unit, Goal? goal, int decimals, string line)
    {
        var culture = CultureInfo.CurrentCulture;
        // A decimal comma in the player's language must not leak into the figures.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        // The culture belongs to the thread, so it is put back even when the assertion throws;
        // otherwise later tests on that thread would format numbers the German way.
        try { Assert.Equal(line, Bench.Line(label, value, unit, goal, decimals)); }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// An even count takes the mean of the middle two, so 1 and 4 give 2.5. With so few samples the
    /// 99th percentile is the largest one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3.0 }, 3.0, 3.0)]
    [InlineData(new[] { 4.0, 1.0 }, 2.5, 4.0)]
    [InlineData(new[] { 5.0, 1.0, 3.0 }, 3.0, 5.0)]
    public void The_median_and_99th_percentile_of_a_few_samples(double[] ms, double median, double p99)
    {
        var samples = new Samples();
        foreach (var m in ms) samples.Add(m, 0);

        Assert.Equal(median, samples.MedianMs);
        Assert.Equal(p99, samples.P99Ms);
    }

    [Fact]
    public void The_99th_percentile_leaves_one_sample_in_a_hundred_above_it_and_a_typical_sample_allocates_nothing()
    {
        var samples = new Samples();
        // 1 to 200 ms in shuffled order, two of them allocating.
        foreach (var m in Enumerable.Range(1, 200).OrderBy(i => (i * 7919) % 200)) samples.Add(m, m is 50 or 150 ? 4096 : 0);

        // The middle pair is 100 and 101. 198 of the 200 samples are at or below 198 ms, which is
        // 99 in a hundred.
        Assert.Equal(100.5, samples.MedianMs);
        Assert.Equal(198, samples.P99Ms);
        Assert.Equal((1.0, 200.0), (samples.MinMs, samples.MaxMs));
        // 198 samples hold 0 bytes, so the median ignores the two that allocate, while the mean
        // spreads their 8192 bytes over all 200.
        Assert.Equal(0, samples.MedianBytes);
        Assert.Equal(8192 / 200.0, samples.BytesPerSample);
        Assert.Equal(2, samples.Allocating);
    }

    [Fact]
    public void Measured_work_counts_its_own_allocations_only()
    {
        var samples = new Samples();
        var kept = new List<int[]>();

        samples.Take(() => kept.Add(new int[1000]));
        kept.Add(new int[5000]);
        samples.Take(() => { });

        // 1000 ints take 4000 bytes, and the margin of 100 covers the array's header and the
        // list's first growth. The 5000 ints added between the two Take calls would be 20000 bytes
        // more and break the range.
        Assert.InRange(samples.Bytes, 4000, 4100);
        Assert.Equal(2, samples.Count);
        Assert.Throws<InvalidOperationException>(() => new Samples().MedianMs);
    }

    [Fact]
    public void Bench_without_a_name_runs_them_all_and_a_name_it_does_not_know_is_refused()
    {
        var context = new CommandLineContext(["Main"], "Main");
        var stderr = new StringWriter();

        // A bare --bench is stored as the name BenchmarkSuite.All, so Run needs no separate case
        // for a missing name.
        Assert.Equal(BenchmarkSuite.All, CommandLine.Parse(["--bench"], context, Program.GameCommandLine).Game!.Benchmark);
        Assert.Equal(Program.ExitUsage, BenchmarkSuite.Run("gpu", TextWriter.Null, stderr));
        Assert.Contains("no benchmark named \"gpu\"", stderr.ToString());
    }

    [Fact]
    public void All_runs_the_benchmarks_that_can_run_and_names_the_skipped_ones_in_one_line()
    {
        var ran = new List<string>();
        // A null reason means the benchmark can run. Each entry that runs adds its name to the
        // list, which shows both the selection and the order.
        BenchmarkSuite.Entry Entry(string name, string? whyNot) => new(name, () => whyNot, o => { ran.Add(name); o.WriteLine(name); });
        var entries = new[] { Entry("core", null), Entry("render", "no display found (X)"), Entry("level", null), Entry("window", "no display found (X)") };
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = BenchmarkSuite.Run(BenchmarkSuite.All, entries, stdout, stderr);

        // Skipping is not a failure when all are asked for, and entries with the same reason share
        // one message.
        Assert.Equal(Program.ExitOk, code);
        Assert.Equal(["core", "level"], ran);
        Assert.Equal("vendril: the render and window benchmarks are skipped: no display found (X).\n", stderr.ToString().ReplaceLineEndings("\n"));

        // Asked for by name, a benchmark that cannot run is one line and exit 1.
        stderr.GetStringBuilder().Clear();
        Assert.Equal(Program.ExitFailed, BenchmarkSuite.Run("window", entries, stdout, stderr));
        Assert.Equal("vendril: the window benchmark cannot run: no display found (X).\n", stderr.ToString().ReplaceLineEndings("\n"));
        // The list is unchanged, so the refused benchmark's body was not entered.
        Assert.Equal(["core", "level"], ran);
    }
}
