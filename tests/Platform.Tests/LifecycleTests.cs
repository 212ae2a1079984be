/*
 * Checks when a World runs the hooks of its components: creation, start, update and destruction,
 * what switching objects off does to them, and how a component leaves and rejoins the update list.
 * Small private components log or count their hook calls, and the tests tick the world and compare
 * the whole log, so both order and frame number matter. The logs in Recorder and Sleeper are
 * static and outlive a test, so each test that uses them clears its log first. Frames are counted
 * from 1, and new objects join the test's world without being handed it.
 */
using Platform;

namespace Platform.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders so that calls of several objects fall into one order. This works
        /// because xUnit runs the tests of one class one after another.
        /// </summary>
        public static readonly List<string> Calls = new();
        public Action<Recorder>? OnStartDo;

        protected override void OnCreate() => Calls.Add($"{Name}.create");
        /// <summary>
        /// Logged before the action runs, so whatever the action creates appears after this start.
        /// </summary>
        protected override void OnStart() { Calls.Add($"{Name}.start@{Time.FrameCount}"); OnStartDo?.Invoke(this); }
        protected override void OnUpdate() => Calls.Add($"{Name}.update@{Time.FrameCount}");
        protected override void OnDestroy() => Calls.Add($"{Name}.destroy@{Time.FrameCount}");
    }

    [Fact]
    public void Hooks_run_in_order_and_a_component_made_mid_frame_starts_next_frame()
    {
        Recorder.Calls.Clear();
        var a = new GameObject("a").AddComponent<Recorder>();
        // b is made inside a's start in frame 1. Its creation hook runs at once, but its start and
        // first update wait for frame 2.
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
        // Destroy only marks the object, so between frames it can still be used; the next tick
        // updates it once more and then removes it.
        Assert.False(go.IsDestroyed);
        world.Tick(0.1f);
        Assert.True(go.IsDestroyed);
        Assert.True(r.DestroyCancellationToken.IsCancellationRequested);
        Assert.Contains("a.destroy@2", Recorder.Calls);
        GameObject.Destroy(go); // harmless
    }

    [Fact]
    public void A_component_destroyed_before_its_first_frame_never_starts_or_updates()
    {
        Recorder.Calls.Clear();
        var a = new GameObject("a").AddComponent<Recorder>();
        // b is created and destroyed within a's start. Its destroy hook still runs at the end of
        // frame 1, after a's update, although b never started.
        a.OnStartDo = _ => GameObject.Destroy(new GameObject("b").AddComponent<Recorder>().GameObject);
        world.RunFrames(3);
        Assert.Equal(new[] { "a.create", "a.start@1", "b.create", "a.update@1", "b.destroy@1", "a.update@2", "a.update@3" }, Recorder.Calls);
    }

    [Fact]
    public void An_object_without_components_is_searched_switched_and_destroyed_like_any_other()
    {
        Recorder.Calls.Clear();
        var group = new GameObject("group");
        var bare = new GameObject("bare", group.Transform);
        var found = new List<Recorder>();
        bare.GetComponents(found);
        Assert.Empty(bare.Components);
        Assert.Null(bare.GetComponent<Recorder>());
        Assert.Empty(found);
        // Switching an object with no components must work too, and must hold back what is added
        // below it later.
        bare.SetActive(false);
        world.RunFrames(1);

        // Its first component, under a bare parent, is found through it and wakes with it.
        var late = new GameObject("late", bare.Transform).AddComponent<Recorder>();
        // The search passes through bare, which has no components, and finds late only when
        // inactive objects are asked for.
        Assert.Same(late, group.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(group.GetComponentInChildren<Recorder>());
        bare.SetActive(true);
        world.RunFrames(1);
        GameObject.Destroy(group);
        world.RunFrames(1);
        Assert.True(bare.IsDestroyed);
        // The creation hook ran under an inactive parent, but the start waited for frame 2, the
        // first after the switch. The update in frame 3 comes before the destruction because
        // Destroy waits for the frame's end.
        Assert.Equal(new[] { "late.create", "late.start@2", "late.update@2", "late.update@3", "late.destroy@3" }, Recorder.Calls);
    }
}

/// <summary>
/// Covers what holds a component back: an inactive parent, Enabled, a delayed destroy and a
/// prototype still being built.
/// </summary>
public sealed class ActivationTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    private sealed class Counter : Component
    {
        public int Starts, Updates;
        protected override void OnStart() => Starts++;
        protected override void OnUpdate() => Updates++;
    }

    [Fact]
    public void An_inactive_parent_holds_back_start_and_updates_of_its_children()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform).AddComponent<Counter>();
        parent.SetActive(false);
        world.RunFrames(3);
        Assert.Equal((0, 0), (child.Starts, child.Updates));
        Assert.False(child.GameObject.ActiveInHierarchy);
        // The child's own switch is untouched; only the state it inherits from its parent is off.
        // That is why it comes back with the parent alone.
        Assert.True(child.GameObject.ActiveSelf);

        parent.SetActive(true);
        world.RunFrames(2);
        // Two updates in two frames: the frame that starts a component also updates it.
        Assert.Equal((1, 2), (child.Starts, child.Updates));
        Assert.Same(child, world.FindFirst<Counter>());
        parent.SetActive(false);
        // No frame runs after the switch, so the search must go by the present state and not by
        // that of the last tick.
        Assert.Null(world.FindFirst<Counter>());
    }

    [Fact]
    public void A_component_enabled_after_frames_of_waiting_starts_once_on_the_next_frame()
    {
        var counter = new GameObject("o").AddComponent<Counter>();
        counter.Enabled = false;
        world.RunFrames(3);
        // On, off and on again with no frame between must queue one start, not two.
        counter.Enabled = true;
        counter.Enabled = false;
        counter.Enabled = true;
        world.RunFrames(2);
        Assert.Equal((1, 2), (counter.Starts, counter.Updates));
    }

    [Fact]
    public void Delayed_destroy_waits_on_game_time_and_using_a_destroyed_object_is_an_error()
    {
        var go = new GameObject("o");
        GameObject.Destroy(go, 1f);
        world.RunSeconds(0.9);
        Assert.False(go.IsDestroyed);
        // 0.9 s falls short of the delay of 1 s, and 0.2 s more passes it.
        world.RunSeconds(0.2);
        Assert.True(go.IsDestroyed);
        // Adding to a destroyed object throws, while asking it for a component only gives null.
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Counter>());
        Assert.Null(go.GetComponent<Counter>());
    }

    [Fact]
    public void Creation_hooks_of_a_prototype_run_after_the_whole_tree_is_built()
    {
        var seen = new List<string>();
        // The settings are made after AddComponent, so creation hooks have to wait until this
        // function returns. Run earlier, the probe would find Seen still null and throw.
        var proto = new Prototype("cell", parent =>
        {
            var root = new GameObject("cell", parent);
            var probe = root.AddComponent<SettingProbe>();
            probe.Setting = "set in the prototype";
            probe.Seen = seen;
            new GameObject("child", root.Transform).SetActive(false);
            return root;
        });
        var holder = new GameObject("holder");
        var made = world.Instantiate(proto, holder.Transform);
        Assert.Equal(new[] { "set in the prototype" }, seen);
        Assert.Same(holder.Transform, made.Transform.Parent);
        // Find must reach the inactive child. The search from there goes downwards only, so the
        // probe on the root is not found.
        Assert.Null(made.Transform.Find("child")!.GameObject.GetComponentInChildren<SettingProbe>());
    }

    private sealed class SettingProbe : Component
    {
        public string? Setting;
        public List<string>? Seen;
        protected override void OnCreate() => Seen!.Add(Setting ?? "not set");
    }
}

/// <summary>
/// Covers NeedsUpdate: a component that clears it is no longer visited, and setting it again puts
/// it back where it stood in the order.
/// </summary>
public sealed class IdleUpdateTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    private sealed class Sleeper : Component
    {
        public static readonly List<string> Calls = new();
        public Action? OnUpdateDo;
        /// <summary>
        /// Updates left before the component switches itself off. With 1 it updates once; with 2 it
        /// updates in two frames and stops at the end of the second.
        /// </summary>
        public int Left;

        public void Wake() => NeedsUpdate = true;

        protected override void OnUpdate()
        {
            Calls.Add($"{Name}@{Time.FrameCount}");
            // Runs before the countdown, so a wakes b while a's own update is still going on.
            OnUpdateDo?.Invoke();
            if (--Left <= 0) NeedsUpdate = false;
        }
    }

    private static Sleeper Make(string name, int frames) => new GameObject(name).AddComponent<Sleeper>(s => s.Left = frames);

    [Fact]
    public void A_component_that_switches_its_update_off_leaves_the_list_and_comes_back_in_its_old_place()
    {
        Sleeper.Calls.Clear();
        var a = Make("a", 100);
        var b = Make("b", 1);
        var c = Make("c", 100);
        world.RunFrames(2);
        Assert.Equal(new[] { "a@1", "b@1", "c@1", "a@2", "c@2" }, Sleeper.Calls);
        // b stopped after frame 1, so only a and c remain on the list.
        Assert.Equal(2, world.UpdateListCount);

        // Woken by one before it in the order, it updates in this same frame; by one after it, from the next frame on.
        Sleeper.Calls.Clear();
        b.Left = 1;
        // a comes before b, so b's turn in frame 3 is still ahead and it updates there once.
        a.OnUpdateDo = b.Wake;
        world.RunFrames(1);
        a.OnUpdateDo = null;
        b.Left = 2;
        // c comes after b, whose turn in frame 4 has passed. With Left at 2 it updates in frames 5
        // and 6 and is off again, hence the final count of 2.
        c.OnUpdateDo = b.Wake;
        world.RunFrames(1);
        c.OnUpdateDo = null;
        world.RunFrames(2);
        Assert.Equal(new[] { "a@3", "b@3", "c@3", "a@4", "c@4", "a@5", "b@5", "c@5", "a@6", "b@6", "c@6" }, Sleeper.Calls);
        Assert.Equal(2, world.UpdateListCount);
    }

    [Fact]
    public void A_switched_off_update_stays_off_while_paused_and_a_destroyed_component_is_not_woken()
    {
        Sleeper.Calls.Clear();
        var a = Make("a", 1);
        world.RunFrames(2);
        // Pausing and resuming must not put the sleeping component back on the list.
        world.Paused = true;
        world.RunFrames(1);
        world.Paused = false;
        GameObject.Destroy(a.GameObject);
        world.RunFrames(1);
        // The object was destroyed at the end of the frame before, so setting NeedsUpdate now must
        // have no effect.
        a.Wake();
        world.RunFrames(1);
        Assert.Equal(new[] { "a@1" }, Sleeper.Calls);
        Assert.Equal(0, world.UpdateListCount);
    }
}
