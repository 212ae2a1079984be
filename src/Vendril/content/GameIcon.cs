using System.Numerics;
using Platform;
using Platform.Hosting;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The game's icon: the locomotive, three-quarters from the front, on its rails, on a rounded square of warm yellow.
/// The game draws it itself in a window (<c>--export-icon DIR</c>, a developer's command): the picture is taken at
/// three times the largest size, its background made a gradient and its corners rounded off, and each size is
/// averaged down from it, so that the edges come out smooth. The PNGs live in the project's icon/ folder, beside the
/// program in its output, for the window's icon and the desktop entry.
/// </summary>
public static class GameIcon
{
    /// <summary>The developer's command that draws the icon files.</summary>
    public const string Option = "--export-icon";

    /// <summary>The icon's sizes in pixels, largest first.</summary>
    public static readonly int[] Sizes = [256, 64];

    /// <summary>The folder of the icon files, in the project and beside the program.</summary>
    public const string Folder = "icon";

    /// <summary>Pixels drawn for each pixel of the largest size, along each side.</summary>
    private const int Oversample = 3;

    private static readonly Color Key = Color.Hex("#FFD24A");
    private static readonly Color Top = Color.Hex("#FFE27A");
    private static readonly Color Bottom = Color.Hex("#FFB23C");

    /// <summary>Rounded square: the margin around it and the radius of its corners, as parts of the side.</summary>
    private const float Margin = 0.03f, Corner = 0.2f;

    public static string FileName(int size) => $"vendril-{size}.png";

    /// <summary>The icon files beside the program, largest first.</summary>
    public static IReadOnlyList<string> InstalledFiles() =>
        [.. Sizes.Select(s => Path.Combine(AppContext.BaseDirectory, Folder, FileName(s)))];

    /// <summary><c>--export-icon DIR</c>: draws the icon in a window and writes one PNG a size to DIR, each name on a line.</summary>
    public static int Command(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var name = Program.Identity.Name;
        if (args.Count != 1 || string.IsNullOrWhiteSpace(args[0]))
        {
            stderr.WriteLine($"{name}: {Option} needs one folder, such as {Option} src/Vendril/{Folder}.");
            return Program.ExitUsage;
        }
        string folder;
        try
        {
            folder = Path.GetFullPath(args[0]);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"{name}: cannot write the icon to {args[0]}: {e.Message}");
            return Program.ExitFailed;
        }
        var shot = Path.Combine(folder, $".icon-{Guid.NewGuid():N}.png");
        try
        {
            var side = Sizes[0] * Oversample;
            using var world = Scene();
            var options = new HostOptions { Screenshot = shot, At = 0.9, WindowWidth = side, WindowHeight = side, WindowSizeGiven = true, Mute = true };
            var code = Platform.Raylib.WindowHost.Run(world, options, []);
            if (code != Program.ExitOk) return code;
            foreach (var size in Sizes)
            {
                var file = Path.Combine(folder, FileName(size));
                if (!Write(shot, size, file))
                {
                    stderr.WriteLine($"{name}: could not write the icon to {file}.");
                    return Program.ExitFailed;
                }
                stdout.WriteLine(file);
            }
            return Program.ExitOk;
        }
        finally
        {
            try { File.Delete(shot); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the developer to remove */ }
        }
    }

    /// <summary>The locomotive on three pieces of straight line, lit by the game's sun, before the icon's background.</summary>
    internal static World Scene()
    {
        var world = new World();
        var root = new GameObject(world, "Icon");
        var camera = new GameObject("Camera", root.Transform);
        camera.Transform.Position = new Vector3(1.9f, 1.45f, -2.05f);
        camera.Transform.LookAt(new Vector3(-0.05f, 0.44f, 0));
        camera.AddComponent<Camera>(c =>
        {
            c.Background = Key;
            c.FieldOfView = 32f;
        });
        var sun = new GameObject("Sun", root.Transform);
        sun.Transform.EulerAngles = new Vector3(50, -40, 0);
        sun.AddComponent<Light>(l => l.Ambient = new Color(0.55f, 0.55f, 0.6f));
        for (var x = -1; x <= 1; x++)
        {
            var rail = CellContent.Visual($"Rail {x}", root.Transform, FieldLooks.RailStraight, FieldLooks.Shaded, true);
            rail.Transform.LocalPosition = new Vector3(x, 0, 0);
            rail.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        }
        var train = TrainContent.Create(root.Transform);
        train.Transform.Find("Car")?.GameObject.SetActive(false);
        return world;
    }

    /// <summary>
    /// One size of the icon from the window's picture: its middle square, the background colour replaced by the
    /// gradient, the corners outside the rounded square see-through, averaged down to <paramref name="size"/>.
    /// </summary>
    private static unsafe bool Write(string picture, int size, string file)
    {
        var source = Raylib_cs.Raylib.LoadImage(picture);
        if (source.Width <= 0 || source.Height <= 0) return false;
        var colors = Raylib_cs.Raylib.LoadImageColors(source);
        var target = Raylib_cs.Raylib.GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            var side = Math.Min(source.Width, source.Height);
            var x0 = (source.Width - side) / 2;
            var y0 = (source.Height - side) / 2;
            var pixels = (Raylib_cs.Color*)target.Data;
            var key = Platform.Raylib.SceneRenderer.ToRaylib(Key);
            for (var ty = 0; ty < size; ty++)
                for (var tx = 0; tx < size; tx++)
                {
                    // The source pixels under this one, averaged with their coverage as the weight.
                    int sx0 = tx * side / size, sx1 = Math.Max(sx0 + 1, (tx + 1) * side / size);
                    int sy0 = ty * side / size, sy1 = Math.Max(sy0 + 1, (ty + 1) * side / size);
                    var sum = Vector4.Zero;
                    for (var sy = sy0; sy < sy1; sy++)
                        for (var sx = sx0; sx < sx1; sx++)
                        {
                            var c = colors[(y0 + sy) * source.Width + x0 + sx];
                            var u = (sx + 0.5f) / side;
                            var v = (sy + 0.5f) / side;
                            var rgb = c.R == key.R && c.G == key.G && c.B == key.B
                                ? Vector3.Lerp(new Vector3(Top.R, Top.G, Top.B), new Vector3(Bottom.R, Bottom.G, Bottom.B), v)
                                : new Vector3(c.R, c.G, c.B) / 255f;
                            var a = Inside(u, v, 1f / side);
                            sum += new Vector4(rgb * a, a);
                        }
                    var n = (sx1 - sx0) * (sy1 - sy0);
                    var alpha = sum.W / n;
                    var color = alpha > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                    pixels[ty * size + tx] = new Raylib_cs.Color(ToByte(color.X), ToByte(color.Y), ToByte(color.Z), ToByte(alpha));
                }
            // raylib picks the format by the extension: a .png beside the target, then moved into place.
            var temp = Path.Combine(Path.GetDirectoryName(file)!, $".{Path.GetFileName(file)}.{Guid.NewGuid():N}.png");
            try
            {
                if (!Raylib_cs.Raylib.ExportImage(target, temp)) return false;
                File.Move(temp, file, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImageColors(colors);
            Raylib_cs.Raylib.UnloadImage(target);
            Raylib_cs.Raylib.UnloadImage(source);
        }
    }

    /// <summary>How much of the point (u, v) of the unit square lies inside the rounded square: 1 inside, 0 out, a ramp one pixel wide.</summary>
    internal static float Inside(float u, float v, float pixel)
    {
        var half = 0.5f - Margin;
        var r = Corner;
        // Distance from the rounded square's edge, negative inside.
        var q = new Vector2(MathF.Abs(u - 0.5f), MathF.Abs(v - 0.5f)) - new Vector2(half - r);
        var outside = new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
        return Math.Clamp(0.5f - outside / pixel, 0f, 1f);
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0, 255);
}
