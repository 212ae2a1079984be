/*
 * Plays a scripted level in a real window while recording it, saves the recording, and replays it
 * headless through the game's replay command. The replay has to report the same frame count and
 * state hash as the window run. The hash and count are taken before the session is disposed, and
 * the player settings are reset between the two runs.
 */
using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Raylib;
using Platform.UI;
using Vendril;

namespace Window.Tests;

/// <summary>A level played in the window, recorded as the game records it, and played again headless.</summary>
public sealed class ReplayWindowTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps parallel or repeated runs from sharing a folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vendril-window-replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Player settings are static and outlive the session, so the volume changed by the script
    /// would leak into other tests. The folder may not exist, for instance when the test was
    /// skipped.
    /// </summary>
    public void Dispose()
    {
        PlayerSettings.Reset();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_level_played_by_hand_in_the_window_replays_headless_to_the_same_end()
    {
        WindowScene.SkipWithoutDisplay();
        var file = Path.Combine(folder, "hand.vreplay");
        var hand = new ScriptedInput();
        ulong end;
        long frames;
        using (var session = MainSession.Open(options: new GameSessionOptions { Seed = 9, Input = hand, RethrowHookExceptions = false }))
        {
            var world = session.World;
            // Worked out when the script calls it at frame 320, from the button's rectangle at
            // that time, and converted from UI to window coordinates with the screen height.
            Vector2 PauseButton() => Platform.UI.Screen.ToWindow(
                world.Find($"{PlayHudContent.PauseCanvasName}/Safe area/Pause button")!.GetComponent<RectTransform>()!.ScreenRect.Center, world.ScreenSize.Y);
            // A person's evening in ten seconds: walk to the trees and chop, drag the joystick, pause with the round
            // button, turn the music down, resume and walk on.
            hand.Script = (frame, keys) =>
            {
                switch (frame)
                {
                    case 20: keys.Hold(Key.Up); break;
                    case 90: keys.Release(Key.Up); keys.Hold(Key.Right); break;
                    case 200: keys.Release(Key.Right); keys.Press(new Vector2(270, 700)); break;
                    case 230: keys.MoveTo(new Vector2(200, 620)); break;
                    case 300: keys.Lift(); break;
                    case 320: keys.Click(PauseButton()); break;
                    // Pressed while the game is paused, this lowers the music volume, which is
                    // asserted to be below 1 after the run.
                    case 340: keys.Tap(Key.Left); break;
                    case 360: keys.Tap(Key.Escape); break;
                    case 380: keys.Hold(Key.D); break;
                    case 500: keys.Release(Key.D); break;
                }
            };
            using var recording = Replays.Begin(world, hand);

            // The window's own frame times, as a person's game has them.
            var exit = WindowHost.Run(world, new HostOptions { Frames = 600, WindowWidth = 540, WindowHeight = 960, WindowSizeGiven = true }, [new UiPainter()]);

            Assert.Equal(0, exit);
            Assert.True(Replays.Save(recording, world, file));
            var written = Platform.Hosting.Replay.Load(file).Frames;
            // At least one frame time must differ from the first; with equal steps throughout, a
            // replay that ignored the recorded times could still pass.
            Assert.Contains(written, f => f.Dt != written[0].Dt);
            Assert.True(PlayerSettings.MusicVolume < 1, "the slider was moved while paused");
            end = MainSession.Hash(world);
            frames = world.Clock.FrameCount;
        }
        // Keeps the replay from starting with the volume the script left behind.
        PlayerSettings.Reset();

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Replays.Run(new HostOptions { Headless = true }, new GameOptions { Command = GameCommand.Replay, ReplayFile = file }, stdout, stderr);

        Assert.Equal("", stderr.ToString());
        Assert.Equal(0, code);
        // Trimming first matters, because a trailing line break would make the last piece empty.
        var last = stdout.ToString().TrimEnd().Split('\n')[^1];
        Assert.Equal($"replay {file}: {frames} frames, ended as recorded (state {end:x16})", last);
    }
}
