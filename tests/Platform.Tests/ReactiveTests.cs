/*
 * Ticks a world by hand and checks that R3 timers and frame streams follow its game frames. Tests
 * subscribe, run a known number of frames and compare what was heard with the frame count.
 * NextFrameProbe subscribes from inside component hooks, where the current frame is still under
 * way, and Probe only gives a subscription an owner to end with. The Platform.Reactive types need
 * no ticking: they deliver during the call that changes or pushes them.
 */
using R3;

namespace Platform.Tests;

public sealed class ReactiveTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_three_second_timer_fires_on_frame_180_at_60_hz()
    {
        long? firedOn = null;
        Observable.Timer(TimeSpan.FromSeconds(3)).Subscribe(_ => firedOn = world.Clock.FrameCount);
        // 179 frames at 60 Hz come to about 2.98 s, just short of the three seconds; the next tick
        // completes them.
        world.RunFrames(179);
        Assert.Null(firedOn);
        world.Tick(1f / 60f);
        Assert.Equal(180, firedOn);
    }

    [Fact]
    public void Next_frame_fires_on_the_following_frame_and_every_update_each_frame()
    {
        world.RunFrames(4);
        var log = new List<long>();
        Observable.NextFrame().Subscribe(_ => log.Add(world.Clock.FrameCount));
        var ticks = 0;
        using var every = Observable.EveryUpdate().Subscribe(_ => ticks++);
        world.RunFrames(3);
        // Subscribed after frame 4, it fires on frame 5 and then ends, so the two frames that
        // follow add nothing.
        Assert.Equal(new long[] { 5 }, log);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Next_frame_made_in_a_start_or_update_hook_waits_for_the_following_frame()
    {
        var probe = new GameObject("probe").AddComponent<NextFrameProbe>();
        world.RunFrames(3);
        // The first update runs in the same frame as the start, so both are made on frame 1 and
        // fire on frame 2 in the order they were made. Each update arms another, hence only the
        // first three are compared.
        Assert.Equal(new (string, long, long)[] { ("start", 1, 2), ("update", 1, 2), ("update", 2, 3) }, probe.Fired.Take(3));
    }

    private sealed class NextFrameProbe : Component
    {
        public readonly List<(string Hook, long Made, long Fired)> Fired = new();

        protected override void OnStart() => Arm("start");

        protected override void OnUpdate() => Arm("update");

        private void Arm(string hook)
        {
            // Read before subscribing: by the time the callback runs, the clock has moved on to a
            // later frame.
            var made = World.Clock.FrameCount;
            Observable.NextFrame().Subscribe(_ => Fired.Add((hook, made, World.Clock.FrameCount)));
        }
    }

    // The engine's named streams must be the R3 streams they stand for: a subscriber hears the current value and each
    // change or push until its subscription ends, and the stream's end.
    [Fact]
    public void The_named_value_streams_deliver_like_the_R3_streams_they_stand_for()
    {
        var level = new Platform.Reactive.IntProperty(3);
        var heard = new List<int>();
        var levelDone = false;
        var levelSub = level.Subscribe(heard.Add, _ => levelDone = true);
        level.Value = 4;
        // Setting an equal value is not a change, so 4 is heard once.
        level.Value = 4;
        levelSub.Dispose();
        level.Value = 5;
        Assert.Equal(new[] { 3, 4 }, heard);
        // Ending a subscription is not the end of the stream, so the completion callback stays
        // silent until the property itself is disposed.
        Assert.False(levelDone);
        level.Subscribe(heard.Add, _ => levelDone = true);
        level.Dispose();
        Assert.True(levelDone);

        var clear = new Platform.Reactive.UnitSubject();
        var pushes = 0;
        var clearDone = false;
        var clearSub = clear.Subscribe(_ => pushes++, _ => clearDone = true);
        clear.OnNext(Unit.Default);
        clear.OnNext(Unit.Default);
        clearSub.Dispose();
        clear.OnNext(Unit.Default);
        // Unlike the property, this stream gives nothing on subscribing: the two pushes before the
        // subscription ended are the whole count.
        Assert.Equal(2, pushes);
        clear.Subscribe(_ => pushes++, _ => clearDone = true);
        clear.OnCompleted();
        Assert.True(clearDone);
    }

    [Fact]
    public void Subscriptions_bound_to_a_component_end_with_it()
    {
        var host = new GameObject("host").AddComponent<Probe>();
        var subject = new Subject<int>();
        var seen = new List<int>();
        subject.Subscribe(seen.Add).AddTo(host);
        subject.OnNext(1);
        GameObject.Destroy(host.GameObject);
        // The tick lets the destruction take effect, so the test does not depend on whether
        // Destroy ends the subscription at once.
        world.Tick(0.01f);
        subject.OnNext(2);
        Assert.Equal(new[] { 1 }, seen);
    }

    [Fact]
    public void Every_value_changed_observes_on_game_frames()
    {
        var t = new GameObject("o").Transform;
        var seen = new List<float>();
        using var sub = Observable.EveryValueChanged(t, x => x.LocalPosition.X).Subscribe(seen.Add);
        world.Tick(0.1f);
        t.LocalPosition = new System.Numerics.Vector3(2, 0, 0);
        world.Tick(0.1f);
        world.Tick(0.1f);
        // The first tick reports the starting 0, the second the move to 2, and the third finds no
        // change and reports nothing.
        Assert.Equal(new[] { 0f, 2f }, seen);
    }

    private sealed class Probe : Component { }
}
