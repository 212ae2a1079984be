using System.Numerics;

namespace Platform.Raylib;

/// <summary>Draws and measures text in window pixels; the window's world labels go through one of these.</summary>
public interface ITextDrawer
{
    Vector2 Measure(string text, float size, bool bold);

    void Draw(string text, Vector2 topLeft, float size, bool bold, Color color);
}

/// <summary>
/// Text in the UI's typefaces (<see cref="UiFont"/>: the game's display face, DejaVu Sans, or raylib's built-in font).
/// Make it after the window opens; dispose it before the window closes.
/// </summary>
public sealed class RaylibTextDrawer : ITextDrawer, IDisposable
{
    private readonly UiFont font;
    private bool disposed;

    public RaylibTextDrawer(string fontDirectory = UiFont.DefaultDirectory) => font = UiFont.Acquire(fontDirectory);

    public Vector2 Measure(string text, float size, bool bold) =>
        Raylib_cs.Raylib.MeasureTextEx(font.Pick(size, bold, text), text, size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, bool bold, Color color) =>
        Raylib_cs.Raylib.DrawTextEx(font.Pick(size, bold, text), text, topLeft, size, Spacing(size), SceneRenderer.ToRaylib(color));

    private static float Spacing(float size) => size / 20f;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        font.Dispose();
    }
}
