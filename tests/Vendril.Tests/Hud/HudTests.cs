/*
 * Plays the scene "Main" with scripted keys, clicks and stick moves, and checks what the display,
 * the pause menu, the hints and the camera show. Each test calls Start first, which builds the
 * level, plugs in the input and runs one frame; World, Find and Menu all read through that level
 * and fail before it exists. A test then queues input, steps the world by a fixed Dt and reads the
 * objects' state or their rectangles. Screen rectangles are turned into window pixels before they
 * are clicked or compared with projected points of the field. The layout tests repeat this for
 * each window size in Windows.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;
using Vendril.Tests.StageFlow;

namespace Vendril.Tests.Hud;

/// <summary>The heads-up display, the pause and the gamepad in the scene "Main", played through the input model.</summary>
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// All stepping uses this length, so frame counts read as time: 60 * 25 frames are 25 seconds
    /// of play.
    /// </summary>
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Set by Start alone; it stays null if a test fails earlier, which is why Dispose checks for
    /// it.
    /// </summary>
    private MainLevel level = null!;
    private readonly ScriptedInput input = new();

    private World World => level.World;
    /// <summary>
    /// Throws with the type's name when nothing is found, so a missing object fails at the lookup
    /// and not later as a null reference.
    /// </summary>
    private T Find<T>() where T : class => World.FindFirst<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");
    private PauseMenu Menu => Find<PauseMenu>();

    /// <summary>
    /// Builds the level without starting it, so that the stored level, window size and input source
    /// are in place before the first frame runs. A test that calls this twice must dispose the
    /// first level itself, because the field is overwritten.
    /// </summary>
    private void Start(int? storedLevel = null, Vector2? screen = null)
    {
        // The level's services are its own: the pause menu's choices start from the defaults and go with it.
        level = new MainLevel(storedLevel, start: false);
        if (screen is { } s) World.ScreenSize = s;
        World.InputSource = input;
        World.RunFrames(1, Dt);
    }

    public void Dispose() => level?.Dispose();

    /// <summary>Where a player taps an element of the screen, in window pixels.</summary>
    private Vector2 Centre(UiPointer element) =>
        Platform.UI.Screen.ToWindow(element.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center, World.ScreenSize.Y);

    private void Tap(Key key)
    {
        // The key is only queued here; the single tick that follows lets the world read it.
        // Reactions that need another frame must be stepped by the caller.
        input.Tap(key);
        World.Tick(Dt);
    }

    /// <summary>
    /// Each key is tried both ways, as the same tap must pause a running game and resume a paused
    /// one.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.P)]
    [InlineData(Key.GamepadStart)]
    public void The_key_pauses_the_train_and_the_tweens_and_the_same_key_resumes_them(Key key)
    {
        Start();
        World.RunSeconds(4.5, Dt);
        var car = level.Train.Cargos[0].Transform;
        Tap(key);
        Assert.True(World.Paused);
        Assert.True(Menu.overlay!.ActiveInHierarchy);
        // Position and clock are both kept: over the 300 paused frames, 5 seconds' worth, neither
        // may change at all, hence the exact comparison.
        var (at, time) = (car.Position, World.Clock.Time);
        World.RunFrames(300, Dt);
        Assert.Equal(at, car.Position);
        Assert.Equal(time, World.Clock.Time);

        Tap(key);
        Assert.False(World.Paused);
        Assert.False(Menu.overlay!.ActiveInHierarchy);
        // Half a second of play is enough for the car to leave the spot where it was held.
        World.RunFrames(30, Dt);
        Assert.NotEqual(at, car.Position);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_and_the_resume_button_goes_on()
    {
        Start();
        World.RunSeconds(1, Dt);
        input.Focus(false);
        World.Tick(Dt);
        World.Tick(Dt);
        Assert.True(World.Paused);
        // Back in focus the game waits for the player.
        input.Focus(true);
        World.RunFrames(10, Dt);
        Assert.True(World.Paused);

        input.Click(Centre(Menu.resume!));
        World.RunFrames(2, Dt);
        Assert.False(World.Paused);
        // Nobody lays track here, so the train runs off the end within the 20 seconds. Exactly one
        // more game over proves that play really continues after the click, not merely that the
        // paused flag was cleared.
        var crashes = level.GameOvers;
        World.RunSeconds(20, Dt);
        Assert.Equal(crashes + 1, level.GameOvers);
    }

    [Fact]
    public void The_menu_buttons_switch_mute_and_reduce_motion_and_quit_asks_the_host_to_close()
    {
        Start();
        Tap(Key.Escape);
        input.Click(Centre(Menu.mute!));
        World.RunFrames(2, Dt);
        Assert.True(PlayerSettings.Mute);
        Assert.Equal(PauseMenu.MuteOn, Menu.muteLabel!.Text);
        input.Click(Centre(Menu.reduceMotion!));
        World.RunFrames(2, Dt);
        Assert.True(PlayerSettings.ReduceMotion);
        Assert.Equal(PauseMenu.ReduceMotionOn, Menu.reduceMotionLabel!.Text);
        // Checked just before the click, so that the request found afterwards can only come from
        // the quit button.
        Assert.False(World.QuitRequested);
        input.Click(Centre(Menu.quit!));
        World.RunFrames(2, Dt);
        Assert.True(World.QuitRequested);
    }

    [Fact]
    public void The_season_keys_are_named_in_the_pause_menu_not_over_the_field_and_still_switch_the_scenery()
    {
        Start();
        // Inactive objects are included because the pause menu is hidden at this point; without
        // them the text would not be found.
        var texts = new List<UiText>();
        World.FindAll(texts, includeInactive: true);
        // One text names the keys, and it lies on the pause menu's panel: only a paused game shows it.
        var keys = Assert.Single(texts, t => t.Text == SeasonContent.HintText);
        Assert.Same(Menu.overlay, keys.Transform.Parent!.Parent!.GameObject);
        // True when the text's visibility agrees with the given state: hidden for false, shown for
        // true.
        bool Named(bool paused) => keys.GameObject.ActiveInHierarchy == paused;
        Assert.True(Named(paused: false));
        Tap(Key.Escape);
        Assert.True(Named(paused: true));
        Tap(Key.Escape);

        // Looked up before E is tapped, by path first and through the Controller's reference if
        // the path finds nothing.
        var winter = World.Find($"Seasons/{SeasonContent.WinterName}") ?? World.FindFirst<Controller>()!.winter!;
        Tap(Key.E);
        World.RunFrames(1, Dt);
        Assert.True(winter.ActiveSelf, "E no longer brings winter");
    }

    [Fact]
    public void The_menu_choices_are_kept_in_the_settings_file_and_read_back_by_the_next_game()
    {
        // The random part of the name keeps test runs that overlap from sharing a settings file.
        var folder = Path.Combine(Path.GetTempPath(), "vendril-hud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Start();
            var store = new SettingsStore(folder);
            // The window size is saved first so that the test can tell whether the menu's later
            // save keeps settings it did not change: 700 must still be there at the end.
            store.Save(store.Current with { WindowWidth = 700, WindowHeight = 900 });
            PlayerSettings.Store = store;
            Tap(Key.Escape);
            input.Click(Centre(Menu.reduceMotion!));
            World.RunFrames(2, Dt);

            // A second store on the same folder stands for the next game and sees only what
            // reached the disk. Mute was never clicked, so it must still be false.
            var next = new SettingsStore(folder).Current;
            Assert.Equal((true, false, 700), (next.ReduceMotion, next.Mute, next.WindowWidth));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_pause_button_on_the_screen_pauses_and_a_reload_starts_unpaused()
    {
        Start();
        input.Click(Centre(Menu.pauseButton!));
        World.RunFrames(2, Dt);
        Assert.True(World.Paused);
        // The reload happens while the game is paused, so a pause carried over into the new game
        // would show in the next check.
        level.Retry();
        Assert.False(World.Paused);
    }

    [Fact]
    public void The_pad_button_A_retries_once_the_game_over_screen_shows_and_not_before()
    {
        Start();
        // The field object serves as a marker: the same instance means no reload has happened, a
        // different one means the level was built anew.
        var first = level.Field;
        Tap(Key.GamepadA);
        World.Tick(Dt);
        Assert.Same(first, level.Field);
        World.RunSeconds(20, Dt);
        Assert.Equal(1, level.GameOvers);
        Tap(Key.GamepadA);
        World.RunFrames(2, Dt);
        Assert.NotSame(first, level.Field);
        // A retry after a loss repeats the level, so the number is still 1.
        Assert.Equal(1, World.FindFirst<FieldManager>()!.Level);
    }

    [Fact]
    public void The_pad_stick_walks_the_worker_the_way_it_points()
    {
        Start();
        World.RunSeconds(2, Dt);
        var worker = Find<Vendril.Player>().Transform;
        var from = worker.Position;
        input.Stick(new Vector2(0, 1));
        World.RunSeconds(0.5, Dt);
        // Stick up must mean +Z in the world with almost no sideways drift: more than 0.5 units
        // forward and less than 0.1 across in half a second.
        var way = worker.Position - from;
        Assert.True(way.Z > 0.5f && MathF.Abs(way.X) < 0.1f, $"the worker went {way}");
        input.Stick(Vector2.Zero);
        // The worker gets 0.3 seconds to come to rest before its place is noted; only movement
        // after that counts as a failure to stop.
        World.RunSeconds(0.3, Dt);
        var stop = worker.Position;
        World.RunSeconds(0.3, Dt);
        Assert.True(Vector3.Distance(stop, worker.Position) < 0.01f, "the worker stops with the stick centred");
    }

    [Fact]
    public void The_station_count_goes_from_none_to_one_when_the_line_reaches_the_first_station()
    {
        Start();
        var progress = Find<StationProgress>();
        Assert.Equal("0/3", progress.label!.Text);
        var builder = Find<RailDebugBuilder>();
        // One piece is laid per frame until the zone number leaves 0. The limit of 200 keeps a
        // line that never reaches the station from looping for ever; the label check below then
        // fails instead.
        for (var i = 0; i < 200 && level.Field.ZoneNumber == 0; i++)
        {
            Assert.True(builder.BuildNext());
            World.Tick(Dt);
        }
        // One more frame lets the display take up the new zone number.
        World.Tick(Dt);
        Assert.Equal("1/3", progress.label!.Text);
        Assert.Equal(ScreenContent.Gold, progress.dots[0].Color);
        Assert.NotEqual(ScreenContent.Gold, progress.dots[1].Color);
    }

    /// <summary>
    /// The line is left as it is, so the train must reach its end. Every frame up to the crash is
    /// sampled, and the 25-second limit ends the loop if no crash comes, which the game-over count
    /// then reports.
    /// </summary>
    [Fact]
    public void The_warning_starts_when_the_train_heads_for_the_cell_two_before_the_end_and_pulses_until_the_crash()
    {
        Start();
        var warning = Find<TrackWarning>();
        var group = warning.group!;
        int? leftWhenStarted = null;
        var alphas = new List<float>();
        for (var i = 0; i < 60 * 25 && level.GameOvers == 0; i++)
        {
            World.Tick(Dt);
            // Only the first warning frame sets this, so it holds the distance at which the
            // warning began, not the latest one.
            if (warning.IsWarning && leftWhenStarted is null) leftWhenStarted = warning.CellsLeft;
            // The reverse is checked too: a frame without a warning is allowed only while more
            // cells are left than the threshold, or once the train has finished.
            if (warning.IsWarning) alphas.Add(group.Alpha);
            else Assert.True(warning.CellsLeft > TrackWarning.CellsBeforeEnd || level.Train.TrainManager.IsFinished);
        }
        Assert.Equal(1, level.GameOvers);
        Assert.Equal(2, leftWhenStarted);
        Assert.True(alphas.Min() < 0.5f && alphas.Max() > 0.95f, "the warning pulses");
        // The crash ends the loop within a frame, so the warning gets one further frame to put
        // itself away.
        World.Tick(Dt);
        Assert.False(warning.IsWarning);
        Assert.False(group.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_reduce_motion_the_warning_shows_steadily()
    {
        Start();
        PlayerSettings.ReduceMotion = true;
        var warning = Find<TrackWarning>();
        var alphas = new List<float>();
        for (var i = 0; i < 60 * 25 && level.GameOvers == 0; i++)
        {
            World.Tick(Dt);
            if (warning.IsWarning) alphas.Add(warning.group!.Alpha);
        }
        // Assert.All passes on an empty list, so the test must first show that the warning
        // appeared at all.
        Assert.NotEmpty(alphas);
        Assert.All(alphas, a => Assert.Equal(1f, a));
    }

    /// <summary>Frames until the camera is back on the worker after its first visit to the station.</summary>
    private int RunUntilWatching()
    {
        // Steps until the camera's target is the worker again. Two frames run first, because the
        // loop would stop at once if the target were still the worker before the visit began. It
        // gives up after 600 frames, 10 seconds, without failing, and returns 600 then.
        var tracer = Find<CameraTracer>();
        var worker = Find<Vendril.Player>().Transform;
        World.RunFrames(2, Dt);
        var frames = 0;
        for (; frames < 600 && tracer.Target != worker; frames++) World.Tick(Dt);
        return frames;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void From_the_first_frame_after_the_station_visit_the_hint_says_to_step_on_a_glowing_tile_and_points_at_one_in_view(int width, int height)
    {
        Start(screen: new Vector2(width, height));
        var hint = Find<FirstLevelHint>();
        RunUntilWatching();
        World.Tick(Dt);

        Assert.True(hint.IsShowing);
        Assert.Equal(FirstLevelHint.BuildText, hint.words!.Text);
        // The ghost it points at is one the line may take and no tree hides from view.
        var rails = level.Field.RailLine!;
        // Cells lie at whole numbers on the ground plane, so world X and Z become the cell's X and
        // Y: a target at (12, 0, 7) is cell (12, 7).
        var next = new CellPos((int)hint.ArrowTarget!.Value.X, (int)hint.ArrowTarget.Value.Z);
        Assert.Contains(next, rails.Offered);
        var trees = new List<Tree>();
        World.FindAll(trees);
        // Distance is measured on the ground only, ignoring height. A limit of 0.6 rules out a
        // tree on the ghost's own cell while allowing one on the next cell, a full unit away.
        Assert.DoesNotContain(trees, t => t.Alive && Vector2.Distance(new Vector2(t.Transform.Position.X, t.Transform.Position.Z), new Vector2(next.X, next.Y)) < 0.6f);
        // Once the camera has come back, the arrow's tip, at the bottom of its glyph's box, is over the ghost in the
        // picture (and on the way, it points from the screen's edge).
        World.RunSeconds(1.5, Dt);
        // Read again because the arrow may have moved to another ghost during the 1.5 seconds.
        next = new CellPos((int)hint.ArrowTarget!.Value.X, (int)hint.ArrowTarget.Value.Z);
        Assert.Contains(next, rails.Offered);
        var tip = hint.arrow!.ScreenRect;
        var ghost = Projection.WorldToScreen(Find<Camera>(), new Vector3(next.X, 0, next.Y), World.ScreenSize)!.Value;
        var window = Platform.UI.Screen.ToWindow(new Vector2(tip.Center.X, tip.Y), World.ScreenSize.Y);
        // The tolerance grows with the window: 8% of the shorter side, which is about 43 pixels at
        // 540x960.
        Assert.True(Vector2.Distance(window, ghost) < 0.08f * MathF.Min(width, height), $"the arrow's tip at {window}, the ghost at {ghost}");
        // A tree on that ghost hides it: the arrow goes to another one the line may take.
        World.Instantiate(TreeContent.Create()).Transform.Position = new Vector3(next.X, 0, next.Y);
        World.Tick(Dt);
        Assert.NotEqual(new Vector3(next.X, 0, next.Y), hint.ArrowTarget);
        next = new CellPos((int)hint.ArrowTarget!.Value.X, (int)hint.ArrowTarget.Value.Z);
        Assert.Contains(next, rails.Offered);
    }

    [Fact]
    public void The_hint_steps_from_the_glowing_tile_to_the_tree_and_each_step_goes_once_done()
    {
        Start();
        var hint = Find<FirstLevelHint>();
        var worker = Find<Vendril.Player>();
        RunUntilWatching();
        World.Tick(Dt);
        Assert.True(hint.hand!.GameObject.ActiveInHierarchy, "the hand shows how to walk");

        // The first piece ends the first step: nothing shows while loads are plenty.
        Assert.True(Find<RailDebugBuilder>().BuildNext());
        World.RunSeconds(0.5, Dt);
        Assert.False(hint.IsShowing);
        Assert.Equal(FirstLevelHint.Step.Chop, hint.Current);

        // Loads running low bring the second step, with the arrow over the nearest standing tree.
        var builder = Find<RailDebugBuilder>();
        while (worker.Loads > FirstLevelHint.LowLoads)
        {
            // NextCell gives the cell the debug builder would take next; its ghost is where the
            // worker has to stand to lay a piece itself.
            var ghost = level.Field.Units[RailDebugBuilder.NextCell(level.Field.Units, level.Field.RailLine!)!.Value.X, RailDebugBuilder.NextCell(level.Field.Units, level.Field.RailLine!)!.Value.Y];
            var before = worker.Loads;
            worker.Transform.Position = ghost.Transform.Position;
            // Waits up to half a second for the load to be used. The check after it also guards
            // the outer loop, which would never end if standing on a ghost stopped using loads.
            for (var i = 0; i < 30 && worker.Loads == before; i++) World.Tick(Dt);
            Assert.True(worker.Loads < before, "the worker lays a piece on the ghost it stands on");
        }
        World.Tick(Dt);
        Assert.True(hint.IsShowing);
        Assert.Equal(FirstLevelHint.ChopText, hint.words!.Text);
        var trees = new List<Tree>();
        World.FindAll(trees);
        // Chopped trees are left out, since the arrow may only point at a standing one. Squared
        // distance gives the same order as distance.
        var nearest = trees.Where(t => t.Alive).MinBy(t => Vector3.DistanceSquared(t.Transform.Position, worker.Transform.Position))!;
        Assert.Equal(nearest.Transform.Position, hint.ArrowTarget);

        // The first chop ends it for good.
        worker.Transform.Position = nearest.Transform.Position with { Y = 0 } + new Vector3(0.6f, 0, 0);
        // The worker was put 0.6 units beside the tree, at ground height, and has up to 2 seconds
        // to chop it; the loop stops as soon as the hint is done.
        for (var i = 0; i < 120 && !hint.IsDone; i++) World.Tick(Dt);
        Assert.True(hint.IsDone);
        Assert.False(hint.IsShowing);
        _ = builder;
    }

    [Fact]
    public void Walking_keeps_the_words_but_puts_the_hand_away_and_the_second_level_never_shows_the_hint()
    {
        Start();
        var hint = Find<FirstLevelHint>();
        RunUntilWatching();
        input.Stick(new Vector2(0, 1));
        World.RunSeconds(0.6, Dt);
        input.Stick(Vector2.Zero);
        World.RunFrames(3, Dt);
        Assert.True(hint.IsShowing);
        Assert.False(hint.hand!.GameObject.ActiveInHierarchy);
        // The second Start replaces the level, and Dispose only reaches the latest one, so the
        // first is released here.
        level.Dispose();

        Start(storedLevel: 2);
        World.RunSeconds(4, Dt);
        Assert.False(Find<FirstLevelHint>().IsShowing);
        // Not showing could also mean waiting for a later step; being done shows that level 2 has
        // no hint to come.
        Assert.True(Find<FirstLevelHint>().IsDone);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_sign_at_the_screen_edge_points_to_the_next_station_while_it_is_out_of_view(int width, int height)
    {
        var size = new Vector2(width, height);
        Start(screen: size);
        var pointer = Find<StationPointer>();
        var camera = Find<Camera>();
        var worker = Find<Vendril.Player>().Transform;
        var station = level.Field.CurrentZone!.Station!.Transform.Position;
        RunUntilWatching();

        // The worker walks far from the station: the camera follows it, and the sign shows the way from the edge.
        var away = new Vector3(station.X < 25 ? 45 : 5, 0, station.Z);
        // The far side of the field is chosen by the station's X, so the worker ends up at least
        // 20 units away: for a station at 10 it goes to 45, for one at 30 to 5.
        worker.Position = away;
        World.RunSeconds(2.5, Dt);
        var seen = Projection.WorldToScreen(camera, station + new Vector3(0, StationPointer.StationHeight, 0), size)!.Value;
        // Makes sure of the test's own premise: if the station were still in view, a missing sign
        // would be right.
        Assert.False(seen.X >= 0 && seen.Y >= 0 && seen.X <= width && seen.Y <= height, $"the station shows at {seen}");
        Assert.True(pointer.IsShowing);
        var sign = pointer.sign!.ScreenRect;
        var at = Platform.UI.Screen.ToWindow(sign.Center, height);
        Assert.True(sign.X >= 0 && sign.Y >= 0 && sign.X + sign.Width <= width && sign.Y + sign.Height <= height, $"the sign at {sign} leaves the window");
        // On the way from the middle of the screen to the station, its arrow off the edge it sits at.
        var toStation = Vector2.Normalize(seen - size / 2);
        // Both vectors have length 1, so a dot product above 0.9 means the sign lies within about
        // 26 degrees of the station's direction from the middle of the screen.
        Assert.True(Vector2.Dot(Vector2.Normalize(at - size / 2), toStation) > 0.9f, $"the sign at {at} for a station at {seen}");
        var arrow = pointer.arrow!.Text;
        // The longer component decides the arrow. Window Y grows downwards, so a positive Y means
        // Down. A direction of (0.96, 0.28) expects Right.
        var expected = MathF.Abs(toStation.X) > MathF.Abs(toStation.Y) ? (toStation.X > 0 ? StationPointer.Right : StationPointer.Left) : (toStation.Y > 0 ? StationPointer.Down : StationPointer.Up);
        // Near a diagonal either arrow is acceptable, so the text is compared only when the
        // components differ by more than 0.2.
        if (MathF.Abs(MathF.Abs(toStation.X) - MathF.Abs(toStation.Y)) > 0.2f) Assert.Equal(expected, arrow);

        // Back beside the station, in view: no sign.
        worker.Position = station + new Vector3(-2, 0, -2);
        World.RunSeconds(2.5, Dt);
        Assert.False(pointer.IsShowing);
    }

    /// <summary>
    /// No track is laid, so the hint stays on its first step while the train nears the end of the
    /// line, which brings both onto the screen together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void The_track_warning_and_the_hint_never_cover_each_other(int width, int height)
    {
        Start(screen: new Vector2(width, height));
        var hint = Find<FirstLevelHint>();
        var warning = Find<TrackWarning>();
        var sign = warning.group!.Transform.Find("Sign")!.GameObject.GetComponent<RectTransform>()!;
        var both = 0;
        for (var i = 0; i < 60 * 20 && level.GameOvers == 0; i++)
        {
            World.Tick(Dt);
            // Only frames in which both are visible can show an overlap, and only those are
            // counted.
            if (!warning.IsWarning || !hint.IsShowing) continue;
            both++;
            foreach (var part in new[] { hint.words!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, hint.hand!, hint.arrow! })
            {
                // A hidden part covers nothing, whatever its rectangle says.
                if (!part.GameObject.ActiveInHierarchy) continue;
                var (a, b) = (part.ScreenRect, sign.ScreenRect);
                // Two rectangles are apart when one ends at or before the other's start on either
                // axis. Touching edges pass: one spanning 0 to 100 and one starting at 100 do not
                // overlap.
                var apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{part.Name} at {a} covers the warning at {b} in frame {i}");
            }
        }
        // Without this the test would pass with nothing compared if the two never showed together.
        Assert.True(both > 30, "the warning came while the hint showed");
    }

    /// <summary>
    /// The two checks bracket the visit: the caption is still up after 1.5 seconds and gone half a
    /// second later, so a change to the camera's timing has to stay between them or move these
    /// numbers.
    /// </summary>
    [Fact]
    public void The_next_station_caption_shows_while_the_camera_visits_the_station_and_goes_when_it_is_back()
    {
        Start();
        var caption = Find<StationCaption>();
        World.Tick(Dt);
        World.Tick(Dt);
        Assert.True(caption.IsShowing);
        World.RunSeconds(1.5, Dt);
        Assert.True(caption.IsShowing);
        World.RunSeconds(0.5, Dt);
        Assert.False(caption.IsShowing);
    }

    [Fact]
    public void A_window_turned_to_portrait_while_paused_widens_the_view_at_once()
    {
        Start(screen: new Vector2(1280, 720));
        var camera = Find<Camera>();
        Assert.Equal(CameraContent.FieldOfView, camera.FieldOfView);
        Tap(Key.Escape);
        // The size changes while the game is paused, and a single frame must be enough: the camera
        // has to fit its view to the window even when the world's clock stands still.
        World.ScreenSize = new Vector2(540, 960);
        World.Tick(Dt);
        Assert.True(World.Paused);
        Assert.InRange(camera.FieldOfView, 58f, 65f);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_top_of_the_screen_holds_every_label_and_button_whole_and_apart(int width, int height)
    {
        Start(screen: new Vector2(width, height));
        var paths = new[]
        {
            "HUD/Logs counter", "HUD/Loads counter", "Safe area/Level", "Play HUD/Stations", $"/{PlayHudContent.PauseCanvasName}/Safe area/Pause button",
            "Play HUD/Next station", "Track warning/Frame/Sign", "Play HUD/First level hint/Shown/Words",
        };
        // A path from the screen canvas, or from the root when it starts with a slash.
        var rects = paths.Select(p => (n: p, World.Find(p[0] == '/' ? p[1..] : $"{ScreenContent.CanvasName}/{p}")!.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        // Each element must fit whole, so both its near corner and its far corner are tested
        // against the window.
        foreach (var (n, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{n} at {r} leaves the {width}x{height} window");
        // The inner loop starts after i, so each pair is compared once and no element with itself:
        // 8 elements make 28 pairs.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Item2, rects[j].Item2);
                var apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{rects[i].n} at {a} overlaps {rects[j].n} at {b}");
            }
    }

    /// <summary>
    /// Two portrait and two landscape sizes; a size added here is run by every layout theory that
    /// names this property.
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 540, 960 }, { 1280, 720 }, { 480, 800 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_worker_the_end_of_the_line_and_its_ghosts_are_in_the_picture(int width, int height)
    {
        var size = new Vector2(width, height);
        Start(screen: size);
        // Back on the worker after the first station's visit, the camera settled.
        World.RunSeconds(3.5, Dt);
        var camera = Find<Camera>();
        var rails = level.Field.RailLine!;
        var worker = Find<CameraTracer>().Player!.Transform.Position;
        var points = new List<(string, Vector3)>
        {
            ("the worker's feet", worker),
            ("the worker's head", worker + new Vector3(0, 1.2f, 0)),
            ("the end of the line", new Vector3(rails.Rails[^1].Position.X, 0, rails.Rails[^1].Position.Y)),
        };
        // With no ghosts the loop below would add no corners, and the test would say nothing about
        // them.
        Assert.NotEmpty(rails.Offered);
        foreach (var g in rails.Offered)
            foreach (var corner in new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f) })
                points.Add(($"a corner of the ghost at {g}", new Vector3(g.X, 0, g.Y) + corner));
        // Points must keep clear of the border by 3% of the shorter side, about 16 pixels at
        // 540x960.
        var margin = 0.03f * MathF.Min(width, height);
        foreach (var (what, p) in points)
        {
            var px = Projection.WorldToScreen(camera, p, size);
            // A point that cannot be projected gives null, which fails the pattern and so counts
            // as out of the picture.
            Assert.True(px is { } q && q.X >= margin && q.X <= width - margin && q.Y >= margin && q.Y <= height - margin,
                $"{what} shows at {px} in a {width}x{height} window");
        }
        // No large band of lake under the field: the field's near edge lies in the lowest tenth of the picture.
        var edge = Projection.WorldToScreen(camera, new Vector3(worker.X, 0, -0.5f), size)!.Value;
        Assert.True(edge.Y >= 0.9f * height, $"the field's near edge shows at {edge.Y} of {height}");
    }
}
