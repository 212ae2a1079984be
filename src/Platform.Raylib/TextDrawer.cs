using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>Draws and measures text in window pixels; the window's labels go through one of these.</summary>
public interface ITextDrawer
{
    Vector2 Measure(string text, float size);

    void Draw(string text, Vector2 topLeft, float size, Color color);
}

/// <summary>
/// Text in DejaVu Sans Bold when the font is installed, else raylib's built-in font. Load it after the window
/// opens; dispose it before the window closes.
/// </summary>
public sealed class RaylibTextDrawer : ITextDrawer, IDisposable
{
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const int AtlasSize = 64;
    private readonly Font font;
    private readonly bool own;

    public RaylibTextDrawer()
    {
        if (File.Exists(FontPath))
        {
            font = Raylib_cs.Raylib.LoadFontEx(FontPath, AtlasSize, null!, 0);
            own = font.Texture.Id != 0;
            if (own) Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        if (!own) font = Raylib_cs.Raylib.GetFontDefault();
    }

    public Vector2 Measure(string text, float size) => Raylib_cs.Raylib.MeasureTextEx(font, text, size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, Color color) =>
        Raylib_cs.Raylib.DrawTextEx(font, text, topLeft, size, Spacing(size), SceneRenderer.ToRaylib(color));

    private static float Spacing(float size) => size / 16f;

    public void Dispose()
    {
        if (own) Raylib_cs.Raylib.UnloadFont(font);
    }
}
