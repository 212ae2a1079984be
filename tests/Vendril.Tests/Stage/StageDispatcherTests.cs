using Platform;
using R3;
using Vendril.Dispatcher;

namespace Vendril.Tests.StageFlow;

public sealed class StageDispatcherTests
{
    // The process's hub has been set by other tests; a hub as the static initialiser makes it shows the start state.
    private static StageDispatcher FreshHub() => (StageDispatcher)Activator.CreateInstance(typeof(StageDispatcher), nonPublic: true)!;

    [Fact]
    public void The_hub_is_one_for_the_process_and_a_new_one_holds_level_0()
    {
        Assert.Same(StageDispatcher.Instance, StageDispatcher.Instance);
        Assert.Same(StageDispatcher.Instance.OnClear, StageDispatcher.Instance.OnClear);
        Assert.Equal(0, FreshHub().OnLevelChanged.Value);
    }

    [Fact]
    public void A_label_gets_the_current_level_at_once_then_each_new_one()
    {
        var hub = FreshHub();
        var early = new List<int>();
        hub.OnLevelChanged.Subscribe(early.Add);
        hub.OnLevelChanged.Value = 1;
        var late = new List<int>();
        hub.OnLevelChanged.Subscribe(late.Add);
        hub.OnLevelChanged.Value = 1;
        hub.OnLevelChanged.Value = 2;

        Assert.Equal(new[] { 0, 1, 2 }, early);
        Assert.Equal(new[] { 1, 2 }, late);
    }

    [Fact]
    public void Result_events_reach_only_those_listening_at_the_push()
    {
        var hub = FreshHub();
        hub.OnGameOver.OnNext(Unit.Default);
        var heard = new List<string>();
        hub.OnGameOver.Subscribe(_ => heard.Add("game over"));
        hub.OnClear.Subscribe(_ => heard.Add("clear"));
        hub.OnClear.OnNext(Unit.Default);
        hub.OnGameOver.OnNext(Unit.Default);

        Assert.Equal(new[] { "clear", "game over" }, heard);
    }

    [Fact]
    public void A_subscription_bound_to_a_destroyed_object_hears_nothing_more_and_the_hub_goes_on()
    {
        using var world = new World();
        var hub = FreshHub();
        var listener = new GameObject("Label").AddComponent<Marker>();
        var heard = new List<int>();
        hub.OnLevelChanged.Subscribe(heard.Add).AddTo(listener);
        hub.OnLevelChanged.Value = 5;

        GameObject.Destroy(listener.GameObject);
        world.RunFrames(1);
        hub.OnLevelChanged.Value = 6;

        Assert.Equal(new[] { 0, 5 }, heard);
        Assert.Equal(6, hub.OnLevelChanged.Value);
    }

    private sealed class Marker : Component
    {
    }
}
