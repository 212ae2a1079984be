using System.Diagnostics;
using Platform;
using static Window.Tests.GameProcesses;

namespace Window.Tests;

/// <summary>
/// The window size the game keeps for the next start, with the game in a process of its own on an X server of the
/// test's own. A collection of its own: these games run beside the window tests in this process.
/// </summary>
[Collection(nameof(WindowSizeTests))]
public sealed class WindowSizeTests
{
    [Theory]
    // Too tall for the 800x600 screen: the game shrinks the window to fit, and that is not the player's size.
    [InlineData("--frames 5", null, null, null)]
    [InlineData("--frames 5 --window 300x400", null, "300x400", null)]
    // The player drags the window's edge while the game runs (the window manager's resize, as xdotool does it).
    [InlineData("--seconds 6", "sleep 1 windowsize %1 420 520 sleep 1 getwindowgeometry %1", "420x520", "Geometry: 420x520")]
    // Full screen on F11 and closed in it: the window's own size is the one kept.
    [InlineData("--seconds 8 --window 300x400", "sleep 1 mousemove --window %1 30 20 sleep 0.5 keydown F11 sleep 1 keyup F11 sleep 1 getwindowgeometry %1", "300x400", "Geometry: 800x600")]
    public async Task The_window_size_is_saved_only_when_the_player_made_it(string run, string? player, string? saved, string? playerSaw)
    {
        Assert.SkipUnless(File.Exists("/usr/bin/xdotool"), "xdotool is not installed.");
        using var server = TestServer.Start("800x600x24");
        var dataDir = Directory.CreateTempSubdirectory("vendril-size-").FullName;
        try
        {
            Process? xdotool = null;
            if (player is not null)
            {
                // Starts now, acts a second after the window shows (once the game has fitted it), and reports the
                // window's size after it. A key is held for a second: a press and release in one frame is lost, and on a
                // busy machine a frame of the game beside the window tests can take some tenths of a second.
                var start = StartInfo("/usr/bin/xdotool", ["search", "--sync", "--onlyvisible", "--name", "Vendril Rails", .. player.Split(' ')], server.Display);
                start.RedirectStandardOutput = true;
                xdotool = Process.Start(start)!;
            }
            using (xdotool)
            {
                var token = TestContext.Current.CancellationToken;
                var game = Task.Run(() => RunGame(server.Display, [.. run.Split(' '), "--mute", "--data-dir", dataDir]), token);
                if (xdotool is not null)
                {
                    // xdotool waits for the window: once the game has ended, it has a few seconds left to end too.
                    await Task.WhenAny(xdotool.WaitForExitAsync(token), game);
                    if (!xdotool.HasExited) await Task.WhenAny(xdotool.WaitForExitAsync(token), Task.Delay(TimeSpan.FromSeconds(10), token));
                    Assert.True(xdotool.HasExited, $"xdotool did not find the window: {(await game).Err}");
                    // What the player did took effect while the game ran (the window resized, or full screen). A busy
                    // machine may carry it out a little later than xdotool looked: then the size is looked at again
                    // while the game still runs.
                    var seen = await xdotool.StandardOutput.ReadToEndAsync(token);
                    while (!seen.Contains(playerSaw!, StringComparison.Ordinal) && !game.IsCompleted)
                    {
                        await Task.Delay(250, token);
                        seen = Geometry(server.Display);
                    }
                    Assert.Contains(playerSaw!, seen);
                }
                var (code, _, err) = await game;
                Assert.True(code == 0, err);
            }

            var file = Path.Combine(dataDir, "config", SettingsStore.FileName);
            if (saved is null) Assert.False(File.Exists(file), File.Exists(file) ? File.ReadAllText(file) : "");
            else
            {
                var settings = new SettingsStore(Path.GetDirectoryName(file)!).Current;
                Assert.Equal(saved, $"{settings.WindowWidth}x{settings.WindowHeight}");
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>What xdotool says of the game window's place and size on <paramref name="display"/> ("" once it is gone).</summary>
    private static string Geometry(string display)
    {
        var start = StartInfo("/usr/bin/xdotool", ["search", "--onlyvisible", "--name", "Vendril Rails", "getwindowgeometry", "%1"], display);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var look = Process.Start(start)!;
        var output = look.StandardOutput.ReadToEndAsync();
        _ = look.StandardError.ReadToEndAsync();
        return look.WaitForExit(TimeSpan.FromSeconds(10)) ? output.Result : "";
    }
}
