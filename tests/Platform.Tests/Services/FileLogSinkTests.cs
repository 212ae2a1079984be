/*
 * Writes through a FileLogSink into a temporary folder and checks the files and warnings it
 * leaves. Time comes from a ManualClock that moves only when a test moves it, so a minute of
 * repeats takes no real time. Tests that read the log dispose the sink first, as that is when the
 * last repeat count is written. Others put a pipe or a link at the log's path before the first
 * write and gather the warnings in a StringWriter.
 */
using System.Runtime.InteropServices;
using Platform;

namespace Platform.Tests.Services;

/// <summary>The log file: named for the game, capped in size while the game runs, and not flooded by one message.</summary>
public sealed partial class FileLogSinkTests : IDisposable
{
    private static readonly GameIdentity Game = new("testgame", "Test Game", "TESTGAME_");
    /// <summary>
    /// Only named here, not created: the sink makes the folder when it needs it, and tests that
    /// must place something in it first create it themselves. Dispose therefore checks that it
    /// exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "log-sink-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock clock = new();

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private sealed class ManualClock : TimeProvider
    {
        public DateTimeOffset Now = new(2026, 12, 24, 1, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private string[] Lines(string file = "testgame.log") => File.ReadAllLines(Path.Combine(folder, file));

    [Fact]
    public void A_message_that_repeats_is_written_once_then_counted_each_minute_and_at_the_end()
    {
        var sink = new FileLogSink(folder, clock, game: Game);
        const string trace = "Mover failed: InvalidOperationException: boom\n   at Mover.OnUpdate()\n   at World.Tick(Single dt)";

        // 180 writes, half a second apart. The first is written in full, the 120 repeats up to the
        // 60 second mark make the first count, and the 59 left over are counted on Dispose: 1 +
        // 120 + 59 = 180.
        for (var frame = 0; frame < 2 * 90; frame++) // ninety seconds of a hook throwing twice a second
        {
            sink.Write(LogLevel.Error, trace);
            // Another message in between is written at once and does not break the run of repeats
            // being counted.
            if (frame == 10) sink.Write(LogLevel.Info, "Level 2 started.");
            clock.Now += TimeSpan.FromMilliseconds(500);
        }
        sink.Dispose();

        var lines = Lines();
        Assert.Equal(6, lines.Length); // the trace's three lines, the other message, two counts
        Assert.EndsWith("error: Mover failed: InvalidOperationException: boom", lines[0]);
        Assert.EndsWith("info: Level 2 started.", lines[3]);
        Assert.EndsWith("error: Mover failed: InvalidOperationException: boom … (repeated 120 more times)", lines[4]);
        Assert.EndsWith("error: Mover failed: InvalidOperationException: boom … (repeated 59 more times)", lines[5]);
    }

    [Fact]
    public void The_file_is_moved_aside_when_it_grows_past_its_cap_while_running()
    {
        const long cap = 10_000;
        var sink = new FileLogSink(folder, clock, game: Game, maxBytes: cap);

        // The message text alone is over 50,000 bytes, so a cap of 10,000 is passed several times
        // in one run.
        for (var i = 0; i < 2_000; i++) sink.Write(LogLevel.Info, $"message {i} of a long run");
        sink.Dispose();

        var current = new FileInfo(Path.Combine(folder, "testgame.log"));
        var older = new FileInfo(Path.Combine(folder, "testgame.log.1"));
        Assert.InRange(current.Length, 1, cap + 100);
        // The file is moved only once it has reached the cap, so the older one is never shorter
        // than that and exceeds it by less than a line.
        Assert.InRange(older.Length, cap, cap + 100);
        Assert.EndsWith("message 1999 of a long run", Lines()[^1]);
        // Each move replaces the previous older file, so two files remain however often the cap is
        // passed.
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public async Task A_pipe_in_the_files_place_is_one_warning_not_a_start_that_never_ends()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "testgame.log");
        Assert.Equal(0, mkfifo(path, 0x180));
        var warnings = new StringWriter();
        var sink = new FileLogSink(folder, clock, warnings, Game);

        var write = Task.Run(() =>
        {
            sink.Write(LogLevel.Info, "first");
            sink.Write(LogLevel.Info, "second");
        });

        // A write stuck on the pipe would never finish; the 20 second delay turns that into a
        // failed assertion.
        Assert.Same(write, await Task.WhenAny(write, Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken)));
        Assert.True(sink.Failed);
        // Each warning takes one line, so counting the non-empty lines counts the warnings: one
        // for two writes.
        var warning = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("not a regular file", warning);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a dangling link would make the file it names
    public void A_link_in_the_files_place_is_refused_with_one_warning_and_the_file_it_points_at_is_left_alone(bool targetExists)
    {
        Directory.CreateDirectory(folder);
        var outside = Path.Combine(folder, "outside.txt");
        if (targetExists) File.WriteAllText(outside, "keep");
        File.CreateSymbolicLink(Path.Combine(folder, "testgame.log"), outside);
        var warnings = new StringWriter();
        var sink = new FileLogSink(folder, clock, warnings, Game);

        // Repeated writes show that the refusal is remembered and warned about only once.
        for (var i = 0; i < 3; i++) sink.Write(LogLevel.Error, $"message {i}");
        sink.Dispose();

        Assert.True(sink.Failed);
        var warning = Assert.Single(warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("symbolic link", warning);
        if (targetExists) Assert.Equal("keep", File.ReadAllText(outside));
        else Assert.False(File.Exists(outside));
    }

    /// <summary>
    /// The C library's call for making a named pipe, which .NET's file classes do not offer. It
    /// returns 0 on success.
    /// </summary>
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);
}
