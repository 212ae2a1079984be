using Platform;
using Platform.Animation;
using R3;
using Template.Extension;

namespace Vendril.Tests.Template;

public sealed class AnimatorExtensionTests : IDisposable
{
    private const float Dt = 0.1f;
    private readonly World world = new() { RethrowHookExceptions = true };
    private readonly GameObject figure = new("Figure");
    private readonly Animator animator;

    // Layer 0 loops "Idle" or plays "Wave" (1 s) once; layer 1 rests or plays "Nod" (3 s) once.
    public AnimatorExtensionTests()
    {
        new GameObject("Head", figure.Transform);
        var controller = new AnimatorController()
            .AddLayer("Base", l =>
            {
                l.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
                l.AddState("Wave", new AnimationClip("Wave", 1f));
            })
            .AddLayer("Upper", l =>
            {
                l.AddState("Rest", new AnimationClip("Rest", 1f, loop: true));
                l.AddState("Nod", new AnimationClip("Nod", 3f));
            });
        animator = figure.AddComponent<Animator>(a => a.Controller = controller);
        world.RunFrames(1, Dt);
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(1.0f, true)]
    [InlineData(1.5f, true)]
    public void A_state_has_ended_from_normalized_time_1_on(float normalizedTime, bool ended)
    {
        animator.Play("Wave", 0, normalizedTime);
        Assert.Equal(ended, animator.IsEnd());
    }

    [Fact]
    public void An_animator_on_an_inactive_object_counts_as_ended()
    {
        animator.Play("Wave", 0, 0);
        Assert.False(animator.IsEnd());

        figure.SetActive(false);

        Assert.True(animator.IsEnd());
    }

    [Fact]
    public void The_end_property_is_shared_per_animator_and_layer_and_made_anew_after_the_animator_is_gone()
    {
        var base0 = animator.GetIsEndReactiveProperty();
        Assert.Same(base0, animator.GetIsEndReactiveProperty(0));
        Assert.NotSame(base0, animator.GetIsEndReactiveProperty(1));

        GameObject.Destroy(figure);
        world.RunFrames(1, Dt);

        Assert.NotSame(base0, animator.GetIsEndReactiveProperty());
    }

    [Fact]
    public void The_end_property_holds_the_current_value_at_once_and_follows_the_state_frame_by_frame()
    {
        animator.Play("Wave", 0, 0);
        var ended = animator.GetIsEndReactiveProperty();
        var seen = new List<bool>();
        using var subscription = ended.Subscribe(seen.Add);

        Assert.Equal(new[] { false }, seen);
        world.RunSeconds(1.5, Dt);

        Assert.Equal(new[] { false, true }, seen);
        Assert.True(ended.CurrentValue);
    }

    /// <summary>Plays a state from its update on one chosen frame, and records on which frames the callbacks run.</summary>
    private sealed class Player : Component
    {
        public Animator Animator = null!;
        public long PlayOnFrame;
        public int Layer;
        public string State = "Wave";
        public bool WithNext = true, WithEnd = true, DestroyAfterPlay;
        public readonly List<long> NextFrames = new(), EndFrames = new();

        protected override void OnUpdate()
        {
            if (Time.FrameCount != PlayOnFrame) return;
            Animator.Play(State, Layer, 0,
                WithNext ? () => NextFrames.Add(Time.FrameCount) : null,
                WithEnd ? () => EndFrames.Add(Time.FrameCount) : null);
            if (DestroyAfterPlay) GameObject.Destroy(Animator.GameObject);
        }
    }

    private Player PlayOn(long frame, Action<Player>? setup = null) =>
        new GameObject("Player").AddComponent<Player>(p =>
        {
            p.Animator = animator;
            p.PlayOnFrame = frame;
            setup?.Invoke(p);
        });

    [Fact]
    public void Play_without_callbacks_switches_at_once_and_subscribes_to_nothing()
    {
        var items = world.FrameProvider.Count;

        AnimatorExtension.Play(animator, "Wave", 0, 0.25f);

        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Wave"));
        Assert.Equal(0.25f, info.NormalizedTime, 3);
        Assert.Equal(items, world.FrameProvider.Count);
    }

    [Fact]
    public void The_next_frame_callback_runs_once_on_the_frame_after_the_play()
    {
        var player = PlayOn(world.Clock.FrameCount + 2, p => p.WithEnd = false);

        world.RunFrames(10, Dt);

        Assert.Equal(new[] { player.PlayOnFrame + 1 }, player.NextFrames);
        Assert.Empty(player.EndFrames);
    }

    [Fact]
    public void The_end_callback_runs_once_when_the_state_has_played_to_its_end_not_for_an_end_left_from_before()
    {
        // Layer 0 has already played "Wave" to its end, so its end property holds true when the new play begins.
        animator.Play("Wave", 0, 1f);
        Assert.True(animator.GetIsEndReactiveProperty().CurrentValue);
        var player = PlayOn(world.Clock.FrameCount + 1);

        world.RunSeconds(2, Dt);

        Assert.Equal(new[] { player.PlayOnFrame + 1 }, player.NextFrames);
        // 1 s of "Wave" at 0.1 s a frame: the layer reaches its end in the late phase of the tenth frame after the
        // play, and the end property sees it in the next frame's update phase.
        Assert.Equal(new[] { player.PlayOnFrame + 11 }, player.EndFrames);
    }

    [Fact]
    public void A_play_on_layer_1_waits_for_the_end_of_layer_0()
    {
        animator.Play("Wave", 0, 0);
        var player = PlayOn(world.Clock.FrameCount + 1, p => { p.Layer = 1; p.State = "Nod"; });

        world.RunSeconds(2, Dt);

        // "Nod" on layer 1 lasts 3 s and is still playing; the wave on layer 0 ended after 1 s.
        Assert.False(animator.IsEnd(1));
        Assert.Single(player.EndFrames);
        Assert.InRange(player.EndFrames[0], player.PlayOnFrame + 9, player.PlayOnFrame + 11);
    }

    [Fact]
    public void No_callback_runs_when_the_animator_is_destroyed_in_the_frame_of_the_play()
    {
        var player = PlayOn(world.Clock.FrameCount + 1, p => p.DestroyAfterPlay = true);

        world.RunSeconds(2, Dt);

        Assert.Empty(player.NextFrames);
        Assert.Empty(player.EndFrames);
    }

    [Fact]
    public void The_end_callback_does_not_run_once_the_animator_is_destroyed()
    {
        var player = PlayOn(world.Clock.FrameCount + 1);
        world.RunFrames(2, Dt);
        Assert.Single(player.NextFrames);

        GameObject.Destroy(figure);
        world.RunSeconds(2, Dt);

        Assert.Empty(player.EndFrames);
    }
}
