namespace Platform;

/// <summary>The game-analytics client: one report when a game starts and one when it ends.</summary>
public interface IAnalytics
{
    /// <param name="level">The level number as decimal text.</param>
    void GameStarted(string level);

    /// <param name="completed">True when the level was cleared, false when it was lost.</param>
    /// <param name="score">The score of the game; the stage controller reports 1.0.</param>
    /// <param name="level">The level number as decimal text: the level just played.</param>
    void GameFinished(bool completed, double score, string level);
}
