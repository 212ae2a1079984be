using System.Numerics;
using Platform;

namespace Vendril;

/// <summary>The reached station's ring of stars: turns about the vertical and bobs, on game time.</summary>
public sealed class StationSparkle : Component
{
    /// <summary>Degrees per second about the vertical.</summary>
    public const float TurnSpeed = 90f;

    private Vector3 rest;

    protected override void OnStart() => rest = Transform.LocalPosition;

    protected override void OnUpdate()
    {
        var t = (float)Time.Time;
        Transform.LocalEulerAngles = new Vector3(0, t * TurnSpeed % 360f, 0);
        Transform.LocalPosition = rest + new Vector3(0, MathF.Sin(t * 3f) * 0.12f, 0);
    }
}
