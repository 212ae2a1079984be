/*
 * Runs small worlds frame by frame to pin down the order and the error handling inside a frame.
 * Components with a RunIn stage record what they can see in their late update, which gives away
 * who ran before them. Other tests count which hooks a type gets, make subscribers throw with the
 * world's rethrowing on and off, and follow which camera and light are the main ones. Each test
 * has its own world, disposed when it ends.
 */
using System.Numerics;
using Platform.Rendering;
using R3;

namespace Platform.Tests.Frame;

/// <summary>Where two parts of one phase depend on each other, the engine's stages decide, not the order of making.</summary>
public sealed class FrameOrderTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Lets an exception from a hook reach the test and fail it; the test of the engine log turns
    /// this off.
    /// </summary>
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Moves one unit along X each frame, so a position tells how many times this has run.
    /// </summary>
    [RunIn(LateStage.Animate)]
    private sealed class Poser : Component
    {
        protected override void OnLateUpdate() => Transform.Position += new Vector3(1, 0, 0);
    }

    [RunIn(LateStage.Follow)]
    private sealed class Follower : Component
    {
        public Transform Target = null!;
        public readonly List<float> Seen = new();
        /// <summary>
        /// Notes the target's position as it stands at this moment of the frame, not at its end.
        /// </summary>
        protected override void OnLateUpdate() => Seen.Add(Target.Position.X);
    }

    [RunIn(LateStage.Present)]
    private sealed class Presenter : Component
    {
        public Follower Follower = null!;
        public int Behind;
        /// <summary>
        /// Only the first frame can raise this, because the follower's list never gets shorter: it
        /// happens if this runs before the follower's first late update.
        /// </summary>
        protected override void OnLateUpdate() { if (Follower.Seen.Count == 0) Behind++; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Late_stages_run_animate_then_follow_then_present_whatever_the_order_of_making(bool followerFirst)
    {
        Follower follower;
        Presenter presenter;
        Transform posed;
        // One branch makes the parts in the reverse of the stage order, the other in the stage
        // order itself; both must give the same result.
        if (followerFirst)
        {
            presenter = new GameObject("Label").AddComponent<Presenter>();
            follower = new GameObject("Camera").AddComponent<Follower>();
            posed = new GameObject("Worker").AddComponent<Poser>().Transform;
        }
        else
        {
            posed = new GameObject("Worker").AddComponent<Poser>().Transform;
            follower = new GameObject("Camera").AddComponent<Follower>();
            presenter = new GameObject("Label").AddComponent<Presenter>();
        }
        // The links are set after all parts exist and before the first frame, since the late
        // updates read them without a null check.
        follower.Target = posed;
        presenter.Follower = follower;
        world.RunFrames(2, Dt);
        // A follower that ran before the poser would have seen 0 and 1.
        Assert.Equal([1f, 2f], follower.Seen);
        Assert.Equal(0, presenter.Behind);
    }

    // Each counts the per-frame hooks it overrides; the world walks a type's hook only when the type overrides it.
    private class Counting : Component
    {
        /// <summary>
        /// The counters sit in the base class so the test can read all three through one type,
        /// whichever hook the component overrides.
        /// </summary>
        public int Updates, FixedSteps, LateUpdates;
    }

    private sealed class UpdatesOnly : Counting
    {
        protected override void OnUpdate() => Updates++;
    }

    private sealed class FixedStepsOnly : Counting
    {
        protected override void OnFixedStep() => FixedSteps++;
    }

    private class LateUpdatesOnly : Counting
    {
        protected override void OnLateUpdate() => LateUpdates++;
    }

    // Inherits its base's override without one of its own.
    private sealed class InheritedLateUpdate : LateUpdatesOnly;

    [Theory]
    [InlineData(nameof(UpdatesOnly), 4, 0, 0)]
    [InlineData(nameof(FixedStepsOnly), 0, 4, 0)]
    [InlineData(nameof(LateUpdatesOnly), 0, 0, 4)]
    [InlineData(nameof(InheritedLateUpdate), 0, 0, 4)]
    [InlineData(nameof(Counting), 0, 0, 0)]
    public void A_component_gets_the_per_frame_hooks_its_type_overrides_and_no_others(string type, int updates, int fixedSteps, int lateUpdates)
    {
        var go = new GameObject("Probe");
        // AddComponent takes its type at compile time, so the name from the test data has to be
        // matched to a call. Any other name gives the plain base, which overrides no hook.
        Counting c = type switch
        {
            nameof(UpdatesOnly) => go.AddComponent<UpdatesOnly>(),
            nameof(FixedStepsOnly) => go.AddComponent<FixedStepsOnly>(),
            nameof(LateUpdatesOnly) => go.AddComponent<LateUpdatesOnly>(),
            nameof(InheritedLateUpdate) => go.AddComponent<InheritedLateUpdate>(),
            _ => go.AddComponent<Counting>(),
        };
        // Four frames of 0.02 s, one fixed step each; made before the first, the component starts in it.
        world.RunFrames(4, 0.02f);
        Assert.Equal((updates, fixedSteps, lateUpdates), (c.Updates, c.FixedSteps, c.LateUpdates));
    }

    [Fact]
    public void A_throwing_subscriber_is_rethrown_after_its_phase_when_the_world_asks_for_it()
    {
        var ticks = 0;
        using var sub = Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => { ticks++; throw new InvalidOperationException("boom"); });
        // The timer fires halfway through the second, so the exception ends this run early. It
        // arrives wrapped, with the subscriber's own exception inside.
        var e = Assert.Throws<SubscriberException>(() => world.RunSeconds(1, Dt));
        Assert.Equal("boom", e.InnerException!.Message);
        Assert.Equal(1, ticks);
        // The frame after goes on normally.
        world.RunFrames(1, Dt);
    }

    [Fact]
    public void A_throwing_subscriber_is_an_error_in_the_engine_log_and_the_frame_goes_on()
    {
        // With rethrowing off, the exception must go to the log and not come out of RunFrames.
        world.RethrowHookExceptions = false;
        using var log = new ListLogSink();
        var afterwards = 0;
        // Taking one frame only makes the handler throw once, which is why exactly one error is
        // expected. It subscribes before the counter, so a throw that cut the phase short would
        // show in the count.
        using var a = Observable.EveryUpdate().Take(1).Subscribe(_ => throw new InvalidOperationException("bad handler"));
        using var b = Observable.EveryUpdate().Subscribe(_ => afterwards++);
        world.RunFrames(3, Dt);
        Assert.Single(log.Errors, m => m.Contains("bad handler"));
        // Of three frames, one may be lost without failing the test.
        Assert.True(afterwards >= 2, "the other per-frame work still runs");
    }

    [Fact]
    public void The_main_camera_and_light_are_the_first_enabled_and_come_back_when_reenabled()
    {
        var first = new GameObject("First").AddComponent<Camera>();
        var second = new GameObject("Second").AddComponent<Camera>();
        var sun = new GameObject("Sun").AddComponent<Light>();
        Assert.Same(first, Camera.Main(world));
        Assert.Same(sun, Light.Main(world));
        first.GameObject.SetActive(false);
        Assert.Same(second, Camera.Main(world));
        first.GameObject.SetActive(true);
        // Coming back puts a camera behind those already enabled, so the second stays the main one
        // until it is gone.
        Assert.Same(second, Camera.Main(world));
        world.Destroy(second.GameObject);
        world.Destroy(sun.GameObject);
        // The lookups are checked only after a frame, so the test doesn't claim that Destroy takes
        // effect at once.
        world.RunFrames(1, Dt);
        Assert.Same(first, Camera.Main(world));
        Assert.Null(Light.Main(world));
    }
}
