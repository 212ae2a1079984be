using R3;

namespace Vendril.Dispatcher;

/// <summary>
/// The stage flow's announcements: the level being played, game over and clear. Made once for the game's services
/// (one a process for the game itself; one a session in tests and tools) and never replaced, so it outlives scene
/// reloads; every subscriber in a scene binds its subscription to its own lifetime. Each property is the stream
/// itself: a holder can publish as well as subscribe.
/// </summary>
public sealed class StageDispatcher
{
    private StageDispatcher()
    {
    }

    /// <summary>The hub of the current services (those of the world the thread runs).</summary>
    public static StageDispatcher Instance => Platform.GameServices.Current.Shared(static () => new StageDispatcher());

    /// <summary>The level number; 0 until the first stage controller sets it.</summary>
    public ReactiveProperty<int> OnLevelChanged { get; } = new Platform.Reactive.IntProperty(0);

    public Subject<Unit> OnGameOver { get; } = new Platform.Reactive.UnitSubject();

    public Subject<Unit> OnClear { get; } = new Platform.Reactive.UnitSubject();
}
