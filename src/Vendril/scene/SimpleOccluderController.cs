using Platform;
using Platform.Physics;
using Platform.Rendering;

/// <summary>
/// The simple see-through volume: whatever renderer enters it shows <see cref="Transparency"/> at once, and
/// <see cref="Opaque"/> once it has left, on a material instance of its own; nothing is needed on that object.
/// </summary>
public sealed class SimpleOccluderController : Component
{
    private float m_transparency = 0.2f;
    private float m_opaque = 1f;

    /// <summary>The alpha inside the volume, 0 to 1 (scene setting).</summary>
    public float Transparency { get => m_transparency; set => m_transparency = Math.Clamp(value, 0f, 1f); }

    /// <summary>The alpha after leaving it, 0 to 1 (scene setting).</summary>
    public float Opaque { get => m_opaque; set => m_opaque = Math.Clamp(value, 0f, 1f); }

    protected override void OnTriggerEnter(Collider other) => ChangeAlpha(other.GameObject.GetComponent<MeshRenderer>(), m_transparency);

    protected override void OnTriggerExit(Collider other) => ChangeAlpha(other.GameObject.GetComponent<MeshRenderer>(), m_opaque);

    private static void ChangeAlpha(MeshRenderer? renderer, float targetAlpha)
    {
        if (renderer?.SharedMaterial is null) return;
        var material = renderer.Material;
        material.Color = material.Color with { A = targetAlpha };
    }
}
