using System.Numerics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Keeps a screen UI element (its rect's pivot) on the screen point where the main camera shows a 3D point: the
/// position of <see cref="Target"/> plus <see cref="WorldOffset"/>, or <see cref="WorldPoint"/> when there is no
/// target. While the point lies behind the camera the element is neither drawn nor pressed. It follows in the
/// present stage of the late phase, after the camera has moved.
/// </summary>
[RunIn(LateStage.Present)]
public sealed class WorldSpaceLabel : Component
{
    private Camera? camera;

    public Transform? Target { get; set; }

    public Vector3 WorldOffset { get; set; }

    public Vector3 WorldPoint { get; set; }

    /// <summary>The camera to project with; the scene's main camera when not set.</summary>
    public Camera? Camera { get; set; }

    /// <summary>False while the point is behind the camera or there is no camera.</summary>
    public bool IsOnScreen { get; private set; }

    protected override void OnEnabled()
    {
        UiSystem.For(World).Register(this);
        Refresh();
    }

    protected override void OnDisabled() => UiSystem.For(World).Unregister(this);

    protected override void OnLateUpdate() => Refresh();

    /// <summary>Moves the element onto the point's screen position now.</summary>
    public void Refresh()
    {
        var cam = Camera ?? MainCamera();
        var rect = GameObject.GetComponent<RectTransform>();
        if (cam is null || rect is null || Target is { GameObject.IsDestroyed: true }) { IsOnScreen = false; return; }
        var point = Target is not null ? Target.Position + WorldOffset : WorldPoint;
        var screen = Projection.WorldToScreen(cam, point, World.ScreenSize);
        if (screen is not { } window) { IsOnScreen = false; return; }
        IsOnScreen = true;
        rect.Position = Screen.ToWindow(window, World.ScreenSize.Y);
    }

    private Camera? MainCamera()
    {
        if (camera is { IsActiveAndEnabled: true }) return camera;
        camera = Rendering.Camera.Main(World);
        return camera;
    }
}
