using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Raylib;
using Platform.Rendering;
using Vendril;

namespace Window.Tests;

public sealed partial class InputTests
{
    // The worker's safety vest, lit or in shade.
    private static bool Vest(Color c) => c.R > 0.7f && c.G > 0.3f && c.G < 0.68f && c.B < 0.3f;

    /// <summary>The worker alone on a plain ground under a still camera, after a run in which the Right arrow may be held.</summary>
    private static Picture WorkerAfter(IntPtr display, bool holdRight)
    {
        var right = XKeysymToKeycode(display, RightArrow);
        var script = new Dictionary<int, Action<IntPtr>>
        {
            [2] = d => { var at = Raylib_cs.Raylib.GetWindowPosition(); XTestFakeMotionEvent(d, -1, (int)at.X + 30, (int)at.Y + 20, 0); },
        };
        if (holdRight)
        {
            script[10] = d => XTestFakeKeyEvent(d, right, 1, 0);
            script[70] = d => XTestFakeKeyEvent(d, right, 0, 0);
        }
        using var world = new World();
        WindowScene.Sun(world);
        WindowScene.Camera(world, new Vector3(0, 9, -7), Vector3.Zero);
        var hud = HudContent.Create(world);
        var load = LoadContent.CreateLoad(LoadContent.CreateLandingEffect());
        WorkerContent.Create(world, Vector3.Zero,
            new WorkerContent.WorkerParts(load, TreeContent.CreateLooseLog(), LoadContent.CreateHitEffect(), hud.Logs, hud.Loads, hud.Joystick));
        // A screenshot run takes no input: this is a played run, photographed from inside its drawing.
        var file = Path.Combine(Path.GetTempPath(), $"vendril-walk-{Guid.NewGuid():N}.png");
        script[95] = _ => Assert.True(WindowHost.Save(file));
        try
        {
            var exit = WindowHost.Run(world, new HostOptions { Frames = 100, Dt = 1f / 60f, WindowWidth = 400, WindowHeight = 300, WindowSizeGiven = true },
                [new Player(display, script)]);
            Assert.Equal(0, exit);
            return Picture.Load(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Holding_the_Right_arrow_walks_the_worker_to_the_right_of_the_screen()
    {
        var display = OpenFakeInput();
        try
        {
            var still = WorkerAfter(display, holdRight: false).Blob(Vest);
            var walked = WorkerAfter(display, holdRight: true).Blob(Vest);

            Assert.NotNull(still);
            Assert.NotNull(walked);
            Assert.InRange(still.Value.Center.X, 170, 230);
            // Three units to the right, a good way across the picture.
            Assert.True(walked.Value.Center.X > still.Value.Center.X + 60, $"the worker stands at {walked.Value.Center} after walking, at {still.Value.Center} before");
        }
        finally
        {
            XCloseDisplay(display);
        }
    }
}
