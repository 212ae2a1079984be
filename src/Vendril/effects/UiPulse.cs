using System.Numerics;
using Platform;

namespace Vendril;

/// <summary>
/// Makes a screen element breathe: its scale swings gently about its pivot while it is shown, on game time, so a
/// call to action catches the eye. The element's rectangle, and so what a press hits, stays where it is laid out.
/// </summary>
public sealed class UiPulse : Component
{
    /// <summary>Breaths a second.</summary>
    public float Rate { get; set; } = 1.1f;

    /// <summary>How far the scale swings either way of 1.</summary>
    public float Amount { get; set; } = 0.06f;

    private float phase;

    protected override void OnEnabled() => phase = 0;

    protected override void OnUpdate()
    {
        phase += Time.DeltaTime * Rate;
        phase -= MathF.Floor(phase);
        var s = 1 + Amount * MathF.Sin(phase * MathF.Tau);
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
