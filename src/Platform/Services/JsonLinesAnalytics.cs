using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The shipped analytics client: appends one JSON object per report, on its own line, to <c>analytics.jsonl</c> in
/// the state folder, an outbox that an uploader can send and empty. Each line carries the event, the values of the
/// report, the time (UTC) and an id shared by the reports of one run:
/// <code>{"event":"game_finished","time":"2026-12-23T05:42:01.123Z","session":"…","level":"3","completed":true,"score":1}</code>
/// A failed write logs one engine-log error and is dropped; later failures stay quiet until a write succeeds again,
/// and the game is never stopped.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    private readonly Lock gate = new();
    private readonly TimeProvider clock;
    private bool failing;

    public JsonLinesAnalytics(string stateFolder, TimeProvider? clock = null, string? session = null)
    {
        Path = System.IO.Path.Combine(stateFolder, FileName);
        this.clock = clock ?? TimeProvider.System;
        Session = session ?? Guid.NewGuid().ToString("N");
    }

    public string Path { get; }

    public string Session { get; }

    public void GameStarted(string level) => Append(RecordingAnalytics.Started, level, null, 0);

    public void GameFinished(bool completed, double score, string level) => Append(RecordingAnalytics.Finished, level, completed, score);

    private void Append(string name, string level, bool? completed, double score)
    {
        ArgumentNullException.ThrowIfNull(level);
        var line = new MemoryStream();
        using (var json = new Utf8JsonWriter(line))
        {
            json.WriteStartObject();
            json.WriteString("event", name);
            json.WriteString("time", clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            json.WriteString("session", Session);
            json.WriteString("level", level);
            if (completed is { } c)
            {
                json.WriteBoolean("completed", c);
                // JSON has no NaN or infinity; a broken score must not break the line.
                if (double.IsFinite(score)) json.WriteNumber("score", score);
                else json.WriteNull("score");
            }
            json.WriteEndObject();
        }
        line.WriteByte((byte)'\n');

        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                // A pipe in the outbox's place would block the game until someone reads it, and a link would send
                // the reports into another file: either is refused.
                using var stream = StoredFile.OpenForAppend(Path);
                line.Position = 0;
                line.CopyTo(stream);
                stream.Flush(flushToDisk: true);
                failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                if (failing) return;
                failing = true;
                Log.Error($"Could not write the analytics report to {Path} ({e.Message}); reports are dropped until it works again.");
            }
        }
    }
}
