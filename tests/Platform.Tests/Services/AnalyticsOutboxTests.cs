/*
 * Puts a pipe, a link or an ordinary file where the analytics outbox writes and checks what two
 * reports do to it. Each test prepares the path in a fresh folder, makes a JsonLinesAnalytics on
 * that folder, sends a start and a finish, then reads the error list or the file. The services
 * scope is opened before the log sink and closed after it, so the sink hears this test's services.
 */
using System.Runtime.InteropServices;
using Platform;

namespace Platform.Tests.Services;

/// <summary>The analytics outbox never stops the game, not even with a pipe in the file's place.</summary>
public sealed partial class AnalyticsOutboxTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("outbox-").FullName;
    // The test's own services, quiet on standard error; the list hears them.
    private readonly ServicesScope own = new() { Services = { Quiet = true } };
    private readonly ListLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        own.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_pipe_in_the_outboxs_place_drops_the_reports_with_one_error()
    {
        // Zero means the pipe was made; without this check a failed call would leave an ordinary
        // outbox to test.
        Assert.Equal(0, mkfifo(Path.Combine(folder, JsonLinesAnalytics.FileName), 0x180));
        var outbox = new JsonLinesAnalytics(folder);

        // Services belong to a thread: the worker runs on this test's, so that its log reaches the list.
        var services = GameServices.Current;
        var reports = Task.Run(() =>
        {
            using var entered = services.Enter();
            outbox.GameStarted("1");
            outbox.GameFinished(true, 1, "1");
        });

        // Opening a pipe that has no reader can block for good. The reports therefore run on
        // another thread, and after 20 seconds the delay wins and the test fails instead of
        // hanging.
        Assert.Same(reports, await Task.WhenAny(reports, Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken)));
        // Two reports were sent, so a single error shows that the second one did not complain
        // again.
        Assert.Contains("not a regular file", Assert.Single(log.Errors));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_link_in_the_outboxs_place_drops_the_reports_with_one_error_and_leaves_its_target_alone(bool targetExists)
    {
        var outside = Path.Combine(folder, "outside.txt");
        if (targetExists) File.WriteAllText(outside, "keep");
        // With no target the link dangles, and opening it for writing in the usual way would
        // create the outside file.
        File.CreateSymbolicLink(Path.Combine(folder, JsonLinesAnalytics.FileName), outside);
        var outbox = new JsonLinesAnalytics(folder);

        outbox.GameStarted("1");
        outbox.GameFinished(true, 1, "1");

        Assert.Contains("symbolic link", Assert.Single(log.Errors));
        if (targetExists) Assert.Equal("keep", File.ReadAllText(outside));
        else Assert.False(File.Exists(outside));
    }

    [Fact]
    public void Reports_are_added_to_the_end_of_the_outbox()
    {
        var path = Path.Combine(folder, JsonLinesAnalytics.FileName);
        File.WriteAllText(path, "{\"event\":\"earlier\"}\n");
        var outbox = new JsonLinesAnalytics(folder);

        outbox.GameStarted("1");
        outbox.GameFinished(true, 1, "1");

        var lines = File.ReadAllLines(path);
        // The earlier line plus one for each report. The seeded text ends in a newline, so the
        // first report starts on a line of its own.
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"event\":\"earlier\"}", lines[0]);
        Assert.Contains("\"game_finished\"", lines[2]);
        Assert.Empty(log.Entries);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);
}
