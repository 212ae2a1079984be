using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The flash of the explosion: a glowing ball that swells from <see cref="StartScale"/> to <see cref="EndScale"/>
/// and fades out over <see cref="FlashTime"/> seconds each time the object comes on. It is placed the moment the
/// object is switched on, so the frame of the crash already shows it at its first size. The fire, sparks and smoke
/// are particle emitters among the object's children that play when it comes on.
/// </summary>
public sealed class ExplosionBurst : Component
{
    public float FlashTime { get; set; } = 0.35f;

    public float StartScale { get; set; } = 0.9f;

    public float EndScale { get; set; } = 2.6f;

    /// <summary>Alpha of the flash at its start.</summary>
    public float FlashAlpha { get; set; } = 0.9f;

    /// <summary>The glowing ball, set in the scene; its material is its own.</summary>
    public MeshRenderer? Flash { get; set; }

    private float time;

    /// <summary>Seconds since the object came on.</summary>
    public float Age => time;

    protected override void OnEnabled()
    {
        time = 0;
        Place();
    }

    protected override void OnUpdate()
    {
        time += World.Clock.DeltaTime;
        Place();
    }

    private void Place()
    {
        if (Flash is null || Flash.IsDestroyed) return;
        var k = FlashTime > 0 ? Math.Clamp(time / FlashTime, 0f, 1f) : 1f;
        // Swells fast, then slows; fades as it swells.
        var grow = 1 - (1 - k) * (1 - k);
        Flash.Transform.LocalScale = new Vector3(StartScale + (EndScale - StartScale) * grow);
        var c = Flash.Material.Color;
        var alpha = FlashAlpha * (1 - k) * (1 - k);
        if (c.A != alpha) Flash.Material.Color = c.WithAlpha(alpha);
    }
}
