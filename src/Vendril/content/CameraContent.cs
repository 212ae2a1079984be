using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The game camera of the scene "Main": above and behind the worker, looking down at 55 degrees, with the tracer
/// that keeps it at that offset from the worker (or from a station it is showing). In the portrait window it shows
/// about eight and a half cells across, and it looks a little ahead of the worker along +x, where the line runs
/// from the start, so that the end of the first line and a crash there stay in the picture.
/// </summary>
public static class CameraContent
{
    /// <summary>Pitch of the camera, degrees below the horizon.</summary>
    public const float Pitch = 55f;

    /// <summary>Distance from the camera to what it looks at.</summary>
    public const float Distance = 29f;

    /// <summary>Vertical field of view, degrees.</summary>
    public const float FieldOfView = 28f;

    /// <summary>Where the camera looks, from the worker: two cells ahead along +x and one and a half into the field.</summary>
    public static readonly Vector3 LookAhead = new(2f, 0, 1.5f);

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
        var tracer = go.AddComponent<CameraTracer>();
        tracer.Player = player;
        tracer.Camera = camera;
        return tracer;
    }
}
