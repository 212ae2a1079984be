using System.Numerics;
using Platform.Rendering;

namespace Platform.Raylib;

/// <summary>
/// The view and projection the window draws with, in System.Numerics' row-vector form (p × View × Projection).
/// The game's axes are left-handed (+x right, +y up, +z away from a camera looking along +z) and OpenGL's are
/// right-handed, so the view maps the camera's forward to GL's -z while keeping right and up: a mirror, which is why
/// the renderer swaps the culled face. The mapping is the one of <see cref="Projection.WorldToScreen"/>.
/// </summary>
public readonly struct ViewMath
{
    public ViewMath(Vector3 position, Quaternion rotation, float fieldOfView, float near, float far, float aspect)
        : this(position, rotation, near, far, Perspective(fieldOfView, near, far, aspect))
    {
    }

    private ViewMath(Vector3 position, Quaternion rotation, float near, float far, Matrix4x4 projection)
    {
        Position = position;
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Near = near;
        Far = far;

        var r = Right; var u = Up; var b = -Forward;
        View = new Matrix4x4(
            r.X, u.X, b.X, 0,
            r.Y, u.Y, b.Y, 0,
            r.Z, u.Z, b.Z, 0,
            -Vector3.Dot(r, position), -Vector3.Dot(u, position), -Vector3.Dot(b, position), 1);
        Projection = projection;
        ViewProjection = View * Projection;
    }

    /// <summary>A view along parallel rays (a directional light's), <paramref name="halfSize"/> to each side.</summary>
    public static ViewMath Orthographic(Vector3 position, Quaternion rotation, float halfSize, float near, float far) =>
        new(position, rotation, near, far, new Matrix4x4(
            1 / halfSize, 0, 0, 0,
            0, 1 / halfSize, 0, 0,
            0, 0, -2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1));

    private static Matrix4x4 Perspective(float fieldOfView, float near, float far, float aspect)
    {
        var f = 1f / MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    public static ViewMath Of(Camera camera, float aspect)
    {
        var t = camera.Transform;
        return new ViewMath(t.Position, t.Rotation, camera.FieldOfView, camera.Near, camera.Far, aspect);
    }

    public Vector3 Position { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public Vector3 Forward { get; }
    public float Near { get; }
    public float Far { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }

    /// <summary>Distance of a point in front of the camera along its forward axis.</summary>
    public float Depth(Vector3 p) => Vector3.Dot(p - Position, Forward);
}

/// <summary>The six planes of a view volume, each facing inwards, for culling boxes that cannot be seen.</summary>
public readonly struct Frustum
{
    private readonly Vector4 p0, p1, p2, p3, p4, p5;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        // Row-vector form: clip = p × M, so GL's rows are M's columns.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p0 = c3 + c0; p1 = c3 - c0; p2 = c3 + c1; p3 = c3 - c1; p4 = c3 + c2; p5 = c3 - c2;
    }

    /// <summary>True unless the box of <paramref name="center"/> ± <paramref name="extents"/> lies wholly outside one plane.</summary>
    public bool Intersects(Vector3 center, Vector3 extents) =>
        Inside(p0, center, extents) && Inside(p1, center, extents) && Inside(p2, center, extents) &&
        Inside(p3, center, extents) && Inside(p4, center, extents) && Inside(p5, center, extents);

    private static bool Inside(Vector4 plane, Vector3 c, Vector3 e)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        return Vector3.Dot(n, c) + plane.W >= -Vector3.Dot(Vector3.Abs(n), e);
    }

    /// <summary>The world box of a local box placed by <paramref name="world"/> (centre and half extents).</summary>
    public static (Vector3 Center, Vector3 Extents) WorldBox(in BoundingBox local, in Matrix4x4 world)
    {
        var c = Vector3.Transform(local.Center, world);
        var e = local.Extents;
        var ex = MathF.Abs(world.M11) * e.X + MathF.Abs(world.M21) * e.Y + MathF.Abs(world.M31) * e.Z;
        var ey = MathF.Abs(world.M12) * e.X + MathF.Abs(world.M22) * e.Y + MathF.Abs(world.M32) * e.Z;
        var ez = MathF.Abs(world.M13) * e.X + MathF.Abs(world.M23) * e.Y + MathF.Abs(world.M33) * e.Z;
        return (c, new Vector3(ex, ey, ez));
    }
}
