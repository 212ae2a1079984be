/*
 * Rejects a non-finite value by throwing before Transform's local setters store it, so the old
 * placement survives.
 */
using System.Diagnostics;
using System.Numerics;

namespace Platform;

/// <summary>Debug-build guards against NaN and infinite values reaching the scene. Compiled out of release builds.</summary>
public static class DebugCheck
{
    /// <summary>
    /// Callers compiled without DEBUG drop the call and its argument evaluation, so arguments must
    /// carry no needed side effects.
    /// </summary>
    [Conditional("DEBUG")]
    public static void Finite(float v, string what)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"{what} is not a finite number: {v}.", what);
    }

    [Conditional("DEBUG")]
    public static void Finite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} is not finite: {v}.", what);
    }

    [Conditional("DEBUG")]
    public static void Finite(Quaternion q, string what)
    {
        // Length is not checked: (0, 0, 0, 2) passes, and Transform normalises it afterwards.
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new ArgumentException($"{what} is not finite: {q}.", what);
    }
}
