/*
 * Runs the game's command line through ProgramRun and checks its exit code, output and files when
 * runs are recorded, replayed, damaged or refused. One autoplayed level is recorded on first use
 * and its bytes are shared; Recorded writes them into the folder of the test that asks, which can
 * then alter its own copy. Tests that need a slightly different replay parse the good one, build a
 * new one from its parts and save that. A replay counts as good when it ends in the state hash
 * stored with it, so most checks look at the last line of output.
 */
using System.Text;
using Platform;
using Platform.Hosting;

namespace Vendril.Tests.Replay;

/// <summary>Runs recorded to a file and played again headless: the same end, and a clear line for a file that is no replay of this game.</summary>
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets a folder of
    /// its own, made in the constructor and deleted in Dispose.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vendril-replay-" + Guid.NewGuid().ToString("N"));

    public ReplayTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static (int Code, string Out, string Err) Run(params string[] args) => ProgramRun.Run(args);

    /// <summary>
    /// Works for both kinds of line ending. Empty entries are dropped before the '\r' is trimmed,
    /// so a blank line ending in "\r\n" stays as an empty string, while one ending in "\n"
    /// disappears.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    // Only the game's own columns: the wall time of a level is the machine's.
    private static string Game(string line) => System.Text.RegularExpressions.Regex.Replace(line, @"\s+\d+ ms wall", "");

    // One autoplayed level, recorded once for the tests that break or replay it.
    private static readonly Lazy<(byte[] Bytes, string[] Lines)> recording = new(() =>
    {
        // A separate folder, because the recording is shared and must not depend on the folder of
        // whichever test asks first. Lazy keeps an exception thrown in here, so if the recording
        // fails, every test that uses it fails with that same error.
        var scratch = Path.Combine(Path.GetTempPath(), "vendril-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var file = Path.Combine(scratch, "run.vreplay");
            var (code, stdout, _) = Run("--headless", "--autoplay", "--levels", "1", "--seed", "4", "--data-dir", Path.Combine(scratch, "data"), "--record", file);
            Assert.Equal(Program.ExitOk, code);
            // A stored level of 2 shows that level 1 was cleared, so the recording holds a whole
            // level and not just a run that ended without an error.
            Assert.Equal(2, new PreferenceStore(Path.Combine(scratch, "data", "data")).GetInt(FieldManager.LevelPrefsKey));
            // Both parts are read into memory before the finally block deletes the folder they
            // came from.
            return (File.ReadAllBytes(file), Lines(stdout));
        }
        finally
        {
            if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        }
    });

    /// <summary>An autoplayed level recorded headless with --record: the file in this test's folder, and the run's lines.</summary>
    private (string File, string[] Lines) Recorded()
    {
        var file = Path.Combine(folder, "run.vreplay");
        File.WriteAllBytes(file, recording.Value.Bytes);
        return (file, recording.Value.Lines);
    }

    [Fact]
    public void A_recorded_run_replays_headless_to_its_level_line_and_ends_in_the_recorded_state()
    {
        var (file, recorded) = Recorded();

        var (code, stdout, stderr) = Run("--replay", file, "--headless");

        Assert.Equal("", stderr);
        Assert.Equal(Program.ExitOk, code);
        var lines = Lines(stdout);
        // The replay prints the recorded run's lines and then one of its own, so the last line is
        // left out here and checked separately below.
        Assert.Equal(recorded.Select(Game), lines[..^1].Select(Game));
        Assert.Matches(@"^replay .*run\.vreplay: \d+ frames, ended as recorded \(state [0-9a-f]{16}\)$", lines[^1]);
        // Small: a level of about a minute in a few kilobytes.
        Assert.InRange(new FileInfo(file).Length, 100, 64 * 1024);
    }

    /// <summary>Ways a file can be no replay of this game, made from a good one.</summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "garbage", "is not a replay file." },
        { "empty", "is not a replay file." },
        { "truncated", "is cut off: the replay file ends before its last frame." },
        { "frames cut", "is cut off" },
        { "other version", "was recorded with Vendril Rails 0.0.1-old; this is" },
        { "other format", "is a replay of format 9; this game reads format 1." },
        { "folder", "is a folder, not a replay file." },
        { "missing", "there is no file" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_is_no_replay_of_this_game_gets_one_line_and_exit_1(string kind, string message)
    {
        var (good, _) = Recorded();
        // Read back from the file, so changing a byte further down leaves the shared recording as
        // it was.
        var bytes = File.ReadAllBytes(good);
        var replay = Platform.Hosting.Replay.Parse(bytes, good);
        // Only the path is set here. The kind "missing" has no case in the switch, so nothing is
        // ever created there.
        var file = Path.Combine(folder, kind + ".vreplay");
        switch (kind)
        {
            case "garbage": File.WriteAllBytes(file, Encoding.UTF8.GetBytes("{ \"level\": 3 } and then some text that is not a replay")); break;
            case "empty": File.WriteAllBytes(file, []); break;
            // Cuts the raw file after 40 bytes, unlike "frames cut" below, which shortens a replay
            // that has been built anew.
            case "truncated": File.WriteAllBytes(file, bytes[..40]); break;
            case "frames cut":
                {
                    // The header is whole and says how long its frames are, but the frames stop early.
                    var copy = new Platform.Hosting.Replay(replay.GameVersion, replay.Scene, replay.Seed) { EndHash = replay.EndHash };
                    // The constructor takes only version, scene and seed, so the start values and
                    // the frames have to be copied over by hand.
                    foreach (var (k, v) in replay.Start) copy.Start[k] = v;
                    copy.Frames.AddRange(replay.Frames);
                    var whole = copy.ToBytes();
                    // Drops the last third: of 3000 bytes, the first 2000 remain.
                    File.WriteAllBytes(file, whole[..^(whole.Length / 3)]);
                    break;
                }
            case "other version":
                {
                    // Nothing but the version differs from the good replay, so the version alone
                    // must cause the refusal.
                    var old = new Platform.Hosting.Replay("0.0.1-old", replay.Scene, replay.Seed) { EndHash = replay.EndHash };
                    foreach (var (k, v) in replay.Start) old.Start[k] = v;
                    old.Frames.AddRange(replay.Frames);
                    old.Save(file);
                    break;
                }
            case "other format":
                // This byte holds the format number: writing 9 here is what makes the message
                // speak of format 9.
                bytes[4] = 9;
                File.WriteAllBytes(file, bytes);
                break;
            case "folder": Directory.CreateDirectory(file); break;
        }

        var (code, stdout, stderr) = Run("--replay", file, "--headless");

        Assert.Equal(Program.ExitFailed, code);
        // Nothing may reach standard output, and standard error must hold exactly one line, so a
        // stack trace would fail the test.
        Assert.Equal("", stdout);
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith("vendril: ", line);
        Assert.Contains(message, line);
    }

    [Fact]
    public void A_record_file_that_cannot_be_written_is_refused_before_the_run()
    {
        // A file takes the place of the parent folder, so that folder can be neither found nor
        // created.
        var blocker = Path.Combine(folder, "taken");
        File.WriteAllText(blocker, "a file where a folder should be");

        var (code, stdout, stderr) = Run("--headless", "--seconds", "1", "--record", Path.Combine(blocker, "run.vreplay"));

        // The usage code, not the failure code used for bad replay files; the empty output shows
        // that no level line was printed first.
        Assert.Equal(Program.ExitUsage, code);
        Assert.Equal("", stdout);
        Assert.StartsWith($"vendril: cannot write the replay to \"{Path.Combine(blocker, "run.vreplay")}\": {blocker} is a file, not a folder.", stderr);
    }

    [Fact]
    public void A_replay_that_no_longer_ends_as_recorded_says_so_and_exits_1()
    {
        var (good, _) = Recorded();
        var replay = Platform.Hosting.Replay.Parse(File.ReadAllBytes(good), good);
        // The same input on another field: the game does not get where it got.
        var other = new Platform.Hosting.Replay(replay.GameVersion, replay.Scene, replay.Seed + 1) { EndHash = replay.EndHash };
        foreach (var (k, v) in replay.Start) other.Start[k] = v;
        // Frames and end hash stay those of the good replay, so the run plays through and only the
        // comparison at the end can fail.
        other.Frames.AddRange(replay.Frames);
        var file = Path.Combine(folder, "other.vreplay");
        other.Save(file);

        var (code, stdout, _) = Run("--replay", file, "--headless");

        Assert.Equal(Program.ExitFailed, code);
        Assert.Contains("not the recorded", Lines(stdout)[^1]);
    }

    [Fact]
    public void A_fuzzed_run_with_its_pauses_taps_and_new_screen_sizes_replays_to_the_same_state()
    {
        var file = Path.Combine(folder, "fuzz.vreplay");
        // Declared outside the block because the session has to be closed before the replay runs,
        // while its hash is needed afterwards.
        ulong end;
        using (var session = MainSession.Open(options: new GameSessionOptions { Seed = 12, Input = new Fuzzer(12), FrameTime = Fuzz.FrameTime }))
        {
            // Begun before the first frame is run, so that the recording covers all the input.
            // This local hides the static field of the same name.
            using var recording = Replays.Begin(session.World, session.World.InputSource);
            session.RunSeconds(40);
            Assert.True(Replays.Save(recording, session.World, file));
            // No frame runs between saving and hashing, so both describe the same moment.
            end = MainSession.Hash(session.World);
            // Makes sure the fuzzer did change the screen size in this run; otherwise the replay
            // would not exercise that.
            Assert.Contains(Platform.Hosting.Replay.Load(file).Frames, f => f.ScreenSize != recording.Replay.StartScreen);
        }

        var (code, stdout, _) = Run("--replay", file, "--headless");

        Assert.Equal(Program.ExitOk, code);
        Assert.EndsWith($"ended as recorded (state {end:x16})", Lines(stdout)[^1]);
    }

    [Fact]
    public void A_failing_seed_of_the_fuzz_is_written_as_a_replay_that_plays_to_the_frame_where_it_failed()
    {
        // A rule broken from outside the game at frame 300: the stored level drops.
        var outcome = Fuzz.Run(5, 10, world =>
        {
            // The replay below runs from the command line without this callback, and must still
            // reach the state in outcome.State.
            if (world.Clock.FrameCount == 300) Preferences.Current.SetInt(FieldManager.LevelPrefsKey, 0);
        }, replayFolder: folder);

        Assert.False(outcome.Passed);
        Assert.Equal(Path.Combine(folder, "fuzz-seed-5.vreplay"), outcome.ReplayFile);
        Assert.EndsWith("  replay " + outcome.ReplayFile, outcome.ToString());

        var (code, stdout, _) = Run("--replay", outcome.ReplayFile!, "--headless");

        Assert.Equal(Program.ExitOk, code);
        // The frame count must match as well: the file stops at the frame where the run failed,
        // not at the full length asked for.
        Assert.EndsWith($": {outcome.Frames} frames, ended as recorded (state {outcome.State:x16})", Lines(stdout)[^1]);
    }

    [Fact]
    public void A_passing_seed_of_the_fuzz_leaves_no_file()
    {
        Assert.True(Fuzz.Run(6, 5, replayFolder: folder).Passed);
        // The folder belongs to this test alone, so any file found here would have come from the
        // passing run.
        Assert.Empty(Directory.GetFiles(folder));
    }

    [Fact]
    public void The_window_keeps_the_last_twenty_recordings()
    {
        var state = Path.Combine(folder, "state");
        var replays = Path.Combine(state, Replays.Folder);
        Directory.CreateDirectory(replays);
        // The counter fills the seconds of the time in the name, 00 to 24, so sorting by name is
        // sorting by age.
        for (var i = 0; i < 25; i++) File.WriteAllBytes(Path.Combine(replays, $"20261224-1200{i:00}-000-seed0{Replays.Extension}"), [1]);
        File.WriteAllBytes(Path.Combine(replays, "notes.txt"), [1]);

        var next = Replays.NewWindowFile(state, 3, new DateTime(2026, 12, 25, 9, 30, 0, DateTimeKind.Utc));

        Assert.Equal(Path.Combine(replays, "20261225-093000-000-seed3.vreplay"), next);
        var left = Directory.GetFiles(replays, "*" + Replays.Extension).Select(Path.GetFileName).Order().ToList();
        // One fewer than the limit, to leave room for the file about to be recorded: of 25 files
        // the oldest six go and 06 to 24 stay, which makes 19. NewWindowFile only returns the new
        // path; a file created there would make it 20.
        Assert.Equal(Replays.Kept - 1, left.Count);
        Assert.Equal("20261224-120006-000-seed0.vreplay", left[0]);
        // Only files with the replay extension are cleared away; others in the folder are left
        // alone.
        Assert.True(File.Exists(Path.Combine(replays, "notes.txt")));
    }
}
