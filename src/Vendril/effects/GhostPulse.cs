using Platform;

namespace Vendril;

/// <summary>
/// Makes every build ghost breathe: the ghosts' shared material swings between a fainter and a stronger glow once
/// a second, on game time, so the offers catch the eye without hiding the ground under them.
/// </summary>
public sealed class GhostPulse : Component
{
    /// <summary>Breaths a second.</summary>
    public const float Rate = 1f;

    protected override void OnUpdate()
    {
        var wave = 0.5f + 0.5f * MathF.Sin((float)Time.Time * Rate * MathF.Tau);
        var alpha = FieldLooks.GhostAlphaLow + (FieldLooks.GhostAlphaHigh - FieldLooks.GhostAlphaLow) * wave;
        FieldLooks.Ghost.Color = FieldLooks.Ghost.Color.WithAlpha(alpha);
    }

    // The material outlives the scene: leave it at its full glow for whoever draws it next.
    protected override void OnDestroy() => FieldLooks.Ghost.Color = FieldLooks.Ghost.Color.WithAlpha(FieldLooks.GhostAlphaHigh);
}
