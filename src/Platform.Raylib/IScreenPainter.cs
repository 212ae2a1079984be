namespace Platform.Raylib;

/// <summary>
/// Draws on top of the 3D view, in window pixels, after the scene and before the frame is shown. The window host
/// calls every painter it was given, in order, inside its drawing pass (Raylib's BeginDrawing is active).
/// </summary>
public interface IScreenPainter
{
    void Paint(World world, int width, int height);
}
