using R3;

namespace Vendril.Dispatcher;

/// <summary>
/// The stage flow's announcements: the level being played, game over and clear. Made once per process and never
/// replaced, so it outlives scene reloads; every subscriber in a scene binds its subscription to its own lifetime.
/// Each property is the stream itself: a holder can publish as well as subscribe.
/// </summary>
public sealed class StageDispatcher
{
    private StageDispatcher()
    {
    }

    public static StageDispatcher Instance { get; } = new();

    /// <summary>The level number; 0 until the first stage controller sets it.</summary>
    public ReactiveProperty<int> OnLevelChanged { get; } = new(0);

    public Subject<Unit> OnGameOver { get; } = new();

    public Subject<Unit> OnClear { get; } = new();
}
