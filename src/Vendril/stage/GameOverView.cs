using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>The game-over screen: shows when the train has crashed; the retry plays the same level again.</summary>
public sealed class GameOverView : ResultView
{
    protected override Observable<Unit> Result => StageDispatcher.Instance.OnGameOver;

    public void GameOver() => Show();
}
