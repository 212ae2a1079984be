/*
 * Pauses a running world through a key press, lets it stand for longer than its timer and its
 * movement need, and resumes it. A counter without the pause attribute shows what stops, and a
 * menu with it shows what goes on. The values noted at the pause must be the same after it, and
 * the rest of the timer and the movement must then run out as if there had been no gap.
 */
using System.Numerics;
using Platform.Tweening;
using Platform.UI;
using R3;

namespace Platform.Tests.Frame;

/// <summary>A paused world stands still but still takes its input; a resumed one goes on where it stood.</summary>
public sealed class PauseTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly World world = new() { RethrowHookExceptions = true };
    private readonly ScriptedInput input = new();

    public PauseTests() => world.InputSource = input;

    public void Dispose() => world.Dispose();

    private sealed class Counter : Component
    {
        public int Updates, Late;
        protected override void OnUpdate() => Updates++;
        protected override void OnLateUpdate() => Late++;
    }

    /// <summary>
    /// The attribute keeps the update running during a pause. The menu needs that, because the
    /// Escape that resumes the game is read in this same update.
    /// </summary>
    [RunWhilePaused]
    private sealed class Menu : Component
    {
        public int Updates;
        /// <summary>
        /// Starts at -1 so that the 0 seen during a pause can't be mistaken for a value never set.
        /// </summary>
        public float TimeSeen = -1;
        protected override void OnUpdate()
        {
            Updates++;
            TimeSeen = Time.DeltaTime;
            if (World.Input.GetKeyDown(Key.Escape)) World.Paused = !World.Paused;
        }
    }

    [Fact]
    public void While_paused_only_the_input_the_ui_and_the_pause_aware_updates_run()
    {
        var counter = new GameObject("Counter").AddComponent<Counter>();
        var menu = new GameObject("Menu").AddComponent<Menu>();
        var mover = new GameObject("Mover");
        mover.Transform.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        var timers = 0;
        // The pause comes after 16 frames, about 0.27 s, so both this timer and the movement of 1
        // s are still under way.
        Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => timers++);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = new GameObject("Button", canvas.Transform);
        button.AddComponent<RectTransform>(r => r.Stretch());
        button.AddComponent<UiImage>();
        var presses = 0;
        button.AddComponent<UiPointer>().OnPointerDown.Subscribe(_ => presses++);

        world.RunFrames(15, Dt);
        input.Tap(Key.Escape);
        world.Tick(Dt);
        Assert.True(world.Paused);
        var (time, x, updates, late) = (world.Clock.Time, mover.Transform.Position.X, counter.Updates, counter.Late);

        input.Click(new Vector2(270, 480));
        // 120 frames are 2 s, enough for the timer and the movement to finish if either went on
        // during the pause.
        world.RunFrames(120, Dt);
        Assert.Equal(time, world.Clock.Time);
        Assert.Equal(x, mover.Transform.Position.X);
        Assert.Equal((updates, late), (counter.Updates, counter.Late));
        Assert.Equal(0, timers);
        Assert.Equal(1, presses);
        Assert.Equal(0f, menu.TimeSeen);
        // 15 frames before the pause, the one that paused and 120 during it make 136.
        Assert.Equal(136, menu.Updates);

        input.Tap(Key.Escape);
        world.Tick(Dt);
        Assert.False(world.Paused);
        // Together with the 0.27 s before the pause this just passes 1 s, so the movement is at or
        // near its end.
        world.RunSeconds(0.75, Dt);
        Assert.Equal(1, timers);
        Assert.InRange(mover.Transform.Position.X, 9.9f, 10f);
        Assert.True(counter.Updates > updates);
    }

    [Fact]
    public void A_component_made_while_paused_starts_once_the_game_resumes()
    {
        world.Paused = true;
        var counter = new GameObject("Counter").AddComponent<Counter>();
        world.RunFrames(5, Dt);
        // Starting is put off as well as updating, so other code can't count on a new component
        // being ready during a pause.
        Assert.False(counter.IsStarted);
        world.Paused = false;
        world.RunFrames(1, Dt);
        // One frame after the pause is enough both to start the component and to give it its first
        // update.
        Assert.Equal(1, counter.Updates);
    }
}
