using System.Numerics;
using Platform;
using Platform.Physics;

/// <summary>
/// Stretches the box collider of its object between two transforms every frame: the object moves to their midpoint,
/// faces the end with the world's up as up, and the box's length (its z size) becomes their distance. With a zero
/// centre offset and scale 1 the box then reaches exactly from one point to the other, however they move.
/// </summary>
public sealed class PivotColliderController : Component
{
    /// <summary>Text of the error written at start when a point is missing (after the object's name).</summary>
    public const string MissingPoints = " needs both Start and End.";

    private Transform? m_start;
    private Transform? m_end;
    private BoxCollider? m_box;

    /// <summary>One end of the volume, usually the camera (scene setting).</summary>
    public Transform? Start { get => m_start; set => m_start = value; }

    /// <summary>The other end, usually what the camera watches (scene setting).</summary>
    public Transform? End { get => m_end; set => m_end = value; }

    protected override void OnCreate()
    {
        // The box is a required part: one is added when the object has none.
        m_box = GameObject.GetComponent<BoxCollider>() ?? GameObject.AddComponent<BoxCollider>();
    }

    protected override void OnStart()
    {
        if (m_start is null || m_end is null) Log.Error(Name + MissingPoints);
    }

    protected override void OnUpdate()
    {
        if (m_start is null || m_end is null || m_box is null) return;
        if (m_start.GameObject.IsDestroyed || m_end.GameObject.IsDestroyed) return;
        var from = m_start.Position;
        var to = m_end.Position;
        var middle = (from + to) / 2;
        Transform.Position = middle;
        var toward = to - middle;
        // Two points in one place give no direction: the box keeps its heading and shrinks to nothing.
        if (toward.LengthSquared() > 0) Transform.LookRotation(toward, Vector3.UnitY);
        m_box.Size = m_box.Size with { Z = Vector3.Distance(from, to) };
    }
}
