/*
 * Checks the animator by running a small world in fixed time steps and reading back the state info
 * and the pose of one arm. A test builds a controller, passes it to Rig, which attaches it and
 * runs the first frame, then sets parameters or calls Play and runs further frames. Expected
 * values follow from the step: clips mostly last one second, so a frame of 0.1 s moves them a
 * tenth of their length. The order of set, run and read matters, because a parameter change shows
 * in the state only after a frame has run, whereas Play shows at once.
 */
using System.Numerics;
using Platform.Animation;

namespace Platform.Tests.Animation;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so no case sees the
/// world, hierarchy or frame count of another.
/// </summary>
public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. Changing it shifts the expected normalized times, blend steps and frame
    /// counts, many of which are written out as numbers in the tests.
    /// </summary>
    private const float Dt = 0.1f;
    private readonly World world = new() { RethrowHookExceptions = true };
    private readonly Transform arm;
    private readonly GameObject worker;

    /// <summary>
    /// Builds Worker &gt; Body &gt; ArmR. The names matter, since the clips address the arm by the
    /// path "Body/ArmR" relative to the worker, which carries the animator. The world comes from a
    /// field initializer and so exists before these objects are made.
    /// </summary>
    public AnimatorTests()
    {
        worker = new GameObject("Worker");
        var body = new GameObject("Body", worker.Transform);
        arm = new GameObject("ArmR", body.Transform).Transform;
    }

    public void Dispose() => world.Dispose();

    // Idle holds the arm at y 0 for ever; Swing lifts it from y 0 to y 10 over one second.
    private static AnimationClip Swing(bool loop = false) =>
        new AnimationClip("Swing", 1f, loop).Position("Body/ArmR", (0f, Vector3.Zero), (1f, new Vector3(0, 10, 0)));

    private static AnimationClip Idle() => new AnimationClip("Idle", 1f, loop: true).Position("Body/ArmR", (0f, Vector3.Zero));

    /// <summary>
    /// The controller is set in the callback of AddComponent, and one frame is run before
    /// returning. That frame leaves the start state at time 0, so n more frames bring a one-second
    /// state to n × 0.1, not (n + 1) × 0.1.
    /// </summary>
    private Animator Rig(AnimatorController controller)
    {
        var a = worker.AddComponent<Animator>(x => x.Controller = controller);
        world.RunFrames(1, Dt);
        return a;
    }

    /// <summary>
    /// Layer 0 has a state without a clip, so only layer 1 moves the arm. The bool drives that
    /// layer both ways: true leads from Idle to Swing, false leads back. Idle is added first and is
    /// the state the layer starts in. With the default blend of 0 the change is a cut.
    /// </summary>
    private static AnimatorController AxeController(float blend = 0) => new AnimatorController()
        .AddBool("axe")
        .AddLayer("Base", l => l.AddState("Rest"))
        .AddLayer("Axe", l =>
        {
            l.AddState("Idle", Idle());
            l.AddState("Swing", Swing());
            l.AddTransition("Idle", "Swing").When("axe", true).Over(blend);
            l.AddTransition("Swing", "Idle").When("axe", false);
        });

    /// <summary>Sets the bool on one chosen frame from its update and records what its updates read every frame.</summary>
    private sealed class SwingRequester : Component
    {
        public Animator Animator = null!;
        public int SetOnFrame;
        public readonly List<(long Frame, bool Swing, float Normalized)> Seen = new();

        protected override void OnUpdate()
        {
            var axe = Animator.GetLayerIndex("Axe");
            var info = Animator.GetCurrentAnimatorStateInfo(axe);
            // The reading is recorded before the bool is set, so the entry for the requesting
            // frame still shows the state from before the request.
            Seen.Add((Time.FrameCount, info.IsName("Swing"), info.NormalizedTime));
            if (Time.FrameCount == SetOnFrame) Animator.SetBool("axe", true);
        }
    }

    [Fact]
    public void A_bool_set_in_one_frame_makes_the_swing_current_on_the_next_frame_from_its_start()
    {
        var animator = Rig(AxeController());
        // Rig has already used frame 1, so the six frames below take the count past frame 6, the
        // last one checked. The request falls in frame 4, a few frames after the component's
        // creation.
        var requester = new GameObject("Trigger").AddComponent<SwingRequester>(r => { r.Animator = animator; r.SetOnFrame = 4; });
        world.RunFrames(6, Dt);

        var byFrame = requester.Seen.ToDictionary(s => s.Frame);
        Assert.False(byFrame[4].Swing);
        Assert.True(byFrame[5].Swing);
        // The swing's first visible frame must not skip any of the clip: frame 5 reads 0, and only
        // frame 6 reads one step, 0.1.
        Assert.Equal(0f, byFrame[5].Normalized, 4);
        Assert.Equal(0.1f, byFrame[6].Normalized, 4);
    }

    [Fact]
    public void A_bool_set_from_a_physics_step_is_also_current_by_the_next_frame()
    {
        var animator = Rig(AxeController());
        var setter = new GameObject("Contact").AddComponent<FixedStepSetter>(s => s.Animator = animator);
        world.RunFrames(1, Dt); // setter starts
        // Arming comes after the start frame, so the bool can only be set by a fixed step of the
        // next frame. The test relies on a frame of 0.1 s holding at least one such step.
        setter.Armed = true;
        world.RunFrames(1, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Swing"));
        // A state answers to its bare name and also to its name with the layer's in front.
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Axe.Swing"));
    }

    /// <summary>
    /// Sets the bool from the fixed step instead of the update, and only once Armed is true, so the
    /// test decides in which frame the request happens.
    /// </summary>
    private sealed class FixedStepSetter : Component
    {
        public Animator Animator = null!;
        public bool Armed;

        protected override void OnFixedStep()
        {
            if (Armed) Animator.SetBool("axe", true);
        }
    }

    [Fact]
    public void A_clip_that_does_not_loop_ends_on_its_last_key_and_stays_there()
    {
        var animator = Rig(AxeController());
        animator.SetBool("axe", true);
        // This frame enters Swing at time 0. The 2.5 s that follow are two and a half clip
        // lengths, yet the normalized time must stop at 1 and the arm at y 10. The bool stays
        // true, so the transition back to Idle has no chance to hide the result.
        world.RunFrames(1, Dt);
        world.RunSeconds(2.5, Dt);

        var info = animator.GetCurrentAnimatorStateInfo(1);
        Assert.True(info.IsName("Swing"));
        Assert.Equal(1f, info.NormalizedTime, 4);
        Assert.Equal(1f, info.Length, 4);
        Assert.Equal(10f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_looping_state_counts_its_normalized_time_past_one_and_wraps_its_pose()
    {
        var controller = new AnimatorController().AddLayer("Base", l => l.AddState("Spin", Swing(loop: true)));
        var animator = Rig(controller); // frame 1 shows time 0
        world.RunFrames(25, Dt);

        // 25 frames of 0.1 s give 2.5 clip lengths. The whole part counts finished rounds, and the
        // remaining 0.5 selects the pose, halfway from y 0 to y 10, hence 5.
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(2.5f, info.NormalizedTime, 3);
        Assert.Equal(5f, arm.LocalPosition.Y, 2);
    }

    [Theory]
    [InlineData(0.5f, 5f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    public void Play_from_a_normalized_time_shows_the_keys_of_that_moment(float from, float expectedY)
    {
        // No transitions or parameters are defined here, so Play alone can bring the layer out of
        // Idle.
        var animator = Rig(new AnimatorController().AddLayer("Base", l => l.AddState("Rest")).AddLayer("Axe", l =>
        {
            l.AddState("Idle", Idle());
            l.AddState("Swing", Swing());
        }));
        var axe = animator.GetLayerIndex("Axe");
        animator.Play("Swing", axe, from);

        Assert.Equal(from, animator.GetCurrentAnimatorStateInfo(axe).NormalizedTime, 4); // at once, on return
        // The first frame after Play shows the requested moment without advancing it; the second
        // adds 0.1. From 0.25 the time reads 0.25, then 0.35, while from 1 it stays at 1 because
        // the clip does not loop.
        world.RunFrames(1, Dt);
        Assert.Equal(expectedY, arm.LocalPosition.Y, 3);
        Assert.Equal(from, animator.GetCurrentAnimatorStateInfo(axe).NormalizedTime, 4);
        world.RunFrames(1, Dt);
        Assert.Equal(MathF.Min(1, from + 0.1f), animator.GetCurrentAnimatorStateInfo(axe).NormalizedTime, 4);
    }

    [Fact]
    public void Play_of_an_unknown_state_warns_and_keeps_the_current_state()
    {
        var animator = Rig(AxeController());
        // The layer exists but the state does not, and the call must return without throwing. The
        // lookups below differ in how they fail: an unknown layer name gives -1, whereas a layer
        // index beyond the two layers throws.
        animator.Play("Dance", 1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).IsName("Idle"));
        Assert.Equal(-1, animator.GetLayerIndex("Legs"));
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.GetCurrentAnimatorStateInfo(5));
    }

    [Fact]
    public void A_transition_with_a_blend_time_mixes_the_two_poses_over_it()
    {
        // Idle holds y 0; Hold keeps y 10 throughout, so the mix shows only the blend weight.
        var controller = new AnimatorController()
            .AddBool("up")
            .AddLayer("Base", l =>
            {
                l.AddState("Idle", Idle());
                l.AddState("Hold", new AnimationClip("Hold", 1f, loop: true).Position("Body/ArmR", (0f, new Vector3(0, 10, 0))));
                l.AddTransition("Idle", "Hold").When("up", true).Over(0.4f);
            });
        var animator = Rig(controller);
        animator.SetBool("up", true);
        world.RunFrames(1, Dt); // the blend begins at weight 0
        Assert.True(animator.IsInTransition(0));
        Assert.Equal(0f, arm.LocalPosition.Y, 3);

        // Each frame adds 0.1 / 0.4 = 0.25 to the blend weight, so y goes 2.5, 5, 7.5, 10.
        // Rounding to two places absorbs float error. At weight 1 the transition counts as over.
        var ys = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            world.RunFrames(1, Dt);
            ys.Add(arm.LocalPosition.Y);
        }
        Assert.Equal(new[] { 2.5f, 5f, 7.5f, 10f }, ys.Select(y => MathF.Round(y, 2)));
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_it_fires()
    {
        var controller = new AnimatorController()
            .AddTrigger("hit")
            .AddLayer("Base", l =>
            {
                l.AddState("Idle", Idle());
                // The clip has no curves and serves only as a duration: at 0.1 s a frame it needs
                // three frames after its entry to reach exit time 1.
                l.AddState("Flinch", new AnimationClip("Flinch", 0.3f));
                l.AddTransition("Idle", "Flinch").WhenTrigger("hit");
                l.AddTransition("Flinch", "Idle").AtExitTime(1f);
            });
        var animator = Rig(controller);
        animator.SetTrigger("hit");
        world.RunFrames(1, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Flinch"));
        Assert.False(animator.GetTrigger("hit"));

        world.RunFrames(3, Dt); // exit time reached: back to idle, and the used trigger does not fire again
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // Three more frames in Idle would let a trigger that was still set fire again.
        world.RunFrames(3, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // A trigger set and then reset before a frame runs must leave no trace, so the state stays
        // Idle.
        animator.SetTrigger("hit");
        animator.ResetTrigger("hit");
        world.RunFrames(1, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// The two low rows sit below and exactly on the 0.15 threshold: the comparison is strict, so
    /// 0.15 itself stays in Idle. At 0.5 both Walk conditions hold. At 3 the value also exceeds
    /// 0.15, but Walk's upper bound rules it out and Run is taken.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "Idle")]
    [InlineData(0.15f, "Idle")]
    [InlineData(0.5f, "Walk")]
    [InlineData(3f, "Run")]
    public void Float_conditions_pick_the_state_by_threshold(float speed, string expected)
    {
        var controller = new AnimatorController()
            .AddFloat("Speed")
            .AddLayer("Base", l =>
            {
                // The three states share the same motion, so only the state name can tell them
                // apart.
                l.AddState("Idle", Idle());
                l.AddState("Walk", Idle());
                l.AddState("Run", Idle());
                l.AddAnyStateTransition("Run").WhenGreater("Speed", 2f);
                l.AddAnyStateTransition("Walk").WhenGreater("Speed", 0.15f).WhenLess("Speed", 2f);
            });
        var animator = Rig(controller);
        animator.SetFloat("Speed", speed);
        // The second frame checks that the chosen state remains current while its any-state
        // condition still holds.
        world.RunFrames(2, Dt);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(expected));
    }

    [Fact]
    public void A_later_layer_overrides_the_properties_it_animates_by_its_weight()
    {
        var controller = new AnimatorController()
            .AddLayer("Base", l => l.AddState("Low", new AnimationClip("Low", 1f, true).Position("Body/ArmR", (0f, new Vector3(0, 2, 0)))))
            .AddLayer("Axe", l => l.AddState("High", new AnimationClip("High", 1f, true).Position("Body/ArmR", (0f, new Vector3(0, 6, 0)))), weight: 0.5f);
        var animator = Rig(controller);
        // The upper layer moves the result by its weight from the lower layer's value: 2 + (6 - 2)
        // × 0.5 = 4. With weight 0 it adds nothing and the arm returns to 2.
        Assert.Equal(4f, arm.LocalPosition.Y, 3);
        animator.SetLayerWeight(1, 0);
        world.RunFrames(1, Dt);
        Assert.Equal(2f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void Euler_keys_turn_through_the_angles_between_them()
    {
        var controller = new AnimatorController().AddLayer("Base", l =>
            l.AddState("Chop", new AnimationClip("Chop", 1f).Euler("Body/ArmR", (0f, Vector3.Zero), (1f, new Vector3(-90, 0, 0)))));
        var animator = Rig(controller);
        // Halfway between 0 and -90 degrees about x is -45.
        animator.Play("Chop", 0, 0.5f);
        world.RunFrames(1, Dt);
        var expected = MathUtil.FromEuler(new Vector3(-45, 0, 0));
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, arm.LocalRotation)) > 0.9999f);
    }

    /// <summary>
    /// The arm is a grandchild of the worker. The first row is its full path; the second is its
    /// bare name, which matches no direct child and must be found further down.
    /// </summary>
    [Theory]
    [InlineData("Body/ArmR")]
    [InlineData("ArmR")]
    public void A_curve_finds_its_transform_by_path_or_by_a_name_deeper_down(string path)
    {
        var clip = new AnimationClip("Raise", 1f, true).Position(path, (0f, new Vector3(0, 7, 0)));
        Rig(new AnimatorController().AddLayer("Base", l => l.AddState("Raise", clip)));
        Assert.Equal(7f, arm.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_clip_naming_a_missing_child_animates_the_rest_and_parameters_of_the_wrong_kind_are_ignored()
    {
        // The curve for the missing child comes first, so the test would also catch a clip that
        // gave up at the first failed lookup.
        var clip = new AnimationClip("Odd", 1f, true)
            .Position("Body/Nope", (0f, Vector3.One))
            .Position("Body/ArmR", (0f, new Vector3(0, 3, 0)));
        var controller = new AnimatorController().AddBool("axe").AddLayer("Base", l => l.AddState("Odd", clip));
        var animator = Rig(controller);
        Assert.Equal(3f, arm.LocalPosition.Y, 3);

        animator.SetFloat("axe", 5); // a bool: warned about, not written
        // An undeclared parameter must not throw, nor touch the bool that does exist.
        animator.SetBool("missing", true);
        Assert.False(animator.GetBool("axe"));
    }

    /// <summary>
    /// NaN has its own row because a plain "length &lt;= 0" test is false for it and would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_clip_needs_a_positive_length(float length) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("Bad", length));

    [Fact]
    public void Keys_must_increase_within_the_clip()
    {
        var clip = new AnimationClip("C", 1f);
        // Assert.Throws demands the exact exception type, so the two mistakes are kept apart: two
        // keys at the same time 0.5 give ArgumentException, while a key at 2 in a clip of length 1
        // gives the derived ArgumentOutOfRangeException.
        Assert.Throws<ArgumentException>(() => clip.Position("A", (0.5f, Vector3.Zero), (0.5f, Vector3.One)));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.Position("A", (0f, Vector3.Zero), (2f, Vector3.One)));
        // A condition must also fit its parameter's kind while the controller is being built,
        // where a mismatch throws; a setter called on a running animator with the wrong kind is
        // merely ignored.
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddBool("b").AddLayer("L", l =>
        {
            l.AddState("S");
            l.AddTransition("S", "S").WhenGreater("b", 1); // a bool is not a float
        }));
    }
}
