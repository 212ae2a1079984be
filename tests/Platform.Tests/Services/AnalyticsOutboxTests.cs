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

        Assert.Same(reports, await Task.WhenAny(reports, Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken)));
        Assert.Contains("not a regular file", Assert.Single(log.Errors));
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);
}
