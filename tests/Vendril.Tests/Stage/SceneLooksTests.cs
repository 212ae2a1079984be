/*
 * Runs the level "Main" to chosen moments and checks what the player would see there: that the
 * camera frames the worker, the stations and the wreck, that shadows lie flat on the ground, and
 * that the ghost's glow pulses. The framing tests project world points to window pixels and, where
 * they compare them with UI rectangles, flip Y first. The moments are game seconds that depend on
 * the level's own timing, so a change in train speed or camera delays can move a test off the
 * scene it means to look at. Several tests therefore first assert that the state they need was
 * reached.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using Vendril.Tests.Rails;

namespace Vendril.Tests.StageFlow;

/// <summary>What the player sees of the scene "Main": the framing of the game camera, the blob shadows and the walls.</summary>
public sealed class SceneLooksTests
{
    /// <summary>
    /// The window that OnScreen and InView measure against. Tests that take a width and height
    /// project with their own size instead.
    /// </summary>
    private static readonly Vector2 Portrait = new(540, 960);

    /// <summary>
    /// A point behind the camera has no place on the screen, so it fails here with its position and
    /// not later as a missing value.
    /// </summary>
    private static Vector2 OnScreen(Camera camera, Vector3 world)
    {
        var p = Projection.WorldToScreen(camera, world, Portrait);
        Assert.True(p.HasValue, $"{world} lies behind the camera");
        return p!.Value;
    }

    /// <summary>
    /// The margin is taken off all four sides: 20 px leaves X from 20 to 520 and Y from 20 to 940.
    /// </summary>
    private static void InView(Camera camera, string what, Vector3 world, float margin)
    {
        var p = OnScreen(camera, world);
        Assert.True(p.X >= margin && p.X <= Portrait.X - margin && p.Y >= margin && p.Y <= Portrait.Y - margin,
            $"{what} at {world} shows at {p}, outside the {Portrait} window less {margin} px");
    }

    [Fact]
    public void The_portrait_view_spans_about_ten_cells_at_the_worker_and_keeps_the_worker_in_the_picture_until_the_crash()
    {
        using var level = new RailLevel();
        var camera = level.World.FindFirst<Camera>()!;
        // Read once before the run; the test gives the worker no input, so it is expected to be
        // there still at the end.
        var worker = level.Player.Transform.Position;

        // Late enough for the camera to be back from the station, yet before the crash, which the
        // next line makes sure of.
        level.RunUntil(14.5);
        Assert.False(level.Train.Crashed);
        // Settled back on the worker after the first station's visit.
        var cellPixels = OnScreen(camera, worker + Vector3.UnitX).X - OnScreen(camera, worker).X;
        Assert.InRange(Portrait.X / cellPixels, 9f, 11f);
        InView(camera, "the worker", worker, 20);
        InView(camera, "the worker's head", worker + new Vector3(0, 1.2f, 0), 20);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void On_their_visits_the_first_two_stations_show_whole_in_the_picture_clear_of_the_labels_at_the_top(int width, int height)
    {
        using var level = new RailLevel();
        var size = new Vector2(width, height);
        // The size is set before the level runs on, so the camera and the labels are measured for
        // the same window that the points are projected to.
        level.World.ScreenSize = size;
        var camera = level.World.FindFirst<Camera>()!;
        var hud = level.World.Find($"{ScreenContent.CanvasName}/Play HUD")!.Transform;
        var labels = new[] { "Next station", "Stations" }.Select(n => hud.Find(n)!.GameObject.GetComponent<Platform.UI.RectTransform>()!.ScreenRect).ToArray();

        // Called once per visit and looks the current station up anew, since the zone has moved on
        // by the second call. The tracer's target is checked too, so that a station merely passing
        // through the picture does not count.
        void Visited()
        {
            var station = level.Field.CurrentZone!.Station!.Transform;
            Assert.Same(station, level.Tracer.Target);
            // The station's house and its two ends of track, and the roof's ridge.
            foreach (var corner in new[] { new Vector3(-1.5f, 0, -0.6f), new Vector3(1.5f, 0, -0.6f), new Vector3(-1.5f, 0, 0.6f), new Vector3(1.5f, 0, 0.6f), new Vector3(0, 1.75f, 0.17f) })
            {
                // The corners are given in the station's own space, so they follow wherever it
                // stands and however it is turned.
                var p = Projection.WorldToScreen(camera, station.TransformPoint(corner), size);
                Assert.True(p.HasValue);
                // The flip brings the point into the bottom-up space of the labels' ScreenRect;
                // without it Contains would test the mirrored height.
                var ui = Platform.UI.Screen.ToWindow(p!.Value, height);
                Assert.True(ui.X >= 0 && ui.X <= width && ui.Y >= 0 && ui.Y <= height, $"the station's {corner} shows at {ui}, off the {size} window");
                foreach (var label in labels) Assert.False(label.Contains(ui), $"the station's {corner} at {ui} lies under a label {label}");
            }
        }

        level.RunUntil(1.6);
        Visited();
        level.BuildPath(LevelPaths.ToFirstStation);
        // The camera sets off only after the focus delay; the extra 1.5 s let it arrive.
        level.Session.RunSeconds(FieldManager.StationFocusDelay + 1.5);
        Visited();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Once_the_game_over_screen_is_in_the_camera_shows_the_wreck_clear_of_its_banner_and_button(int width, int height)
    {
        using var level = new RailLevel();
        var size = new Vector2(width, height);
        level.World.ScreenSize = size;
        var camera = level.World.FindFirst<Camera>()!;
        // Some seconds after the crash, so the result screen has come in and the camera has had
        // time to frame the wreck.
        level.RunUntil(21.0);
        Assert.True(level.Train.Crashed);
        var wreck = level.Train.Cargos[0].Transform;
        // Guards the premise: a train that crashed earlier on the line would put the wreck
        // elsewhere and make the framing checks meaningless.
        Assert.True(wreck.Position.X >= 6.5f, $"the wreck lies at {wreck.Position}, not at the line's end");

        var screen = level.World.Find($"{ScreenContent.ResultsCanvasName}/Game over")!.Transform;
        Platform.UI.UiRect Covered(string path) => screen.Find(path)!.GameObject.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
        var banner = Covered("Banner");
        var button = screen.Find("Tap to retry")!.Find("Button")!.GameObject.GetComponent<Platform.UI.RectTransform>()!.ScreenRect;
        // The whole car, half a cell either way of its middle, and the explosion riding on it.
        foreach (var (what, point) in new[]
        {
            ("the wreck's middle", wreck.Position),
            ("the wreck's front", wreck.TransformPoint(new Vector3(0.5f, 0, 0))),
            ("the wreck's back", wreck.TransformPoint(new Vector3(-0.5f, 0, 0))),
            ("the explosion", level.Train.Explosion!.Transform.Position),
        })
        {
            var p = Projection.WorldToScreen(camera, point, size);
            Assert.True(p.HasValue, $"{what} is behind the camera");
            var ui = Platform.UI.Screen.ToWindow(p!.Value, height);
            // The wreck needs 10 px of clearance from the window's edges, while for the banner and
            // button it is enough to lie outside their rectangles.
            Assert.True(ui.X >= 10 && ui.X <= width - 10 && ui.Y >= 10 && ui.Y <= height - 10, $"{what} shows at {ui}, off the {size} window");
            Assert.False(banner.Contains(ui), $"{what} at {ui} lies under the banner {banner}");
            Assert.False(button.Contains(ui), $"{what} at {ui} lies under the button {button}");
        }
        Assert.False(level.World.FindFirst<StationCaption>()!.IsShowing, "the next-station caption shows over the wreck");
    }

    [Fact]
    public void The_train_cars_shadows_stay_flat_on_the_ground_under_them_while_the_wreck_tumbles()
    {
        using var level = new RailLevel();
        var loco = level.Train.Cargos[0].Transform;
        // The shadows are children of the cars and would tumble along with them unless they were
        // set level again each frame, which is what the loop watches.
        var shadow = loco.Find("Shadow")!;
        var carShadow = level.Train.Cargos[1].Transform.Find("Shadow")!;

        level.RunUntil(15.0);
        var tilted = false;
        // Through the tumble, frame by frame, and on after the wreck has come to rest.
        for (var frame = 0; frame < 180; frame++)
        {
            level.World.Tick(1f / 60f);
            // Remembers whether the car ever leaned by more than about 26 degrees (up-vector below
            // 0.9) or rose above 0.05. Without that the shadow checks would hold for a car that
            // simply stood still.
            tilted |= loco.Up.Y < 0.9f || loco.Position.Y > 0.05f;
            foreach (var (owner, disc) in new[] { (loco, shadow), (level.Train.Cargos[1].Transform, carShadow) })
            {
                Assert.Equal(ShadowLooks.RailHeight, disc.Position.Y, 4);
                Assert.Equal(owner.Position.X, disc.Position.X, 4);
                Assert.Equal(owner.Position.Z, disc.Position.Z, 4);
                Assert.True(Vector3.Distance(disc.Up, Vector3.UnitY) < 1e-4f, $"frame {frame}: the shadow tilts to {disc.Up}");
            }
        }
        Assert.True(tilted, "the wreck never left the track's plane, so the test showed nothing");
        // It lies along the car, laid flat.
        var along = loco.Right with { Y = 0 };
        // With its height dropped, the car's long axis is compared as a ground direction. A car
        // standing almost on end has next to none, so the check is skipped there; the sign is
        // ignored, as a disc looks the same turned half round.
        if (along.LengthSquared() > 0.01f)
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(along), shadow.Right)) > 0.999f, $"shadow along {shadow.Right}, car along {along}");
    }

    [Fact]
    public void Trees_and_the_station_carry_a_see_through_shadow_that_stays_on_the_ground_as_a_chopped_tree_sinks()
    {
        using var level = new MainLevel();
        var station = level.Field.CurrentZone!.Station!;
        var tree = level.World.FindFirst<Tree>()!;
        // Finds the shadow afresh on each call and checks its material, so every use below also
        // confirms that it is active, transparent and unlit.
        MeshRenderer ShadowOf(Component owner)
        {
            var shadow = owner.Transform.Find("Shadow")?.GameObject.GetComponent<MeshRenderer>();
            Assert.NotNull(shadow);
            Assert.True(shadow.GameObject.ActiveInHierarchy);
            Assert.True(shadow.SharedMaterial!.IsTransparent && !shadow.SharedMaterial.Lit, $"{owner.Name}'s shadow is not a see-through flat colour");
            return shadow;
        }
        Assert.Equal(ShadowLooks.GroundHeight, ShadowOf(station).Transform.Position.Y, 3);

        // The ground height comes from the tree's parent, because the tree itself is about to sink
        // and cannot serve as the reference.
        var ground = tree.Transform.Parent!.Position.Y;
        var before = tree.Transform.Position.Y;
        tree.Log(Vector3.UnitX);
        level.World.RunSeconds(0.4);
        // Makes sure the tree went down by at least nine tenths of its step; otherwise a shadow
        // that sank with it could not be told from one that stayed.
        Assert.True(tree.Transform.Position.Y < before - Tree.delta * 0.9f, "the chopped tree did not sink");
        var disc = ShadowOf(tree).Transform;
        Assert.Equal(ground + ShadowLooks.GroundHeight, disc.Position.Y, 3);
        Assert.Equal(tree.Transform.Position.X, disc.Position.X, 3);
        Assert.Equal(tree.Transform.Position.Z, disc.Position.Z, 3);
    }

    [Fact]
    public void The_ghosts_glow_breathes_between_faint_and_strong_once_a_second_of_game_time()
    {
        using var level = new MainLevel();
        var seen = new List<float>();
        // Sixty frames span the one second of a full pulse, so both extremes fall among the
        // samples.
        for (var frame = 0; frame < 60; frame++)
        {
            level.World.RunFrames(1);
            seen.Add(FieldLooks.Ghost.Color.A);
        }
        // A frame may miss the exact turning point, so the extremes may fall 0.02 short of their
        // limits but pass them by no more than rounding.
        Assert.InRange(seen.Min(), FieldLooks.GhostAlphaLow - 1e-3f, FieldLooks.GhostAlphaLow + 0.02f);
        Assert.InRange(seen.Max(), FieldLooks.GhostAlphaHigh - 0.02f, FieldLooks.GhostAlphaHigh + 1e-3f);
        Assert.True(FieldLooks.Ghost.IsTransparent, "at its strongest the ghost still shows the ground through it");
    }
}
