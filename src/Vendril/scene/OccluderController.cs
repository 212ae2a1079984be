using Platform;
using Platform.Physics;

/// <summary>
/// On the object of a trigger volume (usually stretched by a <see cref="PivotColliderController"/>): every
/// <see cref="OccludeeController"/> whose collider enters the volume fades to <see cref="Transparency"/>, and back
/// to its own alpha when it leaves. Only the entering collider's own object counts, not its parents. The volume
/// needs a rigid body (a kinematic one will do) to meet static scenery.
/// </summary>
public sealed class OccluderController : Component
{
    private float m_transparency = 0.2f;

    /// <summary>The alpha of what stands inside the volume, 0 to 1 (scene setting).</summary>
    public float Transparency { get => m_transparency; set => m_transparency = Math.Clamp(value, 0f, 1f); }

    protected override void OnTriggerEnter(Collider other) => other.GameObject.GetComponent<OccludeeController>()?.ChangeAlpha(m_transparency);

    protected override void OnTriggerExit(Collider other) => other.GameObject.GetComponent<OccludeeController>()?.ChangeAlpha2Original();
}
