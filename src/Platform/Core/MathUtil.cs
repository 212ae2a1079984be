using System.Numerics;

namespace Platform;

/// <summary>Angle and rotation helpers that follow the engine's axes: Euler degrees applied z, then x, then y.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), that <see cref="FromEuler(Vector3)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var f = Rotate(Vector3.UnitZ, q);
        var r = Rotate(Vector3.UnitX, q);
        var u = Rotate(Vector3.UnitY, q);
        float x, y, z;
        var sx = Math.Clamp(-f.Y, -1f, 1f);
        if (MathF.Abs(sx) > 0.99999f)
        {
            // Looking straight up or down: roll and yaw share one axis, so put it all in yaw.
            x = MathF.Asin(sx);
            z = 0;
            y = MathF.Atan2(-r.Z, r.X);
        }
        else
        {
            x = MathF.Asin(sx);
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        // Round-off can leave 359.99997 for what is 0; keep whole angles whole.
        if (360f - d < 1e-4f) d = 0;
        return MathF.Abs(d) < 1e-4f ? 0 : d;
    }

    /// <summary>Signed difference b - a of two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        var d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>A rotation whose forward is <paramref name="forward"/> and whose up is as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward parallel to up: pick any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // The vector helpers below are written out in plain float arithmetic rather than taken from System.Numerics,
    // whose versions pick their instructions by what the processor offers (fused multiply-adds): inlined into the
    // engine's precompiled code, such a method makes the runtime throw that code away and compile it again at its
    // first call, as the first level start would otherwise do for the camera, the animator and the worker.

    /// <summary><paramref name="a"/> + (<paramref name="b"/> − <paramref name="a"/>) × <paramref name="t"/>, per component.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary><paramref name="a"/> + (<paramref name="b"/> − <paramref name="a"/>) × <paramref name="t"/>, per component.</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);

    /// <summary><paramref name="v"/> turned by the unit quaternion <paramref name="q"/>.</summary>
    public static Vector3 Rotate(Vector3 v, Quaternion q)
    {
        // v + w·t + q×t, with t = 2·(q×v).
        var tx = 2 * (q.Y * v.Z - q.Z * v.Y);
        var ty = 2 * (q.Z * v.X - q.X * v.Z);
        var tz = 2 * (q.X * v.Y - q.Y * v.X);
        return new Vector3(
            v.X + q.W * tx + (q.Y * tz - q.Z * ty),
            v.Y + q.W * ty + (q.Z * tx - q.X * tz),
            v.Z + q.W * tz + (q.X * ty - q.Y * tx));
    }

    /// <summary>
    /// The rotation <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/> along the shorter
    /// arc at an even angular speed; nearly equal rotations are mixed linearly. Not normalised, like the inputs' mix.
    /// </summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        var cos = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        var sign = 1f;
        if (cos < 0) { cos = -cos; sign = -1f; }
        float wa, wb;
        if (cos > 1 - 1e-6f)
        {
            wa = 1 - t;
            wb = t;
        }
        else
        {
            var angle = MathF.Acos(cos);
            var inverse = 1 / MathF.Sin(angle);
            wa = MathF.Sin((1 - t) * angle) * inverse;
            wb = MathF.Sin(t * angle) * inverse;
        }
        wb *= sign;
        return new Quaternion(wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W);
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>Rounds each component to <paramref name="digits"/> decimals; tests and grid code use it to compare placements.</summary>
    public static Vector3 Round(Vector3 v, int digits = 4) =>
        new(MathF.Round(v.X, digits), MathF.Round(v.Y, digits), MathF.Round(v.Z, digits));
}
