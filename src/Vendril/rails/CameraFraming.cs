using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// Fits the game camera's field of view to the window's shape: a wide window keeps <see cref="BaseFieldOfView"/>,
/// a narrow one widens the view until <see cref="MinWidth"/> world units fit across the screen at
/// <see cref="Distance"/>, the distance from the camera to the point it follows. Only the projection changes; the
/// camera's position stays the tracer's. It also runs while the game is paused, so a window resized then is framed
/// for its new shape at once.
/// </summary>
[RunWhilePaused]
public sealed class CameraFraming : Component
{
    internal Camera? camera;

    /// <summary>Vertical field of view of a wide window, degrees.</summary>
    public float BaseFieldOfView { get; set; } = 50f;

    /// <summary>World units that must fit across the screen at <see cref="Distance"/>.</summary>
    public float MinWidth { get; set; } = 12f;

    public float Distance { get; set; } = 18f;

    /// <summary>The vertical field of view for a window of <paramref name="aspect"/> (width over height).</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (!(aspect > 0) || !float.IsFinite(aspect)) return BaseFieldOfView;
        var needed = 2 * MathF.Atan(MinWidth / 2 / Distance / aspect) * MathUtil.Rad2Deg;
        return MathF.Max(BaseFieldOfView, needed);
    }

    protected override void OnStart() => Fit();

    protected override void OnUpdate() => Fit();

    private void Fit()
    {
        if (camera is null) return;
        var size = World.ScreenSize;
        camera.FieldOfView = FieldOfViewFor(size.Y > 0 ? size.X / size.Y : 0);
    }
}
