using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>
/// Where the triggers without a dynamic body stand, filed by their bounds in square columns of the ground plane
/// (x and z). They stay out of the physics engine, which never solves a trigger: a trigger that moves every step (a
/// swaying crown, a stretched line of sight) costs a few comparisons here instead of the engine's tree rebuild and
/// pair bookkeeping. A query returns each trigger whose bounds overlap the box once, in the order they were filed.
/// </summary>
internal sealed class TriggerGrid
{
    /// <summary>Edge of a column, in world units.</summary>
    private const float ColumnSize = 4f;

    /// <summary>Triggers spanning more columns than this are kept aside and tested by every query.</summary>
    private const int MaxColumns = 64;

    private readonly Dictionary<long, List<Collider>> columns = new();
    private readonly List<Collider> wide = new();
    private int stamp;

    public void Add(Collider c)
    {
        Cover(c.LooseBox, out var x0, out var z0, out var x1, out var z1);
        c.GridX0 = x0; c.GridZ0 = z0; c.GridX1 = x1; c.GridZ1 = z1;
        File(c, add: true);
    }

    public void Remove(Collider c) => File(c, add: false);

    /// <summary>Refiles a trigger whose bounds changed; one that stays in its columns costs nothing.</summary>
    public void Move(Collider c)
    {
        Cover(c.LooseBox, out var x0, out var z0, out var x1, out var z1);
        if (x0 == c.GridX0 && z0 == c.GridZ0 && x1 == c.GridX1 && z1 == c.GridZ1) return;
        File(c, add: false);
        c.GridX0 = x0; c.GridZ0 = z0; c.GridX1 = x1; c.GridZ1 = z1;
        File(c, add: true);
    }

    /// <summary>Adds to <paramref name="hits"/> the triggers whose bounds overlap <paramref name="box"/>.</summary>
    public void Query(in JBoundingBox box, List<Collider> hits)
    {
        var mark = ++stamp;
        foreach (var c in wide) Hit(c, box, mark, hits);
        Cover(box, out var x0, out var z0, out var x1, out var z1);
        if (IsWide(x0, z0, x1, z1))
        {
            foreach (var list in columns.Values)
                foreach (var c in list) Hit(c, box, mark, hits);
            return;
        }
        for (var x = x0; x <= x1; x++)
            for (var z = z0; z <= z1; z++)
            {
                if (!columns.TryGetValue(Key(x, z), out var list)) continue;
                foreach (var c in list) Hit(c, box, mark, hits);
            }
    }

    public void Clear()
    {
        columns.Clear();
        wide.Clear();
    }

    private static void Hit(Collider c, in JBoundingBox box, int mark, List<Collider> hits)
    {
        if (c.GridStamp == mark) return;
        c.GridStamp = mark;
        if (!JBoundingBox.Disjoint(c.LooseBox, box)) hits.Add(c);
    }

    private void File(Collider c, bool add)
    {
        if (IsWide(c.GridX0, c.GridZ0, c.GridX1, c.GridZ1))
        {
            if (add) wide.Add(c);
            else wide.Remove(c);
            return;
        }
        for (var x = c.GridX0; x <= c.GridX1; x++)
            for (var z = c.GridZ0; z <= c.GridZ1; z++)
            {
                var key = Key(x, z);
                if (add)
                {
                    if (!columns.TryGetValue(key, out var list)) columns[key] = list = new List<Collider>(4);
                    list.Add(c);
                }
                else if (columns.TryGetValue(key, out var list)) list.Remove(c);
            }
    }

    private static bool IsWide(int x0, int z0, int x1, int z1) => (long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxColumns;

    private static void Cover(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Column(box.Min.X);
        z0 = Column(box.Min.Z);
        x1 = Column(box.Max.X);
        z1 = Column(box.Max.Z);
    }

    private static int Column(float v)
    {
        var c = MathF.Floor(v / ColumnSize);
        // Bounds far out (or not a number) share the outermost columns, which keeps the loops short.
        return float.IsNaN(c) ? 0 : (int)Math.Clamp(c, -1_000_000f, 1_000_000f);
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
