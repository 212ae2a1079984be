using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Raylib;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// <c>vendril --bench window</c>: frames a second of the game itself in a 1280x720 window with vsync off, in one run: a
/// window that only clears; the play view while the autopilot plays a level of "Main" (the scene's own camera, labels
/// and screen UI drawn); and an overview of the whole field from high above. The frame is the game's frame: the
/// world's tick, then the scene, the world labels and the screen UI. Beside the rates: the play view's share of
/// clear-only, the triangles each view sends (a software rasteriser pays for each), how many of the terrain's are
/// drawn without reading the shadow map (the read is much of a pixel's cost), and the renderer's own CPU time a frame
/// (working out what to draw, without the graphics library's calls).
/// </summary>
public static class GameRenderBenchmark
{
    public const int Width = 1280, Height = 720;
    public const double OverviewGoalFps = 60;
    public const double SecondsPerView = 4;
    public const double PlayShareGoal = 0.25;
    public const double RendererCpuGoalMs = 1.5;

    public sealed record Result(double ClearFps, double PlayFps, double OverviewFps);

    public static Result Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var connection = Bench.OpenWindow(Width, Height);
        try
        {
            var clear = Bench.Rate(() =>
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(158, 217, 240, 255));
                Raylib_cs.Raylib.EndDrawing();
            }, SecondsPerView);
            Bench.Figure(output, $"window, clear-only {Width}x{Height}", clear, "fps", decimals: 1);

            using var session = MainSession.Open(options: new GameSessionOptions
            {
                QuietLog = true,
                Seed = 1,
                Input = new Autopilot(1),
                ScreenSize = new Vector2(Width, Height),
            });
            using var renderer = new SceneRenderer();
            using var text = new RaylibTextDrawer();
            var labels = new WorldTextPainter(text);
            using var ui = new UiPainter();
            var cpu = new List<double>();
            var triangles = new List<double>();
            var shadowTriangles = new List<double>();
            var withoutMap = new List<double>();
            void Frame() => Draw(null);
            // A developer's look at what was measured: BENCH_SHOTS (after the game's prefix) names a folder for a
            // picture of each view.
            void Draw(string? picture)
            {
                session.RunFrames(1);
                Raylib_cs.Raylib.BeginDrawing();
                renderer.Draw(session.World, Width, Height);
                cpu.Add(renderer.CpuMilliseconds);
                triangles.Add(renderer.Triangles);
                shadowTriangles.Add(renderer.ShadowTriangles);
                withoutMap.Add(renderer.ClusterTrianglesWithoutMap);
                labels.Paint(session.World, Width, Height);
                ui.Paint(session.World, Width, Height);
                if (picture is not null && GameIdentity.Current.Environment("BENCH_SHOTS") is { Length: > 0 } folder)
                    WindowHost.Save(Path.Combine(folder, picture));
                Raylib_cs.Raylib.EndDrawing();
            }
            // Past the level start and the camera's visit of the first station: the worker at work.
            for (var i = 0; i < 60 * 8; i++) Frame();
            void Restart()
            {
                cpu.Clear();
                triangles.Clear();
                shadowTriangles.Clear();
                withoutMap.Clear();
            }
            void Details(string view, Goal? cpuGoal)
            {
                Bench.Figure(output, $"window, {view}: objects drawn", renderer.Queue.Visible, "", decimals: 0);
                Bench.Figure(output, $"window, {view}: triangles, median", Median(triangles), "", decimals: 0);
                Bench.Figure(output, $"window, {view}: shadow triangles, mean", shadowTriangles.Average(), "", decimals: 0);
                Bench.Figure(output, $"window, {view}: terrain without the map read", Median(withoutMap), "", decimals: 0);
                Bench.Figure(output, $"window, {view}: renderer CPU, median", Median(cpu), "ms", cpuGoal);
            }
            Restart();
            var play = Bench.Rate(Frame, SecondsPerView);
            Draw("play.png");
            Bench.Figure(output, "window, play view while the autopilot plays", play, "fps", decimals: 1);
            Bench.Figure(output, "window, play view: share of clear-only", play / clear, "x", Goal.AtLeast(PlayShareGoal, "x"));
            Details("play view", Goal.Below(RendererCpuGoalMs, "ms"));

            // The whole field from high above: the scene's camera taken off its tracer and lifted.
            var camera = Camera.Main(session.World)!;
            foreach (var c in camera.GameObject.Components) if (c is not Camera) c.Enabled = false;
            const float pitch = 60f * MathUtil.Deg2Rad;
            var centre = new Vector3((FieldManager.XSize - 1) / 2f, 0, (FieldManager.YSize - 1) / 2f);
            camera.Transform.Position = centre + new Vector3(0, MathF.Sin(pitch), -MathF.Cos(pitch)) * 70;
            camera.Transform.LookAt(centre);
            Frame();
            Restart();
            var overview = Bench.Rate(Frame, SecondsPerView);
            Draw("overview.png");
            Bench.Figure(output, "window, overview of the whole field", overview, "fps", Goal.AtLeast(OverviewGoalFps, "fps"), decimals: 1);
            Details("overview", null);
            return new Result(clear, play, overview);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
