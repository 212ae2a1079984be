using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The camera's projection as the window shows it: the camera looks along its forward axis, its right axis points
/// right on screen and its up axis up. The window's renderer draws with exactly this mapping, so UI that follows a
/// 3D point and tests that look for pixels can use it without a window.
/// </summary>
public static class Projection
{
    /// <summary>Window pixel (origin top-left) of <paramref name="world"/>, or null when it lies behind the near plane.</summary>
    public static Vector2? WorldToScreen(Camera camera, Vector3 world, Vector2 screenSize)
    {
        var t = camera.Transform;
        var d = world - t.Position;
        var rot = t.Rotation;
        var right = MathUtil.Rotate(Vector3.UnitX, rot);
        var up = MathUtil.Rotate(Vector3.UnitY, rot);
        var forward = MathUtil.Rotate(Vector3.UnitZ, rot);
        var z = Vector3.Dot(d, forward);
        if (z <= camera.Near) return null;
        var tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        var aspect = screenSize.X / screenSize.Y;
        var nx = Vector3.Dot(d, right) / (z * tanHalf * aspect);
        var ny = Vector3.Dot(d, up) / (z * tanHalf);
        return new Vector2((nx + 1) * 0.5f * screenSize.X, (1 - ny) * 0.5f * screenSize.Y);
    }
}
