using Platform;
using Platform.Rendering;

/// <summary>
/// Something that may stand in the way of the view and fades its own material's alpha (or that of
/// the <see cref="Renderer"/> it is given) when told to (by an
/// <see cref="OccluderController"/>). It fades a material instance of its own, so nothing that shares the material
/// changes with it; the material is drawn see-through while its alpha is below 1.
/// <para>
/// Every <see cref="ChangeAlpha"/> starts a fade routine of its own and leaves those already running. A routine makes
/// its first step at once, inside the call, then one step at the end of every frame (after the late updates) while the
/// alpha is still on its side of the target, which it reads afresh at each step; one that finds the target behind it
/// ends. Routines end when the object is deactivated or destroyed.
/// </para>
/// </summary>
public sealed class OccludeeController : Component
{
    /// <summary>Text of the error written at start when there is nothing to fade (after the object's name).</summary>
    public const string MissingMaterial = " needs Renderer and Material for occulusion.";

    private float m_step = 0.01f;
    private float m_targetAlpha = 1f;
    private float m_originalAlpha = 1f;
    private Material? m_material;
    private readonly List<bool> m_fadesDown = new();
    private bool m_subscribed;

    /// <summary>The renderer whose material fades: the object's own unless set before the start (scene setting).</summary>
    public MeshRenderer? Renderer { get; set; }

    /// <summary>Alpha change per step (scene setting).</summary>
    public float Step { get => m_step; set => m_step = value; }

    /// <summary>The alpha that fades are heading for now.</summary>
    public float TargetAlpha => m_targetAlpha;

    /// <summary>The alpha the material had at start, to which <see cref="ChangeAlpha2Original"/> returns.</summary>
    public float OriginalAlpha => m_originalAlpha;

    /// <summary>The faded material instance, or null before the start or without a renderer.</summary>
    public Material? Material => m_material;

    /// <summary>Fade routines running now.</summary>
    public int RunningFades => m_fadesDown.Count;

    protected override void OnStart()
    {
        var renderer = Renderer ?? GameObject.GetComponent<MeshRenderer>();
        if (renderer is { SharedMaterial: not null }) m_material = renderer.Material;
        if (m_material is null)
        {
            Log.Error(Name + MissingMaterial);
            return;
        }
        m_originalAlpha = m_material.Color.A;
    }

    /// <summary>Heads for <paramref name="targetAlpha"/> and starts a fade routine towards it.</summary>
    public void ChangeAlpha(float targetAlpha)
    {
        m_targetAlpha = targetAlpha;
        if (m_material is null || !IsActiveAndEnabled) return;
        var down = m_material.Color.A > m_targetAlpha;
        if (!Advance(down)) return;
        m_fadesDown.Add(down);
        if (m_subscribed) return;
        World.FrameEnded += OnFrameEnded;
        m_subscribed = true;
    }

    public void ChangeAlpha2Original() => ChangeAlpha(m_originalAlpha);

    /// <summary>One step of a routine: false, and no change, once the alpha is no longer on its side of the target.</summary>
    private bool Advance(bool down)
    {
        var color = m_material!.Color;
        if (down ? !(color.A > m_targetAlpha) : !(color.A < m_targetAlpha)) return false;
        m_material.Color = color with { A = down ? color.A - m_step : color.A + m_step };
        return true;
    }

    private void OnFrameEnded(World world)
    {
        var n = m_fadesDown.Count;
        var write = 0;
        for (var i = 0; i < n; i++)
        {
            var down = m_fadesDown[i];
            if (Advance(down)) m_fadesDown[write++] = down;
        }
        m_fadesDown.RemoveRange(write, n - write);
        if (m_fadesDown.Count == 0) StopRoutines();
    }

    private void StopRoutines()
    {
        m_fadesDown.Clear();
        if (!m_subscribed) return;
        World.FrameEnded -= OnFrameEnded;
        m_subscribed = false;
    }

    protected override void OnDisabled() => StopRoutines();
}
