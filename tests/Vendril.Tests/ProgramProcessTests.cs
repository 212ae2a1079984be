using System.Diagnostics;

namespace Vendril.Tests;

/// <summary>The built program started as a person starts it, in a shell: what it prints and returns when its output goes nowhere, and where its files go.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("vendril-process-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "vendril.dll");

    /// <summary>Runs <paramref name="command"/> in sh, in <paramref name="workingFolder"/>, for at most two minutes; $GAME is the program.</summary>
    internal static (int Code, string Out, string Err) Shell(string command, string workingFolder)
    {
        var start = new ProcessStartInfo("/bin/sh", ["-c", command])
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["GAME"] = $"dotnet {Program}";
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"\"{command}\" did not end within two minutes");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    [Theory]
    [InlineData("$GAME --help >/dev/full", 1, "vendril: could not write to the standard output")]
    [InlineData("$GAME --help >&-", 1, "vendril: could not write to the standard output")]
    [InlineData("$GAME --version >/dev/full 2>/dev/full", 1, "")]
    [InlineData("$GAME --help >&- 2>&-", 1, "")]
    [InlineData("$GAME --bogus 2>/dev/full", 2, "")]
    // A headless run ends with a line on how its level stands: that line lost is output lost.
    [InlineData("$GAME --headless --frames 5 --data-dir d 2>&- >&-", 1, "")]
    [InlineData("$GAME --headless --frames 5 --data-dir d 2>&- >/dev/null", 0, "")]
    public void Output_that_cannot_be_written_ends_in_an_exit_code_and_never_a_stack_trace(string command, int code, string message)
    {
        var (exit, _, stderr) = Shell(command, folder);

        Assert.Equal(code, exit);
        if (message.Length == 0) Assert.Equal("", stderr);
        else Assert.Equal(message, stderr.Split('\n')[0][..message.Length]);
        Assert.DoesNotContain("   at ", stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
    }

    [Fact]
    public void Exported_sounds_never_go_through_a_link_planted_in_their_folder()
    {
        // Links under the names a writer might pick from the process id (the shell's own, which exec keeps) and in
        // the place of one of the sounds, all pointing at files of the person's that must stay as they are.
        File.WriteAllText(Path.Combine(folder, "precious"), "keep");
        File.WriteAllText(Path.Combine(folder, "other"), "keep");
        var (exit, stdout, stderr) = Shell(
            "mkdir snd && for n in chop pickup; do ln -s ../precious snd/$n.wav.$$.tmp; ln -s ../precious snd/.$n.wav.$$.tmp; done; "
            + "ln -s ../other snd/bell.wav; exec $GAME --export-sounds snd", folder);

        Assert.True(exit == 0, stderr);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(folder, "precious")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(folder, "other")));
        // The link in the bell's place was replaced by the sound, not written through.
        var bell = new FileInfo(Path.Combine(folder, "snd", "bell.wav"));
        Assert.Null(bell.LinkTarget);
        Assert.StartsWith("RIFF", File.ReadAllText(bell.FullName)[..4]);
        // Every sound and the music, one file a line.
        Assert.Equal(SoundBank.All.Count + 1, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Theory]
    [InlineData("{ echo before; $GAME --version; echo after; } >out.txt")]
    [InlineData("echo before >out.txt; $GAME --version >>out.txt; echo after >>out.txt")]
    public void Output_to_a_file_the_shell_shares_goes_after_what_is_already_there(string command)
    {
        var (exit, _, stderr) = Shell(command, folder);

        Assert.True(exit == 0, stderr);
        Assert.Matches(@"^before\nVendril Rails [\d.]+\nafter\n$", File.ReadAllText(Path.Combine(folder, "out.txt")));
    }

    [Fact]
    public void A_closed_pipe_ends_the_run_at_its_first_lost_line_with_code_1()
    {
        var (_, stdout, stderr) = Shell("{ $GAME --headless --autoplay --levels 50 --data-dir d; echo $? >code; } | head -1", folder);

        Assert.StartsWith("level   1", stdout);
        Assert.Equal("1", File.ReadAllText(Path.Combine(folder, "code")).Trim());
        Assert.StartsWith("vendril: could not write to the standard output (", stderr);
        // It stopped with the line that could not be written, not fifty levels later.
        var finished = File.ReadLines(Path.Combine(folder, "d", "state", "analytics.jsonl")).Count(l => l.Contains("\"game_finished\"", StringComparison.Ordinal));
        Assert.InRange(finished, 1, 3);
    }

    [Fact]
    public void A_headless_autoplayed_level_prints_its_line_and_nothing_else_and_the_log_file_gets_the_rest()
    {
        var (exit, stdout, stderr) = Shell("$GAME --headless --autoplay --levels 1 --data-dir d", folder);

        Assert.True(exit == 0, stderr);
        Assert.Equal("", stderr);
        Assert.Matches(@"^level +1 +clear +[\d.]+ s game .*\n$", stdout);
        var log = File.ReadAllText(Path.Combine(folder, "d", "state", "vendril.log"));
        Assert.Contains(" info: Vendril Rails ", log);
        Assert.Contains(" info: " + PlayerAxe.TrailMessage, log);
    }

    [Fact]
    public void Verbose_shows_the_information_lines_on_the_terminal_too()
    {
        var (exit, stdout, stderr) = Shell("$GAME --headless --autoplay --levels 1 --verbose --data-dir d", folder);

        Assert.True(exit == 0, stderr);
        Assert.StartsWith("Vendril Rails ", stderr);
        Assert.Contains(PlayerAxe.TrailMessage + "\n", stderr);
        Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("env -u DISPLAY $GAME --data-dir d", "vendril: no display found (DISPLAY is not set); run with --headless to play without a window.")]
    // An X server that turns the game away: libX11's own words about it stay off the terminal.
    [InlineData("DISPLAY=127.0.0.1:4711 $GAME --data-dir d", "vendril: no display found (cannot open the X display 127.0.0.1:4711); run with --headless to play without a window.")]
    [InlineData("env -u DISPLAY $GAME --bench render", "vendril: the render benchmark cannot run: no display found (DISPLAY is not set).")]
    public void Without_a_display_the_program_says_one_line_and_exits_1(string command, string line)
    {
        var (exit, stdout, stderr) = Shell(command, folder);

        Assert.Equal(1, exit);
        Assert.Equal(line + "\n", stderr);
        Assert.Equal("", stdout);
    }

    [Theory]
    [InlineData("INT", 130)]
    [InlineData("TERM", 143)]
    [InlineData("HUP", 129)]
    public async Task A_signal_ends_the_game_as_a_close_does_and_with_the_signals_exit_code(string signal, int code)
    {
        var start = new ProcessStartInfo("dotnet", [Program, "--headless", "--autoplay", "--levels", "100000", "--data-dir", "d"])
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var game = Process.Start(start)!;
        var token = TestContext.Current.CancellationToken;
        var stderr = game.StandardError.ReadToEndAsync(token);
        // The first level is over: the game is in its frame loop.
        Assert.StartsWith("level   1", await game.StandardOutput.ReadLineAsync(token).AsTask().WaitAsync(TimeSpan.FromMinutes(1), token));

        using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync(token);
        var rest = await game.StandardOutput.ReadToEndAsync(token).WaitAsync(TimeSpan.FromMinutes(1), token);
        await game.WaitForExitAsync(token);

        Assert.Equal(code, game.ExitCode);
        Assert.Equal("", await stderr);
        // The normal shutdown ran: no stack trace, and the log ends with its closing counts.
        Assert.DoesNotContain("   at ", rest);
        Assert.Contains("(repeated", File.ReadLines(Path.Combine(folder, "d", "state", "vendril.log")).Last());
    }

    [Fact]
    public void Play_sh_runs_the_game_in_the_callers_folder()
    {
        var script = Path.Combine(CommandLineTests.ProjectFolder(), "play.sh");

        var (exit, _, stderr) = Shell($"'{script}' --headless --frames 1 --data-dir mine", folder);

        Assert.True(exit == 0, stderr);
        Assert.True(File.Exists(Path.Combine(folder, "mine", "state", "vendril.log")), stderr);
        Assert.False(Directory.Exists(Path.Combine(CommandLineTests.ProjectFolder(), "mine")));
    }
}
