using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Raylib;
using Platform.Rendering;
using RImage = Raylib_cs.Image;

namespace Window.Tests;

/// <summary>Small scenes for the window tests, and a screenshot taken through the window host as the game runs it.</summary>
internal static class WindowScene
{
    public static string? NoDisplay => DisplayProbe.WhyNoDisplay();

    public static void SkipWithoutDisplay() =>
        Assert.SkipUnless(NoDisplay is null, $"These tests open a window and need an X display ({NoDisplay}); run them under xvfb-run.");

    public static GameObject Camera(World world, Vector3 position, Vector3 lookAt, Color? background = null)
    {
        var go = new GameObject(world, "Camera");
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        go.AddComponent<Camera>(c => c.Background = background ?? new Color(0.85f, 0.85f, 0.85f));
        return go;
    }

    public static GameObject Sun(World world)
    {
        var go = new GameObject(world, "Sun");
        go.Transform.EulerAngles = new Vector3(50, -30, 0);
        go.AddComponent<Light>();
        return go;
    }

    public static GameObject Box(World world, string name, Vector3 position, Color color, Vector3? size = null, Transform? parent = null, bool lit = true)
    {
        var go = new GameObject(world, name, parent);
        go.Transform.Position = position;
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = BoxMesh(size ?? Vector3.One);
            r.SharedMaterial = new Material(name, color) { Lit = lit };
        });
        return go;
    }

    /// <summary>
    /// Runs one frame of <paramref name="world"/>, draws it with <paramref name="renderer"/> into the open window and
    /// returns the colours on the screen at <paramref name="points"/>, each where <paramref name="camera"/> sees it.
    /// </summary>
    public static Raylib_cs.Color[] DrawAndLook(World world, SceneRenderer renderer, Camera camera, int width, int height, params Vector3[] points)
    {
        world.Tick(1f / 60f);
        Raylib_cs.Raylib.BeginDrawing();
        renderer.Draw(world, width, height);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.EndDrawing();
        try
        {
            var screen = new Vector2(width, height);
            var colors = new Raylib_cs.Color[points.Length];
            for (var i = 0; i < points.Length; i++)
            {
                var at = Projection.WorldToScreen(camera, points[i], screen)!.Value;
                colors[i] = Raylib_cs.Raylib.GetImageColor(image, (int)at.X, (int)at.Y);
            }
            return colors;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }

    private static readonly Dictionary<Vector3, Mesh> boxes = new();

    // Boxes of one size share their mesh, as the game's objects do, so that same-looking boxes form one draw group.
    private static Mesh BoxMesh(Vector3 size)
    {
        if (!boxes.TryGetValue(size, out var mesh)) boxes.Add(size, mesh = MeshFactory.Box(size));
        return mesh;
    }

    /// <summary>
    /// The picture of <paramref name="session"/> at <paramref name="at"/> seconds, as <see cref="Shoot"/> takes it from
    /// the start, with only the last <paramref name="drawn"/> seconds in the window: the frames before run headless,
    /// at the same frame time and on a screen of the window's size, so the game plays them as the window would.
    /// </summary>
    public static (int Exit, Picture? Picture) ShootLate(GameSession session, int width, int height, double at,
        IReadOnlyList<IScreenPainter>? painters = null, double drawn = 0.5)
    {
        var world = session.World;
        Assert.Equal(FrameDriver.DefaultDt, session.FrameTime);
        world.ScreenSize = new Vector2(width, height);
        if (at > drawn) session.RunSeconds(at - drawn);
        return Shoot(world, width, height, at - world.Clock.Time, painters);
    }

    /// <summary>Runs <paramref name="world"/> in a window until <paramref name="at"/> seconds and returns the exit code and the picture.</summary>
    public static (int Exit, Picture? Picture) Shoot(World world, int width, int height, double at = 0.1, IReadOnlyList<IScreenPainter>? painters = null)
    {
        var file = Path.Combine(Path.GetTempPath(), $"vendril-window-{Guid.NewGuid():N}.png");
        try
        {
            var options = new HostOptions { Screenshot = file, At = at, WindowWidth = width, WindowHeight = height, WindowSizeGiven = true };
            var exit = WindowHost.Run(world, options, painters ?? []);
            // VENDRIL_SHOTS_DIR keeps a copy of each picture, for a person to look at.
            if (Environment.GetEnvironmentVariable("VENDRIL_SHOTS_DIR") is { Length: > 0 } keep && File.Exists(file))
                File.Copy(file, Path.Combine(keep, $"{width}x{height}-frame{world.Clock.FrameCount}.png"), overwrite: true);
            return (exit, File.Exists(file) ? Picture.Load(file) : null);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

/// <summary>The pixels of a PNG file, read with raylib's image loader (no window needed).</summary>
internal sealed class Picture
{
    private readonly Color[] pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y] => pixels[y * Width + x];

    public static unsafe Picture Load(string file)
    {
        RImage image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            Assert.True(image.Width > 0, $"{file} is not a readable picture");
            var colors = Raylib_cs.Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = new Color(colors[i].R / 255f, colors[i].G / 255f, colors[i].B / 255f, colors[i].A / 255f);
            Raylib_cs.Raylib.UnloadImageColors(colors);
            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>Centre and pixel count of the pixels that pass <paramref name="match"/>; null when there are none.</summary>
    public (Vector2 Center, int Count)? Blob(Func<Color, bool> match)
    {
        var sum = Vector2.Zero;
        var n = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                if (!match(this[x, y])) continue;
                sum += new Vector2(x, y);
                n++;
            }
        return n == 0 ? null : (sum / n, n);
    }

    /// <summary>
    /// The colour drawn inside the screen element at <paramref name="path"/> (an object path from a root, as
    /// <see cref="World.Find"/> takes it), <paramref name="fromLeft"/> of its width in, half-way up.
    /// </summary>
    public Color AtElement(World world, string path, float fromLeft)
    {
        var element = world.Find(path) ?? throw new InvalidOperationException($"The scene has no \"{path}\".");
        var rect = Platform.UI.Screen.ToWindow(element.GetComponent<Platform.UI.RectTransform>()!.ScreenRect, Height);
        return this[(int)(rect.X + rect.Width * fromLeft), (int)(rect.Y + rect.Height / 2)];
    }

    /// <summary>Two colours that differ by less than 0.04 in each channel.</summary>
    public static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 0.04f && MathF.Abs(a.G - b.G) < 0.04f && MathF.Abs(a.B - b.B) < 0.04f;

    /// <summary>The window's top-left and bottom-right corners lie under a dark backdrop: their channels add up to less than <paramref name="most"/>.</summary>
    public void AssertCornersDimmed(float most)
    {
        foreach (var (x, y) in new[] { (2, 2), (Width - 3, Height - 3) })
        {
            var c = this[x, y];
            Assert.True(c.R + c.G + c.B < most, $"the corner ({x}, {y}) shows {c}, not dimmed");
        }
    }

    public static bool Reddish(Color c) => c.R > 0.45f && c.G < 0.25f && c.B < 0.25f;
    public static bool Bluish(Color c) => c.B > 0.45f && c.R < 0.25f && c.G < 0.3f;
    public static bool Greenish(Color c) => c.G > 0.45f && c.R < 0.3f && c.B < 0.3f;
}
