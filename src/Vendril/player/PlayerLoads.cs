using Platform;

namespace Vendril;

/// <summary>
/// The stack of rail loads on the worker's back and the anchors they sit on, the first at the bottom. A load
/// beyond the last anchor sits on the last one too.
/// </summary>
public sealed class PlayerLoads : Component
{
    internal List<Transform> loadParents = new();
    private readonly Stack<Load> _loads = new();
    internal Prototype? load;

    /// <summary>The anchor where the next load goes.</summary>
    public Transform Target
    {
        get
        {
            if (loadParents.Count == 0) throw new IndexOutOfRangeException($"The load stack on {Name} has no anchor to put a load on.");
            return loadParents[Math.Min(loadParents.Count - 1, _loads.Count)];
        }
    }

    public int LoadsCount => _loads.Count;

    /// <summary>Makes <paramref name="v"/> loads from the prototype and stacks them; none for 0 or less.</summary>
    public void InitLoad(int v)
    {
        if (v <= 0) return;
        if (load is null) throw new InvalidOperationException($"The load stack on {Name} has no load prototype set in the scene.");
        for (var i = 0; i < v; i++) AddLoad(World.Instantiate<Load>(load));
    }

    /// <summary>Puts <paramref name="load"/> on the anchor for the current count, snapped onto it, and pushes it.</summary>
    public void AddLoad(Load load)
    {
        ArgumentNullException.ThrowIfNull(load);
        var anchor = Target;
        var t = load.Transform;
        // Its own size stays, whatever the scale of the figure that carries the anchors.
        t.SetParent(anchor, true);
        t.LocalPosition = System.Numerics.Vector3.Zero;
        t.LocalRotation = System.Numerics.Quaternion.Identity;
        _loads.Push(load);
    }

    /// <summary>Pops the top load. The stack must not be empty.</summary>
    public Load Consume() => _loads.Pop();
}
