using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The sway of a crown's leaves: every frame turns its own transform a little about its start rotation, on a slow
/// sine whose phase comes from where the tree stands, so neighbours do not sway in step. Switch it off to take over
/// the rotation. While it sways, the leaves' shadow stays where they stand at rest (the sway is too small to show in
/// it), so the window draws it with what stands still. Whatever has to find the crown (a collider) belongs on the
/// still object above the leaves, which the sway does not move.
/// </summary>
public sealed class TreeSway : Component
{
    private Quaternion startRotation;
    private float phase;

    /// <summary>Largest lean in degrees.</summary>
    public float Amplitude { get; set; } = 4f;

    /// <summary>The lean along x, as a share of <see cref="Amplitude"/> (the lean along z).</summary>
    public const float SideLean = 0.6f;

    /// <summary>Sway cycles per second.</summary>
    public float Frequency { get; set; } = 0.35f;

    protected override void OnEnabled() => Shadow(true);

    protected override void OnDisabled() => Shadow(false);

    private void Shadow(bool atRest)
    {
        if (GameObject.GetComponent<MeshRenderer>() is { } crown) crown.ShadowAtRest = atRest;
    }

    protected override void OnStart()
    {
        startRotation = Transform.LocalRotation;
        var p = Transform.Position;
        phase = p.X * 1.7f + p.Z * 2.3f;
    }

    protected override void OnUpdate()
    {
        var t = (float)Time.Time * Frequency * MathF.Tau + phase;
        var lean = MathUtil.FromEuler(MathF.Sin(t) * Amplitude, 0, MathF.Sin(t * 0.7f + 1f) * Amplitude * SideLean);
        Transform.LocalRotation = startRotation * lean;
    }
}
