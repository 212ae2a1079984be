using Vendril;

namespace Vendril.Tests;

/// <summary>The program as a player starts it: what it prints, what it returns, what it leaves on disk.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vendril-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("Unknown option \"--bogus\"", "--bogus")]
    [InlineData("Unexpected argument \"play\"", "play")]
    [InlineData("--frames needs a whole number of frames of at least 1, not \"abc\"", "--headless", "--frames", "abc")]
    [InlineData("--frames needs a whole number of frames of at least 1, not \"0\"", "--headless", "--frames", "0")]
    [InlineData("--seconds needs a number of seconds", "--headless", "--seconds", "-1")]
    [InlineData("--dt must be at most 0.25 seconds", "--headless", "--frames", "3", "--dt", "1")]
    [InlineData("--headless needs a limit", "--headless")]
    [InlineData("Give --seconds or --frames, not both", "--headless", "--seconds", "1", "--frames", "3")]
    [InlineData("--window needs a size such as 540x960", "--window", "540by960")]
    [InlineData("--window needs a size such as 540x960", "--window", "20x20")]
    [InlineData("--seed needs a whole number", "--seed", "x")]
    [InlineData("There is no scene named \"Nowhere\"", "--scene", "Nowhere")]
    [InlineData("--screenshot needs the window", "--headless", "--seconds", "1", "--screenshot", "a.png")]
    [InlineData("--at only goes with --screenshot", "--at", "3")]
    [InlineData("--data-dir needs a folder", "--data-dir=")]
    [InlineData("There is no benchmark named \"gpu\"", "--bench", "gpu")]
    public void A_bad_command_line_says_what_is_wrong_shows_the_usage_exits_2_and_writes_nothing(string message, params string[] args)
    {
        var (code, stdout, stderr) = Run([.. args, "--data-dir", dataDir]);

        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(message, stderr);
        Assert.Contains("Usage: vendril", stderr);
        Assert.DoesNotContain("   at ", stderr); // no stack trace
        Assert.Equal("", stdout);
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void Help_and_version_print_to_the_standard_output_and_exit_0()
    {
        var help = Run("--help", "--bogus");
        Assert.Equal(Program.ExitOk, help.Code);
        Assert.Contains("--screenshot FILE", help.Out);

        var version = Run("--version");
        Assert.Equal(Program.ExitOk, version.Code);
        Assert.Matches(@"^Vendril Rails \d+\.\d+\.\d+\s*$", version.Out);
    }

    [Fact]
    public void A_headless_run_plays_the_demo_for_its_seconds_and_logs_to_the_state_folder()
    {
        var (code, _, _) = Run("--headless", "--seconds", "5", "--scene", "Demo", "--data-dir", dataDir);

        Assert.Equal(Program.ExitOk, code);
        Assert.Contains("demo timer fired", File.ReadAllText(Path.Combine(dataDir, "state", "vendril.log")));
    }
}
