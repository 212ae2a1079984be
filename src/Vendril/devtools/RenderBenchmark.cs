using System.Numerics;
using Platform;
using Platform.Raylib;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// <c>vendril --bench render</c>: frames a second of the window at 1280x720 with vsync off, in one run: a window that
/// only clears; the play view (the camera close behind a point of the field, 55° down, 9 units away) over a field of
/// 2,500 lit cells (flat ground tiles and wall blocks), 100 rail pieces and 40 trees; and an overview that shows every
/// cell.
/// </summary>
public sealed class RenderBenchmark
{
    public const int Width = 1280, Height = 720, FieldSize = 50, Rails = 100, Trees = 40;
    public const double OverviewGoalFps = 60;

    /// <summary>The play view with shadows, as a share of the clear-only frame rate.</summary>
    public const double ShadowedGoal = 0.3;

    /// <summary>Goes round a circle of one and a half units about where it starts, once every four seconds.</summary>
    private sealed class Circler : Component
    {
        private Vector3 centre;
        private double t;

        protected override void OnStart() => centre = Transform.Position;

        protected override void OnUpdate()
        {
            t += World.Clock.DeltaTime;
            var (s, c) = MathF.SinCos((float)(t * Math.Tau / 4));
            Transform.Position = centre + new Vector3(c, 0, s) * 1.5f;
        }
    }

    /// <summary>Wall-clock seconds each view is measured for, after a short warm-up.</summary>
    public double SecondsPerView { get; init; } = 3;

    /// <summary>Also measures the two views with the other ways of drawing groups.</summary>
    public bool CompareModes { get; init; } = true;

    public sealed record Result(double ClearFps, double PlayFps, double OverviewFps, int PlayDrawn, int OverviewDrawn, int Objects, SceneRenderer.BatchMode Mode);

    private static string Name(SceneRenderer.BatchMode mode) => mode switch
    {
        SceneRenderer.BatchMode.Merged => "groups merged",
        SceneRenderer.BatchMode.Instanced => "groups instanced",
        _ => "one call an object",
    };

    private static string Describe(SceneRenderer.BatchMode mode) => mode switch
    {
        SceneRenderer.BatchMode.Merged => "merged (small meshes placed on the CPU, one call a group)",
        SceneRenderer.BatchMode.Instanced => "instanced (VENDRIL_BATCHING=instanced)",
        _ => "one call an object (VENDRIL_NO_INSTANCING=1)",
    };

    public Result Run(TextWriter output)
    {
        using var connection = Bench.OpenWindow(Width, Height);
        try
        {
            using var world = new World();
            var objects = BuildField(world);
            var camera = new GameObject(world, "Camera").AddComponent<Camera>();
            var light = new GameObject(world, "Sun");
            light.Transform.EulerAngles = new Vector3(50, -30, 0);
            light.AddComponent<Light>();
            using var renderer = new SceneRenderer();

            var clear = Measure(() =>
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(158, 217, 240, 255));
                Raylib_cs.Raylib.EndDrawing();
            });
            Bench.Figure(output, $"render, clear-only window {Width}x{Height}", clear, "fps", decimals: 1);

            Aim(camera, new Vector3(24, 0, 14), distance: 9);
            var play = Measure(() => Frame(world, renderer));
            var playDrawn = renderer.Queue.Visible;
            var playCalls = renderer.DrawCalls;
            // Drawing the play view may cost at most as much again as a frame that only clears.
            Bench.Figure(output, "render, play view", play, "fps", Goal.AtLeast(Math.Round(clear / 2, 1), "fps"), decimals: 1);
            Bench.Figure(output, "render, objects in the field", objects, "", decimals: 0);
            Bench.Figure(output, "render, play view: objects in view", playDrawn, "", decimals: 0);
            Bench.Figure(output, "render, play view: draw calls", playCalls, "", decimals: 0);

            Aim(camera, new Vector3(24.5f, 0, 22f), distance: 78);
            var overview = Measure(() => Frame(world, renderer));
            var overviewDrawn = renderer.Queue.Visible;
            var overviewCalls = renderer.DrawCalls;
            Bench.Figure(output, "render, overview of the whole field", overview, "fps", Goal.AtLeast(OverviewGoalFps, "fps"), decimals: 1);
            Bench.Figure(output, "render, overview: objects in view", overviewDrawn, "", decimals: 0);
            Bench.Figure(output, "render, overview: draw calls", overviewCalls, "", decimals: 0);
            output.WriteLine($"render, groups drawn {Describe(renderer.Mode)}");

            // The other ways of drawing the groups, for comparison on the machine at hand.
            var chosen = renderer.Mode;
            foreach (var other in new[] { SceneRenderer.BatchMode.Merged, SceneRenderer.BatchMode.Instanced, SceneRenderer.BatchMode.PerObject })
            {
                if (other == chosen || !CompareModes) continue;
                renderer.Mode = other;
                Aim(camera, new Vector3(24, 0, 14), distance: 9);
                var p = Measure(() => Frame(world, renderer));
                Aim(camera, new Vector3(24.5f, 0, 22f), distance: 78);
                var o = Measure(() => Frame(world, renderer));
                Bench.Figure(output, $"render, play view, {Name(other)}", p, "fps", decimals: 1);
                Bench.Figure(output, $"render, overview, {Name(other)}", o, "fps", decimals: 1);
            }
            renderer.Mode = chosen;

            // Something always moves in play: a wagon circles the point the camera looks at while shadows are measured.
            var wagon = new GameObject(world, "Wagon");
            wagon.Transform.Position = new Vector3(24, 0.3f, 14);
            wagon.AddComponent<MeshRenderer>(r => { r.Mesh = MeshFactory.Box(new Vector3(0.8f, 0.6f, 0.5f)); r.SharedMaterial = new Material("wagon", Color.Hex("#D8433B")); });
            wagon.AddComponent<Circler>();
            var sun = light.GetComponent<Light>()!;
            sun.Shadows = true;
            Aim(camera, new Vector3(24, 0, 14), distance: 9);
            var shadowedPlay = Measure(() => Frame(world, renderer));
            Aim(camera, new Vector3(24.5f, 0, 22f), distance: 78);
            var shadowedOverview = Measure(() => Frame(world, renderer));
            var redraws = renderer.StillShadowRedraws;
            sun.Shadows = false;
            Bench.Figure(output, $"render, play view, {SceneRenderer.ShadowMapSize}-texel shadow map, one mover", shadowedPlay, "fps", decimals: 1);
            Bench.Figure(output, "render, play view with shadows, share of clear-only", shadowedPlay / clear, "", Goal.AtLeast(ShadowedGoal, ""), decimals: 2);
            Bench.Figure(output, $"render, overview, {SceneRenderer.ShadowMapSize}-texel shadow map", shadowedOverview, "fps", decimals: 1);
            Bench.Figure(output, "render, still casters' shadows drawn", redraws, "", decimals: 0);
            return new Result(clear, play, overview, playDrawn, overviewDrawn, objects, renderer.Mode);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static void Frame(World world, SceneRenderer renderer)
    {
        world.Tick(1f / 60f);
        Raylib_cs.Raylib.BeginDrawing();
        renderer.Draw(world, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>Puts the camera <paramref name="distance"/> units from <paramref name="target"/>, behind it and 55° above.</summary>
    private static void Aim(Camera camera, Vector3 target, float distance)
    {
        const float pitch = 55f * MathUtil.Deg2Rad;
        camera.Transform.Position = target + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * distance;
        camera.Transform.LookAt(target);
        camera.FieldOfView = 45;
        camera.Far = 300;
    }

    private double Measure(Action frame)
    {
        Bench.WarmUp(frame, 30);
        return Bench.Rate(frame, SecondsPerView);
    }

    /// <summary>The field: a flat ground tile or a wall block on every cell, rails along a line, trees here and there.</summary>
    public static int BuildField(World world)
    {
        var tile = MeshFactory.Plane(1, 1);
        var wall = MeshFactory.Box(new Vector3(1, 1, 1), new Vector3(0, 0.5f, 0));
        var trunk = MeshFactory.Cylinder(0.12f, 0.6f, 6);
        var crown = MeshFactory.Cone(0.4f, 1.1f, 8);
        var straight = MeshFactory.RailStraight();
        var curve = MeshFactory.RailCurve();
        Material light = new("ground light", Color.Hex("#9CCC65")), dark = new("ground dark", Color.Hex("#8BC34A"));
        Material stone = new("wall", Color.Hex("#8D8D99")), wood = new("trunk", Color.Hex("#795548"));
        Material leaves = new("crown", Color.Hex("#2E7D32")), rail = new("rail", Color.Hex("#6D4C41"));
        var random = new Random(1);
        var field = new GameObject(world, "Field").Transform;
        var count = 0;
        for (var x = 0; x < FieldSize; x++)
            for (var y = 0; y < FieldSize; y++)
            {
                var isWall = x == 0 || y == 0 || x == FieldSize - 1 || y == FieldSize - 1 || (random.NextDouble() < 0.2 && Math.Abs(x - 24) > 2);
                Put(world, field, $"Cell {x},{y}", new Vector3(x, 0, y), isWall ? wall : tile, isWall ? stone : (x + y) % 2 == 0 ? light : dark);
                count++;
            }
        for (var i = 0; i < Rails; i++)
        {
            var z = 2 + i % 46;
            var x = 24 + i / 46;
            Put(world, field, $"Rail {i}", new Vector3(x, 0.01f, z), i % 10 == 9 ? curve : straight, rail);
            count++;
        }
        for (var i = 0; i < Trees; i++)
        {
            var at = new Vector3(random.Next(2, FieldSize - 2), 0, random.Next(2, FieldSize - 2));
            if (Math.Abs(at.X - 24) <= 2) at.X += 5;
            var tree = Put(world, field, $"Tree {i}", at + new Vector3(0, 0.3f, 0), trunk, wood);
            Put(world, tree, "Crown", new Vector3(0, 0.8f, 0), crown, leaves, local: true);
            count += 2;
        }
        return count;
    }

    private static Transform Put(World world, Transform parent, string name, Vector3 at, Mesh mesh, Material material, bool local = false)
    {
        var go = new GameObject(world, name, parent);
        if (local) go.Transform.LocalPosition = at; else go.Transform.Position = at;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
        return go.Transform;
    }
}
