/*
 * Plays a whole level through a scripted finger and checks the level label and the two result
 * screens: what shows, what a tap or key does, and what a retry leaves behind. Most tests open a
 * Play, which owns the level and its input, bring it to a result with Finish, let some game time
 * pass and then tap the point ButtonOf gives. A reload is told by the level's field: the old one
 * is destroyed and another stands in its place. One test instead builds a bare world by hand, to
 * see the views cope without their settings. The helpers at the end count scene objects and hub
 * observers for the test of repeated retries.
 */
using System.Numerics;
using System.Reflection;
using Platform;
using Platform.UI;
using R3;
using Vendril.Dispatcher;

namespace Vendril.Tests.StageFlow;

/// <summary>The level label and the two result screens of the scene "Main", played and tapped as a player would.</summary>
public sealed class ResultScreenTests
{
    /// <summary>
    /// The step of the loops that tick the world by hand: 60 ticks make one second of game time.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>The scene "Main" with a finger on the screen.</summary>
    private sealed class Play : IDisposable
    {
        public readonly MainLevel Level;
        public readonly ScriptedInput Finger = new();

        public Play(int? storedLevel = null)
        {
            // The finger must be the world's input source before the first frame runs, so the
            // level starts with start: false and that frame is run here.
            Level = new MainLevel(storedLevel, start: false);
            World.InputSource = Finger;
            World.RunFrames(1);
        }

        public World World => Level.World;
        /// <summary>
        /// The views are looked up on each access, not kept: a retry destroys the scene, and a
        /// stored view would belong to the old level.
        /// </summary>
        public GameOverView GameOver => World.FindFirst<GameOverView>()!;
        public ClearView Clear => World.FindFirst<ClearView>()!;
        public string Label => World.FindFirst<LevelView>()!.text!.Text;

        public ResultView Screen(bool clear) => clear ? Clear : GameOver;

        /// <summary>Runs until the train has crashed and game over is announced (about 15 s in), the <paramref name="nth"/> time.</summary>
        public void Crash(int nth = 1)
        {
            // The bound is 1800 ticks, 30 s of game time, so a crash that fails to come ends in
            // the assertion and not in an endless loop. GameOvers counts over the whole play:
            // after one crash, Crash(1) returns at once and the next one has to be awaited with
            // Crash(2).
            for (var i = 0; i < 60 * 30 && Level.GameOvers < nth; i++) World.Tick(Dt);
            Assert.Equal(nth, Level.GameOvers);
        }

        /// <summary>Lays the line piece by piece as the worker would until the third station clears the level.</summary>
        public void BuildToClear()
        {
            // Works on a running level as well as after a crash. One piece is laid per tick, so
            // the level can react to each before the next, and the loop ends at the first clear;
            // 400 pieces without one fail the count below.
            var builder = World.FindFirst<RailDebugBuilder>()!;
            for (var i = 0; i < 400 && Level.Clears == 0; i++)
            {
                Assert.True(builder.BuildNext(), "the line offers a piece to build");
                World.Tick(Dt);
            }
            Assert.Equal(1, Level.Clears);
        }

        /// <summary>
        /// Meant for the first result of its kind in a play, as both branches expect a count of
        /// exactly one.
        /// </summary>
        public void Finish(bool clear)
        {
            if (clear) BuildToClear();
            else Crash();
        }

        /// <summary>Where the player taps a screen's call to action, in window pixels.</summary>
        public Vector2 ButtonOf(ResultView view)
        {
            // ScreenRect measures Y upwards from the bottom edge, a finger's position downwards
            // from the top, so the centre is flipped by the screen height: 300 on a screen 960
            // high becomes 660.
            var button = view.tapToRetry!.Transform.Find("Button")!.GameObject.GetComponent<RectTransform>()!;
            return Platform.UI.Screen.ToWindow(button.ScreenRect.Center, World.ScreenSize.Y);
        }

        /// <summary>A finger taps the point within one frame; the frame after it runs too.</summary>
        public void Tap(Vector2 window)
        {
            // The second frame gives whatever the click set off, such as a reload, time to happen
            // before the caller looks.
            Finger.Click(window);
            World.RunFrames(2);
        }

        public void Dispose() => Level.Dispose();
    }

    /// <summary>
    /// With nothing stored the label falls back to level 1; the row with 12 shows that a second
    /// digit changes nothing in the spacing.
    /// </summary>
    [Theory]
    [InlineData(null, "LEVEL  1")]
    [InlineData(12, "LEVEL  12")]
    public void The_level_label_shows_the_stored_level_after_the_word_and_two_blanks(int? stored, string label)
    {
        using var play = new Play(stored);
        Assert.Equal(label, play.Label);
    }

    [Fact]
    public void The_level_label_keeps_clear_of_a_notch_in_a_scene_built_on_a_phone_screen()
    {
        // The label is fetched through a local function because the retry below replaces it along
        // with its scene.
        using var play = new Play();
        RectTransform Label() => play.World.FindFirst<LevelView>()!.GameObject.GetComponent<RectTransform>()!;
        // A 540 x 960 phone whose notch takes the top 48 pixels and whose gesture bar the bottom 24.
        var safe = new UiRect(0, 24, 540, 888);
        // The safe area ends at 24 + 888 = 912, 48 below the top. The label must reach above that
        // first, or the check after the retry would pass without any notch handling.
        Assert.True(Label().ScreenRect.Max.Y > safe.Max.Y, "on a screen without a notch the label sits higher than a notch reaches");

        // Set before the retry, so that the scene the retry builds is laid out with the notch in
        // place.
        Platform.UI.Screen.SetSafeArea(play.World, safe);
        play.Level.Retry();

        var label = Label().ScreenRect;
        // The label's top edge must lie from 848 to 912, just under the notch, and its centre stay
        // at half the width of 540.
        Assert.InRange(label.Max.Y, safe.Max.Y - 64, safe.Max.Y);
        Assert.Equal(270, label.Center.X, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_banner_drops_in_past_its_place_and_rests_on_it_and_the_call_to_action_fades_in(bool clear)
    {
        using var play = new Play();
        var view = play.Screen(clear);
        var banner = view.image!.RectTransform;
        Assert.False(banner.GameObject.ActiveSelf);
        Assert.False(view.tapToRetry!.GameObject.ActiveSelf);
        // Read while the banner is still hidden at its resting place; once the result is
        // announced, the slide moves it.
        var rest = banner.Position;
        var start = view.startPos!.Position;
        Assert.True(start.Y > rest.Y + banner.ScreenRect.Height, "the banner comes in from above, out of its own way");

        play.Finish(clear);
        Assert.True(banner.GameObject.ActiveInHierarchy);
        var path = new List<Vector2>();
        var alphaAtOne = 0f;
        // The position is sampled after each tick, so path[0] is one step into the slide. The
        // alpha is taken on the tick where t is within half a step of 1, the 61st; were it missed,
        // alphaAtOne would stay 0 and fail its range.
        for (var t = 0f; t < 2.2f; t += Dt)
        {
            play.World.Tick(Dt);
            path.Add(banner.Position);
            if (MathF.Abs(t - 1f) < Dt / 2) alphaAtOne = view.tapToRetry.Alpha;
        }

        // With a rest height of 0 and a start of 100, the first sample must lie above 80, the
        // lowest below -5 and the last at 0, while X stays put throughout.
        Assert.True(path[0].Y > rest.Y + (start.Y - rest.Y) * 0.8f, "the slide starts near the start point");
        Assert.True(path.Min(p => p.Y) < rest.Y - 0.05f * (start.Y - rest.Y), "the banner overshoots its place");
        Assert.All(path, p => Assert.Equal(rest.X, p.X, 3));
        Assert.Equal(rest.Y, path[^1].Y, 3);
        Assert.InRange(alphaAtOne, 0.5f, 0.95f);
        Assert.Equal(1f, view.tapToRetry.Alpha);
    }

    [Fact]
    public void A_game_over_then_a_clear_in_one_play_shows_both_screens_each_with_its_own_tap_target()
    {
        using var play = new Play();
        // The line can still be built after the crash, which is how one play reaches both results
        // without a reload in between.
        play.Crash();
        Assert.False(play.Clear.image!.GameObject.ActiveSelf);
        play.BuildToClear();
        play.World.RunSeconds(2.1);

        // Raycast takes a point with Y measured from the bottom, so the window point of ButtonOf
        // goes through ToWindow once more, which undoes the flip: 660 of 960 becomes 300 again.
        var ui = UiSystem.For(play.World);
        foreach (var view in new ResultView[] { play.GameOver, play.Clear })
        {
            Assert.True(view.image!.GameObject.ActiveInHierarchy, $"{view.Name} shows its banner");
            Assert.True(view.tapToRetry!.GameObject.ActiveInHierarchy, $"{view.Name} shows its call to action");
            Assert.Equal(1f, view.tapToRetry.Alpha);
        }
        Assert.NotSame(play.GameOver.tapToRetry!.GameObject.GetComponent<UiPointer>(), play.Clear.tapToRetry!.GameObject.GetComponent<UiPointer>());
        // The later screen lies on top: a tap goes to its target.
        var hit = ui.Raycast(Platform.UI.Screen.ToWindow(play.ButtonOf(play.Clear), play.World.ScreenSize.Y))!;
        Assert.Same(play.Clear.tapToRetry.GameObject, hit.GetComponentInParent<UiPointer>()!.GameObject);
    }

    [Theory]
    [InlineData(false, 4, "LEVEL  4", "LEVEL  4")]
    [InlineData(true, 4, "LEVEL  4", "LEVEL  5")]
    public void A_tap_on_the_shown_screen_reloads_the_scene_with_the_same_level_after_game_over_and_the_next_after_a_clear(
        bool clear, int stored, string before, string after)
    {
        using var play = new Play(stored);
        // Kept across the reload as the mark of the old scene: its identity and IsDestroyed tell
        // whether the level was replaced.
        var field = play.Level.Field;
        var view = play.Screen(clear);
        var button = play.ButtonOf(view);

        // Before the result the call to action is hidden and takes no tap.
        play.Tap(button);
        Assert.Same(field, play.Level.Field);

        play.Finish(clear);
        // Half a second in, the call to action is still fading in, so this also shows that a tap
        // counts before the animation has ended. The label must still name the level just played,
        // even after a clear.
        play.World.RunSeconds(0.5);
        Assert.Equal(before, play.Label);
        play.Tap(button);

        Assert.True(field.IsDestroyed, "the old scene is gone");
        Assert.NotSame(field, play.Level.Field);
        Assert.Equal(after, play.Label);
        var fresh = play.Screen(clear);
        Assert.False(fresh.image!.GameObject.ActiveSelf, "the new scene's screen starts hidden");
        Assert.False(fresh.tapToRetry!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.Space, false)]
    [InlineData(Key.GamepadA, false)]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Space, true)]
    public void A_key_retries_the_shown_screen_as_a_tap_does_and_does_nothing_before_it_shows(Key key, bool clear)
    {
        using var play = new Play(4);
        var field = play.Level.Field;
        // The same key first goes in during play, where it must leave the level alone; only then
        // does the later reload prove that the shown screen took it.
        play.Finger.Tap(key);
        play.World.RunFrames(2);
        Assert.Same(field, play.Level.Field);

        play.Finish(clear);
        play.World.RunSeconds(0.5);
        play.Finger.Tap(key);
        play.World.RunFrames(2);

        Assert.True(field.IsDestroyed, "the old scene is gone");
        Assert.Equal(clear ? "LEVEL  5" : "LEVEL  4", play.Label);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_button_pauses_on_a_shown_screen_and_never_retries(bool clear)
    {
        using var play = new Play();
        var field = play.Level.Field;
        var menu = play.World.FindFirst<PauseMenu>()!;
        var button = menu.pauseButton!.GameObject.GetComponent<RectTransform>()!;
        play.Finish(clear);
        // Long enough for the banner to land and the call to action to reach full alpha, so the
        // pause button is tried against a screen that is fully in.
        play.World.RunSeconds(2.1);

        Assert.True(button.GameObject.ActiveInHierarchy, "the pause button shows over the result screen");
        play.Tap(Platform.UI.Screen.ToWindow(button.ScreenRect.Center, play.World.ScreenSize.Y));

        Assert.True(play.World.Paused);
        Assert.Same(field, play.Level.Field);
        // The world has to run again before the second tap, which proves that the first one was
        // kept from the screen and not that the screen had gone deaf.
        menu.Resume();
        play.Tap(play.ButtonOf(play.Screen(clear)));
        Assert.True(field.IsDestroyed, "the screen still retries on a tap of its own");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Behind_a_shown_screen_the_worker_neither_walks_nor_chops_and_the_counters_rest(bool clear)
    {
        using var play = new Play();
        var worker = play.World.FindFirst<Vendril.Player>()!;
        var animator = worker.GameObject.GetComponent<Platform.Animation.Animator>()!;
        play.Finish(clear);
        play.World.RunSeconds(0.2);

        // Beside a standing tree behind the screen, the worker chops no more.
        var trees = new List<Tree>();
        play.World.FindAll(trees);
        // Only a living tree can lose life or give logs. The worker is set on the ground 0.4
        // beside it, within reach of a chop if chopping were still on.
        var tree = trees.Where(t => t.Alive).MinBy(t => Vector3.DistanceSquared(t.Transform.Position, worker.Transform.Position))!;
        worker.Transform.Position = tree.Transform.Position with { Y = 0 } + new Vector3(0.4f, 0, 0);
        play.World.RunSeconds(0.2);
        // Taken 0.2 s after the move, then compared after two more seconds: logs, loads and the
        // tree's life must all be unchanged.
        var (logs, loads, life) = (worker.Logs, worker.Loads, tree.Life);
        play.World.RunSeconds(2);
        Assert.Equal((logs, loads, life), (worker.Logs, worker.Loads, tree.Life));
        Assert.False(animator.GetBool(PlayerAxe.AxeParameter));

        // Keys held and the stick dragged walk it nowhere.
        var at = worker.Transform.Position;
        play.Finger.Hold(Key.Left);
        play.Finger.Hold(Key.Up);
        play.Finger.Press(play.World.ScreenSize / 2);
        play.Finger.MoveTo(play.World.ScreenSize / 2 + new Vector2(-120, -80));
        play.World.RunSeconds(1);
        Assert.Equal(at, worker.Transform.Position);
        Assert.False(animator.GetBool(PlayerController.RunningParameter));
    }

    [Fact]
    public void Twenty_retries_leave_as_many_scene_objects_and_hub_subscribers_as_the_first()
    {
        using var play = new Play();
        // One hub serves all the levels of this test, so a view that failed to unsubscribe when
        // its scene went would add to these lists with every retry.
        var hub = StageDispatcher.Instance;

        // A retry as a player makes it: the train crashes, and a tap on the game-over screen with its banner in flight.
        var crashes = 0;
        void Retry()
        {
            // The number goes up with each call because GameOvers keeps counting across reloads.
            play.Crash(++crashes);
            play.World.RunSeconds(0.3);
            play.Tap(play.ButtonOf(play.GameOver));
            play.World.RunFrames(3);
        }

        // The baseline is taken after one retry, so both counts come from a reloaded level at the
        // same point, three frames after the tap.
        Retry();
        var objects = LiveObjects(play.World);
        var subscribers = HubSubscribers(hub);
        // At least one subscriber shows that the reflection finds the lists at all; the upper
        // bound catches a walk that ran into the cap in Observers.
        Assert.InRange(subscribers, 1, 1000);
        for (var i = 0; i < 20; i++) Retry();

        Assert.Equal(objects, LiveObjects(play.World));
        Assert.Equal(subscribers, HubSubscribers(hub));
    }

    // A tree counts as one: how many logs it stands on is drawn at random for each level.
    [Fact]
    public void Every_text_of_the_screen_ui_is_drawn_in_letters_the_ui_font_holds()
    {
        using var play = new Play();
        var texts = new List<UiText>();
        // Inactive objects are included because the result screens stay hidden until their result
        // comes.
        play.World.FindAll(texts, includeInactive: true);
        Assert.Contains(texts, t => t.Text == "\u2605");
        // Compared by code point and not by char, so a letter stored as a surrogate pair counts as
        // one.
        var font = new HashSet<int>(Platform.Raylib.UiFont.Codepoints);
        foreach (var t in texts)
            foreach (var rune in t.Text.EnumerateRunes())
                Assert.True(font.Contains(rune.Value), $"\"{t.Text}\" on {t.Name} has a letter the UI font lacks: U+{rune.Value:X4}");
    }

    [Fact]
    public void Screens_without_their_scene_settings_say_so_once_and_stay_idle()
    {
        // Made first, since the objects below name no world of their own. Hook exceptions are
        // rethrown, so a view that throws over a missing setting fails the test.
        using var world = new World { RethrowHookExceptions = true };
        using var log = new ListLogSink();
        new GameObject("Level").AddComponent<LevelView>();
        var canvas = new GameObject("Screen").AddComponent<Canvas>();
        var banner = UiFactory.Image(canvas.Transform, "Banner", r => r.Stretch(), Platform.Color.White);
        var tap = UiFactory.Element(canvas.Transform, "Tap", r => r.Stretch()).GameObject.AddComponent<CanvasGroup>();
        var screen = new GameObject("Game over").AddComponent<GameOverView>();
        // Every setting but the pointer on the tap-to-retry element.
        screen.image = banner;
        screen.startPos = tap.GameObject.GetComponent<RectTransform>();
        screen.tapToRetry = tap;

        // The first frames let the views start and report; the game over then comes both through
        // the hub and by a direct call, and neither may add a second message, hide an element or
        // start a tween.
        world.RunFrames(2);
        StageDispatcher.Instance.OnGameOver.OnNext(Unit.Default);
        screen.GameOver();
        world.RunFrames(2);

        Assert.Equal(new[] { "Level: " + LevelView.MissingLabel, "Game over: " + ResultView.MissingSetting }, log.Errors);
        Assert.True(tap.GameObject.ActiveSelf, "an idle screen leaves its elements as the scene made them");
        Assert.Equal(1f, tap.Alpha);
        Assert.Equal(0, world.Tweens.Count);
    }

    private static int LiveObjects(World world)
    {
        // A destroyed object counts nothing, its children included; a tree counts one without its
        // children; anything else counts itself and its children. A root with a plain child and a
        // tree of three logs gives 3.
        static int Count(Transform t) =>
            t.GameObject.IsDestroyed ? 0 : t.GameObject.GetComponent<Tree>() is not null ? 1 : 1 + t.Children.Sum(Count);
        return world.Roots.Sum(r => Count(r.Transform));
    }

    // R3's subjects do not tell how many observers they hold: walk each stream's list of observer nodes.
    private static int HubSubscribers(StageDispatcher hub) =>
        Observers(hub.OnLevelChanged) + Observers(hub.OnGameOver) + Observers(hub.OnClear);

    /// <summary>
    /// Counts the observers of one stream by following Next from its root node; a stream without
    /// observers has a null root and gives 0.
    /// </summary>
    private static int Observers(object stream)
    {
        const BindingFlags any = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        // The hub's streams may be named subclasses of R3's: the list is a private field of R3's own class.
        FieldInfo? root = null;
        // GetField does not return private fields of a base class, so each type up the chain is
        // asked in turn. Finding none throws, because a silent 0 would make the leak test pass on
        // nothing.
        for (var type = stream.GetType(); root is null && type is not null; type = type.BaseType) root = type.GetField("root", any);
        if (root is null) throw new InvalidOperationException($"{stream.GetType().Name} keeps no observer list where this test looks for it.");
        var n = 0;
        // The cap ends the walk should the nodes ever form a ring.
        for (var node = root.GetValue(stream); node is not null && n < 100_000; n++)
            node = node.GetType().GetProperty("Next", any)!.GetValue(node);
        return n;
    }
}
