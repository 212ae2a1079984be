namespace Platform.Raylib;

/// <summary>The windowed host: a native window that fills the input model, runs the frame loop and draws the world.</summary>
public sealed class WindowHost
{
}
