namespace Platform;

/// <summary>One analytics report as a recording keeps it.</summary>
/// <param name="Event"><see cref="RecordingAnalytics.Started"/> or <see cref="RecordingAnalytics.Finished"/>.</param>
/// <param name="Completed">Only for a finished game.</param>
/// <param name="Score">Only for a finished game.</param>
public readonly record struct AnalyticsReport(string Event, string Level, bool? Completed = null, double? Score = null);

/// <summary>Keeps every report in order, for tests: set it as <see cref="Analytics.Current"/> and read <see cref="Reports"/>.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public const string Started = "game_started";
    public const string Finished = "game_finished";

    public List<AnalyticsReport> Reports { get; } = new();

    public void GameStarted(string level) => Reports.Add(new AnalyticsReport(Started, level));

    public void GameFinished(bool completed, double score, string level) =>
        Reports.Add(new AnalyticsReport(Finished, level, completed, score));
}
