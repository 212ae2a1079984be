using System.Diagnostics;
using Platform;
using static Window.Tests.GameProcesses;

namespace Window.Tests;

/// <summary>
/// The built game started as a player starts it, on a display with or without OpenGL: its messages, its exit codes,
/// its screenshot and its end on a signal. A collection of its own: these games run beside the window tests in this
/// process, each on an X server of its own, where its window can neither take the keyboard from a window test (the
/// keyboard follows the pointer on a display without a window manager) nor be taken for another game's.
/// </summary>
[Collection(nameof(GameProcessTests))]
public sealed class GameProcessTests
{
    [Theory]
    [InlineData("the window cannot be drawn", "--frames", "3", "--mute")]
    // The benchmarks open windows of their own, after the same check.
    [InlineData("the render benchmark cannot run: the window cannot be drawn", "--bench", "render")]
    [InlineData("the window benchmark cannot run: the window cannot be drawn", "--bench", "window")]
    public void A_display_without_OpenGL_is_one_clear_line_and_exit_1_not_a_crash(string says, params string[] args)
    {
        using var server = TestServer.Start("640x480x24", "-extension", "GLX");
        var dataDir = Directory.CreateTempSubdirectory("vendril-noglx-").FullName;
        try
        {
            AssertNoOpenGl(RunGame(server.Display, [.. args, .. args[0] == "--bench" ? Array.Empty<string>() : ["--data-dir", dataDir]]), "no GLX", says);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Missing_OpenGL_drivers_are_one_clear_line_and_exit_1_not_a_crash()
    {
        using var server = TestServer.Start("640x480x24");
        var dataDir = Directory.CreateTempSubdirectory("vendril-nodri-").FullName;
        try
        {
            AssertNoOpenGl(RunGame(server.Display, ["--frames", "3", "--mute", "--data-dir", dataDir], ("LIBGL_DRIVERS_PATH", "/nonexistent")));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Opening_the_sound_prints_the_games_lines_only()
    {
        using var server = TestServer.Start("1280x1024x24");
        var dataDir = Directory.CreateTempSubdirectory("vendril-sound-").FullName;
        try
        {
            var (code, stdout, stderr) = RunGame(server.Display, ["--frames", "3", "--window", "200x200", "--data-dir", dataDir]);

            Assert.Equal(0, code);
            Assert.Equal("", stdout);
            // Nothing on the terminal: neither the start line nor a missing sound card is a warning, and none of
            // the sound libraries' own complaints get through.
            Assert.Equal("", stderr);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public async Task A_screenshot_never_goes_through_a_link_planted_in_its_folder()
    {
        using var server = TestServer.Start("1280x1024x24");
        var folder = Directory.CreateTempSubdirectory("vendril-shotlink-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "precious"), "keep");
            File.WriteAllText(Path.Combine(folder, "other"), "keep");
            // Links under the names a writer might pick from the process id (the shell's, which exec keeps), and in
            // the picture's own place.
            var start = StartInfo("/bin/sh", ["-c",
                "ln -s precious .shot.png.$$.tmp.png; ln -s precious .shot.$$.tmp.png; ln -s precious shot.png.$$.tmp; ln -s other shot.png; "
                + $"exec dotnet '{Path.Combine(AppContext.BaseDirectory, "vendril.dll")}' --screenshot shot.png --at 0.1 --mute --data-dir d"], server.Display);
            start.WorkingDirectory = folder;
            start.RedirectStandardError = true;
            using var game = Process.Start(start)!;
            var stderr = game.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
            await game.WaitForExitAsync(TestContext.Current.CancellationToken).WaitAsync(TimeSpan.FromMinutes(2), TestContext.Current.CancellationToken);

            Assert.True(game.ExitCode == 0, await stderr);
            Assert.Equal("keep", File.ReadAllText(Path.Combine(folder, "precious")));
            Assert.Equal("keep", File.ReadAllText(Path.Combine(folder, "other")));
            var shot = new FileInfo(Path.Combine(folder, "shot.png"));
            Assert.Null(shot.LinkTarget);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot.FullName)[..4]);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_signal_closes_the_window_as_its_close_button_does_and_the_size_is_saved()
    {
        Assert.SkipUnless(File.Exists("/usr/bin/xdotool"), "xdotool is not installed.");
        using var server = TestServer.Start("800x600x24");
        var dataDir = Directory.CreateTempSubdirectory("vendril-signal-").FullName;
        try
        {
            var token = TestContext.Current.CancellationToken;
            var start = Game(["--window", "300x400", "--mute", "--data-dir", dataDir], server.Display);
            start.RedirectStandardError = true;
            using var game = Process.Start(start)!;
            var stderr = game.StandardError.ReadToEndAsync(token);
            using (var find = Process.Start(StartInfo("/usr/bin/xdotool", ["search", "--sync", "--name", "Vendril Rails"], server.Display))!)
                await find.WaitForExitAsync(token).WaitAsync(TimeSpan.FromMinutes(1), token);

            using (var kill = Process.Start("kill", ["-s", "TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync(token);
            await game.WaitForExitAsync(token).WaitAsync(TimeSpan.FromMinutes(1), token);

            Assert.True(game.ExitCode == 143, await stderr);
            var settings = new SettingsStore(Path.Combine(dataDir, "config")).Current;
            Assert.Equal((300, 400), (settings.WindowWidth, settings.WindowHeight));
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
