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
    public void Play_sh_runs_the_game_in_the_callers_folder()
    {
        var script = Path.Combine(CommandLineTests.ProjectFolder(), "play.sh");

        var (exit, _, stderr) = Shell($"'{script}' --headless --frames 1 --data-dir mine", folder);

        Assert.True(exit == 0, stderr);
        Assert.True(File.Exists(Path.Combine(folder, "mine", "state", "vendril.log")), stderr);
        Assert.False(Directory.Exists(Path.Combine(CommandLineTests.ProjectFolder(), "mine")));
    }
}
