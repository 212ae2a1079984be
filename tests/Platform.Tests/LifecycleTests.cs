using Platform;

namespace Platform.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    private sealed class Recorder : Component
    {
        public static readonly List<string> Calls = new();
        public Action<Recorder>? OnStartDo;

        protected override void OnCreate() => Calls.Add($"{Name}.create");
        protected override void OnStart() { Calls.Add($"{Name}.start@{Time.FrameCount}"); OnStartDo?.Invoke(this); }
        protected override void OnUpdate() => Calls.Add($"{Name}.update@{Time.FrameCount}");
        protected override void OnDestroy() => Calls.Add($"{Name}.destroy@{Time.FrameCount}");
    }

    [Fact]
    public void Hooks_run_in_order_and_a_component_made_mid_frame_starts_next_frame()
    {
        Recorder.Calls.Clear();
        var a = new GameObject("a").AddComponent<Recorder>();
        a.OnStartDo = r => new GameObject("b").AddComponent<Recorder>();
        world.RunFrames(2);
        Assert.Equal(new[] { "a.create", "a.start@1", "b.create", "a.update@1", "b.start@2", "a.update@2", "b.update@2" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_is_carried_out_at_the_end_of_the_frame()
    {
        Recorder.Calls.Clear();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        world.Tick(0.1f);
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        world.Tick(0.1f);
        Assert.True(go.IsDestroyed);
        Assert.True(r.DestroyCancellationToken.IsCancellationRequested);
        Assert.Contains("a.destroy@2", Recorder.Calls);
        GameObject.Destroy(go); // harmless
    }
}
