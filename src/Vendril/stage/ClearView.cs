using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>The level-cleared screen: shows when the third station is reached; the retry plays the next level.</summary>
public sealed class ClearView : ResultView
{
    protected override Observable<Unit> Result => StageDispatcher.Instance.OnClear;

    public void Clear() => Show();
}
