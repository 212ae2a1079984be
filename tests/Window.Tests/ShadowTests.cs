using System.Numerics;
using Platform;
using Platform.Raylib;
using Platform.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Window.Tests;

/// <summary>The pillars' scenes of the shadow tests: their sun, and the ground read behind each pillar.</summary>
internal static class PillarScene
{
    /// <summary>The pillar scenes' sun: 60° down and towards +x, full shadows over a dim ambient.</summary>
    public static void Sun(World world, bool shadows)
    {
        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(60, 90, 0);
        sun.AddComponent<Light>(l => { l.Shadows = shadows; l.ShadowStrength = 1; l.Ambient = new Color(0.3f, 0.3f, 0.3f); });
    }

    /// <summary>A camera looking down over a grey ground 12 units square, under the pillar scenes' sun.</summary>
    public static Camera OverGround(World world, bool shadows)
    {
        var camera = WindowScene.Camera(world, new Vector3(0, 6, -4), new Vector3(0, 0, 2)).GetComponent<Camera>()!;
        Sun(world, shadows);
        WindowScene.Box(world, "Ground", new Vector3(0, -0.05f, 2), new Color(0.8f, 0.8f, 0.8f), new Vector3(12, 0.1f, 12));
        return camera;
    }

    /// <summary>A frame drawn, and the green of the ground just on the far side of each pillar from that sun.</summary>
    public static float[] GreenBeyond(World world, SceneRenderer renderer, Camera camera, int width, int height, Vector3[] pillars) =>
        WindowScene.DrawAndLook(world, renderer, camera, width, height, [.. pillars.Select(p => p + new Vector3(0.7f, 0, 0))])
            .Select(c => c.G / 255f).ToArray();
}

public sealed class ShadowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_shadows_on_pillars_darken_the_ground_on_their_side_away_from_the_light(bool shadows)
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var camera = WindowScene.Camera(world, new Vector3(0, 4, -5), new Vector3(0, 0, 2)).GetComponent<Camera>()!;
        PillarScene.Sun(world, shadows);
        WindowScene.Box(world, "Ground", new Vector3(0, -0.05f, 2), new Color(0.8f, 0.8f, 0.8f), new Vector3(10, 0.1f, 10));
        WindowScene.Box(world, "Pillar", new Vector3(0, 1, 2), Color.White, new Vector3(0.6f, 2, 0.6f));
        WindowScene.Box(world, "Pillar 2", new Vector3(0, 1, 2.6f), Color.White, new Vector3(0.6f, 2, 0.6f));

        var (exit, picture) = WindowScene.Shoot(world, 320, 240);

        Assert.Equal(0, exit);
        var screen = new Vector2(320, 240);
        float Ground(float x) { var p = Projection.WorldToScreen(camera, new Vector3(x, 0, 2.3f), screen)!.Value; return picture![(int)p.X, (int)p.Y].G; }
        var away = Ground(1.0f);   // in the pillars' shadow: 2 high, the light 60° down, so it reaches x = 1.45
        var facing = Ground(-1.2f); // in the light
        if (shadows) Assert.True(away < facing * 0.75f, $"the ground behind the pillars is {away}, in the light {facing}");
        else Assert.Equal(facing, away, 0.06f); // only the rim light differs a little across the ground
    }

    [Fact]
    public void A_mesh_s_small_details_cast_no_shadow_while_the_rest_of_it_does()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var camera = WindowScene.Camera(world, new Vector3(-1, 4, -5), new Vector3(-1, 0, 2)).GetComponent<Camera>()!;
        PillarScene.Sun(world, shadows: true);
        WindowScene.Box(world, "Ground", new Vector3(0, -0.05f, 2), new Color(0.8f, 0.8f, 0.8f), new Vector3(12, 0.1f, 12));
        // One mesh of two pillars, the second of them its detail (as a pebble is a rock's).
        var pillar = MeshFactory.Box(new Vector3(0.6f, 2, 0.6f));
        Vector3 main = new(0, 0, 2), detail = new(-3, 0, 2), lit = new(-1.6f, 0, 2);
        var both = MeshFactory.Combine("Two pillars",
            (pillar, Matrix4x4.CreateTranslation(main + Vector3.UnitY), Color.White),
            (pillar, Matrix4x4.CreateTranslation(detail + Vector3.UnitY), Color.White));
        var mesh = new Mesh("Two pillars", both.Vertices, both.Normals, both.Indices) { Colors = both.Colors, DetailFrom = pillar.Indices.Length };
        new GameObject(world, "Pillars").AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = new Material("Pillars", Color.White); });
        const int width = 320, height = 240;

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "details cast no shadow");
        try
        {
            using var renderer = new SceneRenderer();
            PillarScene.GreenBeyond(world, renderer, camera, width, height, []);
            var shade = PillarScene.GreenBeyond(world, renderer, camera, width, height, [main, detail, lit]);
            Assert.True(shade[0] < shade[2] * 0.75f, $"no shadow behind the mesh's main part: {string.Join(", ", shade)}");
            Assert.True(shade[1] > shade[2] * 0.9f, $"its detail casts a shadow: {string.Join(", ", shade)}");
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    [Fact]
    public void See_through_copies_of_one_mesh_in_one_look_one_after_another_are_drawn_in_one_call_each_in_its_place()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var camera = PillarScene.OverGround(world, shadows: false);
        var dark = new Color(0.1f, 0.2f, 0.1f, 0.5f);
        var size = new Vector3(0.8f, 0.02f, 0.8f);
        Vector3[] blobs = [new(-2, 0.01f, 1), new(0, 0.01f, 3), new(2, 0.01f, 1)];
        for (var i = 0; i < blobs.Length; i++) WindowScene.Box(world, "Blob", blobs[i], dark, size, lit: false);
        // The same mesh in another look, nearer than all of them, is a call of its own.
        var red = new Vector3(0, 0.01f, 0);
        WindowScene.Box(world, "Red blob", red, new Color(0.9f, 0.1f, 0.1f, 0.5f), size, lit: false);
        var bare = new Vector3(-1, 0, 2);
        const int width = 320, height = 240;

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "see-through copies");
        try
        {
            using var renderer = new SceneRenderer();
            WindowScene.DrawAndLook(world, renderer, camera, width, height);
            var seen = WindowScene.DrawAndLook(world, renderer, camera, width, height, [.. blobs, red, bare]);
            var calls = renderer.DrawCalls;
            var ground = seen[^1];
            for (var i = 0; i < blobs.Length; i++)
                Assert.True(seen[i].G < ground.G * 0.7f && seen[i].R < ground.R * 0.7f, $"blob {i} is {seen[i]}, the ground {ground}");
            Assert.True(seen[3].R > ground.R * 0.9f && seen[3].G < ground.G * 0.7f, $"the red blob is {seen[3]}, the ground {ground}");

            // One copy more in the look of the others, among them from the camera, costs no call.
            WindowScene.Box(world, "Blob", new Vector3(2, 0.01f, 3), dark, size, lit: false);
            WindowScene.DrawAndLook(world, renderer, camera, width, height);
            Assert.Equal(calls, renderer.DrawCalls);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    [Fact]
    public void With_shadows_on_a_see_through_copy_of_a_mesh_that_casts_shadows_keeps_its_colours()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var camera = WindowScene.Camera(world, new Vector3(0, 3, -6), new Vector3(0, 0.8f, 0), new Color(0.1f, 0.1f, 0.1f)).GetComponent<Camera>()!;
        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(60, 30, 0);
        sun.AddComponent<Light>(l => l.Shadows = true);
        // A red vertex-coloured ball too big to be merged, so that its casting copies go into the shadow map in one
        // instanced draw, as the station's and the trees' meshes do; the one in the middle is faded see-through.
        var ball = MeshFactory.Combine("Ball", (MeshFactory.Sphere(0.8f, rings: 12, segments: 16), Matrix4x4.Identity, new Color(0.9f, 0.1f, 0.1f)));
        Assert.True(ball.Vertices.Length > SceneRenderer.MergeMaxVertices);
        GameObject Ball(string name, float x, float alpha)
        {
            var go = new GameObject(world, name);
            go.Transform.Position = new Vector3(x, 0.8f, 0);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = ball; r.SharedMaterial = new Material(name, Color.White.WithAlpha(alpha)); });
            return go;
        }
        Ball("Left", -2, 1);
        Ball("Right", 2, 1);
        var faded = Ball("Faded", 0, 0.5f);

        var (exit, picture) = WindowScene.Shoot(world, 320, 240);

        Assert.Equal(0, exit);
        var screen = new Vector2(320, 240);
        Color At(Vector3 p) { var s = Projection.WorldToScreen(camera, p, screen)!.Value; return picture![(int)s.X, (int)s.Y]; }
        static bool Red(Color c) => c.R > 0.3f && c.R > 3 * c.G && c.R > 3 * c.B;
        // Faces turned to the camera, a little up and towards the light.
        var toFace = new Vector3(0, 0.3f, -0.75f);
        var solid = At(new Vector3(-2, 0.8f, 0) + toFace);
        var seeThrough = At(faded.Transform.Position + toFace);
        Assert.True(Red(seeThrough) && Red(solid), $"the see-through ball is {seeThrough}, the solid one {solid}");
        Assert.True(seeThrough.R < solid.R - 0.1f, $"the see-through ball ({seeThrough}) hides the dark background like the solid one ({solid})");
    }
}

public sealed class ShadowCacheTests
{
    [Fact]
    public void What_lies_beyond_the_shadow_maps_square_is_drawn_without_it_and_looks_the_same()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var camera = WindowScene.Camera(world, new Vector3(0, 5, -6), new Vector3(0, 0, 3)).GetComponent<Camera>()!;
        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(60, 90, 0);
        var light = sun.AddComponent<Light>(l => { l.Shadows = true; l.ShadowDistance = 2; l.ShadowStrength = 1; });
        WindowScene.Box(world, "Near", new Vector3(0, 0.5f, 1), Color.White);
        var far = WindowScene.Box(world, "Far", new Vector3(0, 0.5f, 12), new Color(0.9f, 0.5f, 0.2f), new Vector3(2, 1, 1));

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(320, 240, "beyond the shadow map");
        try
        {
            using var renderer = new SceneRenderer();
            Raylib_cs.Color FarFace() => WindowScene.DrawAndLook(world, renderer, camera, 320, 240, far.Transform.Position + new Vector3(0, 0.5f, 0))[0];
            var shadowed = FarFace();
            Assert.Equal(1, renderer.OutsideShadowMap);
            light.Shadows = false;
            var plain = FarFace();
            Assert.Equal(0, renderer.OutsideShadowMap);
            Assert.True(shadowed.R > 150 && Math.Abs(shadowed.R - plain.R) <= 2 && Math.Abs(shadowed.G - plain.G) <= 2 && Math.Abs(shadowed.B - plain.B) <= 2,
                $"the far box is {shadowed.R},{shadowed.G},{shadowed.B} with shadows on, {plain.R},{plain.G},{plain.B} without");
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    private sealed class Slide : Component
    {
        public Vector3 Velocity;

        protected override void OnUpdate() => Transform.Position += Velocity * World.Clock.DeltaTime;
    }

    [Fact]
    public void A_large_ground_reads_the_map_only_where_a_shadow_may_fall_and_a_mover_s_shadow_follows_it_there()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var camera = WindowScene.Camera(world, new Vector3(0, 6, -4), new Vector3(0, 0, 2)).GetComponent<Camera>()!;
        PillarScene.Sun(world, shadows: true);
        // The ground in one mesh of tiles, large enough to be drawn by clusters.
        var tile = MeshFactory.Box(new Vector3(0.96f, 0.1f, 0.96f));
        var ground = MeshFactory.Combine("Ground", [.. Enumerable.Range(0, 144).Select(i =>
            (tile, Matrix4x4.CreateTranslation(i % 12 - 5.5f, -0.05f, i / 12 - 3.5f), new Color(0.8f, 0.8f, 0.8f)))]);
        Assert.True(ClusteredMeshes.Takes(ground));
        new GameObject(world, "Ground").AddComponent<MeshRenderer>(r => { r.Mesh = ground; r.SharedMaterial = new Material("ground", Color.White); });
        WindowScene.Box(world, "Still", new Vector3(-2.5f, 1, 3), Color.White, new Vector3(0.6f, 2, 0.6f));
        var mover = WindowScene.Box(world, "Mover", new Vector3(2.5f, 1, -1), Color.White, new Vector3(0.6f, 2, 0.6f));
        var slide = mover.AddComponent<Slide>();
        const int width = 320, height = 240;

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "shadow receivers");
        try
        {
            using var renderer = new SceneRenderer();
            float[] Frame(params Vector3[] pillars) => PillarScene.GreenBeyond(world, renderer, camera, width, height, pillars);
            Vector3 still = new(-2.5f, 0, 3), start = new(2.5f, 0, -1), lit = new(-1.2f, 0, 0.5f);

            var whole = ground.Indices.Length / 3;
            for (var i = 0; i < 5; i++) Frame();
            var shade = Frame(still, start, lit);
            var light = shade[2];
            Assert.True(shade[0] < light * 0.75f && shade[1] < light * 0.75f, $"no shadows: {string.Join(", ", shade)}");
            // Most of the ground lies in no shadow; the parts under the pillars' still read the map.
            Assert.InRange(renderer.ClusterTrianglesWithoutMap, whole / 3, whole - 1);

            // The mover slides across open ground, and its shadow goes with it over parts asked about before it came.
            slide.Velocity = new Vector3(-3, 0, 2);
            for (var i = 0; i < 30; i++)
            {
                var at = mover.Transform.Position with { Y = 0 };
                shade = Frame(at, lit);
                Assert.True(shade[0] < light * 0.75f, $"frame {i}: no shadow behind the mover at {at}: {shade[0]} against {light}");
                // Once the map without the mover has answered, the open ground goes on without reading it.
                if (i >= 5) Assert.InRange(renderer.ClusterTrianglesWithoutMap, whole / 3, whole - 1);
            }
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    [Fact]
    public void A_moving_caster_takes_its_shadow_along_while_the_still_ones_are_not_drawn_again()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var camera = PillarScene.OverGround(world, shadows: true);
        WindowScene.Box(world, "Still", new Vector3(-2.5f, 1, 3), Color.White, new Vector3(0.6f, 2, 0.6f));
        var mover = WindowScene.Box(world, "Mover", new Vector3(0.5f, 1, 0), Color.White, new Vector3(0.6f, 2, 0.6f));
        var slide = mover.AddComponent<Slide>();
        const int width = 320, height = 240;

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "shadow cache");
        try
        {
            using var renderer = new SceneRenderer();
            float[] Frame(params Vector3[] pillars) => PillarScene.GreenBeyond(world, renderer, camera, width, height, pillars);
            Vector3 start = new(0.5f, 0, 0), end = new(0.5f, 0, 2), still = new(-2.5f, 0, 3), lit = new(-1.2f, 0, 1);

            for (var i = 0; i < 5; i++) Frame();
            var shade = Frame(start, still, end, lit);
            var light = shade[3];
            Assert.True(shade[0] < light * 0.75f && shade[1] < light * 0.75f, $"no shadows at the start: {string.Join(", ", shade)}");
            Assert.True(shade[2] > light * 0.9f, $"a shadow where nothing stands yet: {shade[2]} against {light}");
            var redraws = renderer.StillShadowRedraws;

            // Two units in 40 frames, then it stops where it arrived. Its starting leaves the still casters once;
            // after that they are not drawn again while it moves.
            slide.Velocity = new Vector3(0, 0, 3);
            Frame();
            Assert.Equal(++redraws, renderer.StillShadowRedraws);
            for (var i = 0; i < 38; i++) Frame();
            slide.Velocity = Vector3.Zero;
            mover.Transform.Position = end + new Vector3(0, 1, 0);
            shade = Frame(start, still, end);
            Assert.Equal(redraws, renderer.StillShadowRedraws);
            Assert.True(shade[0] > light * 0.9f, $"the shadow stayed behind: {shade[0]} against {light}");
            Assert.True(shade[1] < light * 0.75f && shade[2] < light * 0.75f, $"shadows lost on the way: {string.Join(", ", shade)}");

            // Standing still again for a while, it joins the still casters once, and its shadow stays.
            for (var i = 0; i < RenderQueue.StillAfterFrames + 5; i++) shade = Frame(start, still, end);
            Assert.Equal(redraws + 1, renderer.StillShadowRedraws);
            Assert.True(shade[2] < light * 0.75f && shade[0] > light * 0.9f, $"after it stopped: {string.Join(", ", shade)}");
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    [Fact]
    public void A_caster_that_shows_up_and_flies_off_at_once_leaves_the_still_casters_map_alone()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var camera = PillarScene.OverGround(world, shadows: true);
        WindowScene.Box(world, "Still", new Vector3(-2.5f, 1, 3), Color.White, new Vector3(0.6f, 2, 0.6f));
        const int width = 320, height = 240;

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "a load flies off");
        try
        {
            using var renderer = new SceneRenderer();
            void Frames(int n) { for (var i = 0; i < n; i++) PillarScene.GreenBeyond(world, renderer, camera, width, height, []); }
            Frames(10);
            var redraws = renderer.StillShadowRedraws;

            // A load made at a bench flies off from the frame after it shows up: it is a mover from the start.
            var load = WindowScene.Box(world, "Load", new Vector3(1, 0.5f, 2), Color.White, new Vector3(0.4f, 0.4f, 0.4f));
            Frames(1);
            load.AddComponent<Slide>().Velocity = new Vector3(0, 0, 2);
            Frames(20);
            Assert.Equal(redraws, renderer.StillShadowRedraws);
            var shade = PillarScene.GreenBeyond(world, renderer, camera, width, height, [load.Transform.Position with { Y = 0 } - new Vector3(0.2f, 0, 0), new(-1.2f, 0, 1)]);
            Assert.True(shade[0] < shade[1] * 0.9f, $"the flying load casts no shadow: {string.Join(", ", shade)}");

            // One that shows up and stays joins the still casters, once.
            WindowScene.Box(world, "Post", new Vector3(2, 1, 4), Color.White, new Vector3(0.6f, 2, 0.6f));
            Frames(RenderQueue.AppearFrames + 5);
            Assert.Equal(redraws + 1, renderer.StillShadowRedraws);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_still_casters_map_is_kept_while_the_camera_glides_and_their_shadows_stay_in_place(bool somethingMoves)
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var eye = new Vector3(0, 4, -5);
        var camera = WindowScene.Camera(world, eye, new Vector3(0, 0, 2)).GetComponent<Camera>()!;
        PillarScene.Sun(world, shadows: true);
        WindowScene.Box(world, "Ground", new Vector3(20, -0.05f, 2), new Color(0.8f, 0.8f, 0.8f), new Vector3(80, 0.1f, 14));
        // A row of pillars two units apart along the camera's way, and one far beyond.
        Vector3[] pillars = [new(0, 0, 2), new(2, 0, 2), new(4, 0, 2), new(6, 0, 2), new(8, 0, 2), new(40, 0, 2)];
        foreach (var p in pillars) WindowScene.Box(world, "Pillar", p + new Vector3(0, 1, 0), Color.White, new Vector3(0.6f, 2, 0.6f));
        // While something moves the lit shader reads the copy of the still map's part under the camera, else that map.
        if (somethingMoves)
            WindowScene.Box(world, "Mover", new Vector3(3, 1, 7), Color.White, new Vector3(0.6f, 2, 0.6f)).AddComponent<Slide>().Velocity = new Vector3(0.3f, 0, 0);
        const int width = 320, height = 240;

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, "still shadows kept");
        try
        {
            using var renderer = new SceneRenderer();
            void LookAt(float x)
            {
                camera.Transform.Position = eye + new Vector3(x, 0, 0);
                camera.Transform.LookAt(new Vector3(x, 0, 2));
            }
            // The ground behind the pillar and, beyond that from the camera, in the light.
            void AssertShadow(Vector3 pillar, string where)
            {
                var shade = PillarScene.GreenBeyond(world, renderer, camera, width, height, [pillar, pillar + new Vector3(0, 0, 1.5f)]);
                Assert.True(shade[0] < shade[1] * 0.75f, $"{where}: the ground behind the pillar is {shade[0]}, in the light {shade[1]}");
            }

            LookAt(0);
            for (var i = 0; i < 5; i++) PillarScene.GreenBeyond(world, renderer, camera, width, height, []);
            AssertShadow(pillars[0], "at the start");
            var redraws = renderer.StillShadowRedraws;

            // Seven units in many small glides: the square read moves on by whole steps, the still map stays, and
            // the shadows keep their place in every frame.
            for (var x = 0.25f; x <= 7; x += 0.25f)
            {
                LookAt(x);
                AssertShadow(pillars[(int)MathF.Round(x / 2)], $"looking at x = {x}");
            }
            Assert.Equal(redraws, renderer.StillShadowRedraws);

            // Far beyond the still map's square it is drawn again, once.
            LookAt(40);
            AssertShadow(pillars[^1], "far away");
            AssertShadow(pillars[^1], "far away, a frame later");
            Assert.Equal(redraws + 1, renderer.StillShadowRedraws);
        }
        finally
        {
            Rl.CloseWindow();
        }
    }
}
