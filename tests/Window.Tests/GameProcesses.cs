using System.Diagnostics;

namespace Window.Tests;

/// <summary>
/// The built game in a process of its own, for the tests that start it as a player does. Those tests run beside the
/// ones that open a window in this process: a child's display is always given, never taken from this process's
/// environment as it is at the moment (a window test takes DISPLAY away for a while, another sets drawing switches).
/// </summary>
internal static class GameProcesses
{
    /// <summary><paramref name="file"/> with <paramref name="args"/> on <paramref name="display"/>, without the switches the window tests change.</summary>
    public static ProcessStartInfo StartInfo(string file, IEnumerable<string> args, string display)
    {
        var start = new ProcessStartInfo(file, args);
        start.Environment["DISPLAY"] = display;
        foreach (var name in new[] { "VENDRIL_NO_INSTANCING", "VENDRIL_BATCHING" }) start.Environment.Remove(name);
        return start;
    }

    /// <summary>The game's own program and <paramref name="args"/>, as <see cref="StartInfo"/> starts it.</summary>
    public static ProcessStartInfo Game(IEnumerable<string> args, string display) =>
        StartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "vendril.dll"), .. args], display);

    /// <summary>Starts the built game in a child process on <paramref name="display"/>, for at most two minutes.</summary>
    public static (int Code, string Out, string Err) RunGame(string display, string[] args, params (string Name, string Value)[] environment)
    {
        var start = Game(args, display);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (var (name, value) in environment) start.Environment[name] = value;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The game did not end within two minutes.");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Exit 1 and one line that says why, however far the probe got (no GLX at all, or no context on it).</summary>
    public static void AssertNoOpenGl((int Code, string Out, string Err) run, string reason = "OpenGL drivers are missing", string says = "the window cannot be drawn")
    {
        Assert.Equal(1, run.Code);
        // One line and nothing else: not the start line, not the GL library's own complaints.
        var line = Assert.Single(run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"vendril: {says}: no usable OpenGL on the display (", line);
        Assert.Contains(reason, line);
        if (says == "the window cannot be drawn") Assert.EndsWith("); run with --headless to play without a window.", line);
        Assert.DoesNotContain("   at ", run.Err);
        Assert.Equal("", run.Out);
    }
}

/// <summary>An X server of the test's own (a screen of its size, options of its own), stopped when disposed.</summary>
internal sealed class TestServer : IDisposable
{
    private readonly Process process;

    private TestServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    public string Display { get; }

    public static TestServer Start(string screen, params string[] options)
    {
        Assert.SkipUnless(File.Exists("/usr/bin/Xvfb"), "Xvfb is not installed.");
        // The server picks a free display number itself and writes it once it takes connections: servers started
        // side by side (by this run's other tests or by another run) cannot end up on one number.
        var process = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", ["-displayfd", "1", .. options, "-nolisten", "tcp", "-screen", "0", screen])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var line = process.StandardOutput.ReadLineAsync();
        var number = line.Wait(TimeSpan.FromSeconds(20)) ? line.Result?.Trim() : null;
        var server = new TestServer(process, $":{number}");
        if (string.IsNullOrEmpty(number)) server.Dispose();
        Assert.SkipUnless(!string.IsNullOrEmpty(number), "The test's X server did not start.");
        return server;
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        process.Dispose();
    }
}
