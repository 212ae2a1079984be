namespace Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at the object's world placement while the object is active. Reading
/// <see cref="Material"/> gives this renderer its own copy of the shared material, so that changing it (a fade, a
/// flash) touches no other object.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? instance;

    public Mesh? Mesh { get; set; }

    public Material? SharedMaterial { get; set; }

    public Material Material
    {
        get
        {
            if (instance is null)
            {
                var shared = SharedMaterial ?? throw new InvalidOperationException($"{Name} has no material to copy.");
                instance = shared.Clone();
                SharedMaterial = instance;
            }
            return instance;
        }
        set { instance = value; SharedMaterial = value; }
    }

    public bool CastShadows { get; set; } = true;

    /// <summary>
    /// Casts its shadow from where it stood when this was switched on, while its place stays: a small idle motion
    /// about its own pivot (a crown's sway) leaves the shadow as it was, so that the shadow map of what stands still
    /// keeps it and nothing is drawn again for it. Once it is moved (or this is switched off) the shadow follows.
    /// </summary>
    public bool ShadowAtRest { get; set; }

    // What the window's render queues worked out for this renderer last time; made when it is first drawn, so that the
    // tens of thousands of hidden pieces of a level cost nothing for it.
    internal DrawnState? drawn;

    // The world's list holds the renderers that are active and enabled, so that the window walks only what may be
    // drawn: a level keeps tens of thousands of hidden pieces (ghosts, walls, track ends) waiting to be switched on.
    protected override void OnEnabled() => World.Renderers.Add(this);

    protected override void OnDisabled() => World.Renderers.Remove(this);

    protected override void OnDestroy() => World.Renderers.Remove(this);
}

/// <summary>
/// What the window's render queues keep of a renderer from one frame to the next while its placement and mesh stay:
/// the world placement and box, and the group it joined in each of two queues (the view's and the shadow casters').
/// The field stands still, so a still renderer costs a frame a version check instead of a box and a table look-up.
/// </summary>
internal sealed class DrawnState
{
    public int Version = -1;
    public Mesh? Mesh;
    public System.Numerics.Matrix4x4 Matrix;
    public System.Numerics.Vector3 Center, Extents;
    public object? Group0, Group1;

    /// <summary>The placement its shadow is cast from: <see cref="Matrix"/>, or its rest (see <see cref="MeshRenderer.ShadowAtRest"/>).</summary>
    public System.Numerics.Matrix4x4 ShadowMatrix;

    /// <summary>The world's frame in which its shadow's placement (or mesh) last changed.</summary>
    public long ShadowMoved = long.MinValue / 2;
}
