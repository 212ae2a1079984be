using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The game camera of the scene "Main": above and behind the worker, looking down at 55 degrees, with the tracer
/// that keeps it at that offset from the worker (or from a station it is showing). It looks ahead of the worker,
/// a little along +x, where the line runs from the start, and into the field along +z, where the stations lie: the
/// worker stands a little below the middle of the picture, and near the field's edge the camera stops short of the
/// lake behind, so the field fills the screen and the end of the first line with its ghosts stays in view. A portrait window widens the view
/// until twelve cells fit across (<see cref="CameraFraming"/>); a wide one keeps 50 degrees.
/// </summary>
public static class CameraContent
{
    /// <summary>Pitch of the camera, degrees below the horizon.</summary>
    public const float Pitch = 55f;

    /// <summary>Distance from the camera to what it looks at.</summary>
    public const float Distance = 18f;

    /// <summary>Vertical field of view of a wide window, degrees.</summary>
    public const float FieldOfView = 50f;

    /// <summary>World units that fit across a narrow window at the distance of what the camera follows.</summary>
    public const float MinWidth = 12f;

    /// <summary>Where the camera looks, from the worker: two and a quarter cells along +x and three and a quarter into the field.</summary>
    public static readonly Vector3 LookAhead = new(2.25f, 0, 3.25f);

    /// <summary>Camera offset from the worker (or whatever it follows).</summary>
    public static Vector3 Offset => LookAhead + new Vector3(0, Distance * MathF.Sin(Pitch * MathUtil.Deg2Rad), -Distance * MathF.Cos(Pitch * MathUtil.Deg2Rad));

    /// <summary>
    /// Builds the camera looking just ahead of <paramref name="player"/> from <see cref="Offset"/>. The tracer takes its offset
    /// from these two placements at start, so the worker must stand where it starts by then.
    /// </summary>
    public static CameraTracer Create(GameObject? player, Transform? parent = null)
    {
        var go = new GameObject("Main Camera", parent);
        go.Transform.Position = (player?.Transform.Position ?? Vector3.Zero) + Offset;
        go.Transform.EulerAngles = new Vector3(Pitch, 0, 0);
        var camera = go.AddComponent<Camera>();
        camera.FieldOfView = FieldOfView;
        camera.Far = 120f;
        camera.Background = Color.Hex("#BFE4F2");
        var framing = go.AddComponent<CameraFraming>();
        framing.camera = camera;
        framing.BaseFieldOfView = FieldOfView;
        framing.MinWidth = MinWidth;
        framing.Distance = Distance;
        var tracer = go.AddComponent<CameraTracer>();
        tracer.Player = player;
        tracer.Camera = camera;
        tracer.NearEdge = -0.5f;
        go.AddComponent<CameraShake>();
        return tracer;
    }
}
