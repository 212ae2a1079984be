using System.Numerics;

namespace Platform.Hosting;

/// <summary>
/// A fingerprint of a scene's state, for telling whether two runs went the same way: the clock, and every active
/// object in the order of the hierarchy with its name and its world position and rotation rounded to
/// <see cref="Step"/>, so that the last bits of a float do not count but any visible difference does. A game adds
/// its own state (its board, its score) with the <c>Add</c> calls. The hash is FNV-1a over the values, the same in
/// every process (unlike <see cref="HashCode"/>, which is seeded per process).
/// </summary>
public sealed class SceneHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>Positions and quaternion parts are rounded to thousandths.</summary>
    public const float Step = 1e-3f;

    public ulong Value { get; private set; } = OffsetBasis;

    /// <summary>The clock, the active objects and their placement.</summary>
    public static SceneHash Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return new SceneHash().AddClock(world.Clock).AddObjects(world);
    }

    /// <summary>
    /// Adds the eight bytes of <paramref name="value"/>, low byte first. A zero byte leaves FNV-1a's xor as it was,
    /// so the high zero bytes of a small value are one multiplication by the prime's power instead of a step each: the
    /// same hash, several times faster over a scene's small counts, names and rounded positions.
    /// </summary>
    public SceneHash Add(long value)
    {
        var h = Value;
        var bits = (ulong)value;
        var bytes = (71 - BitOperations.LeadingZeroCount(bits)) >> 3;
        for (var i = 0; i < bytes; i++)
        {
            h ^= (byte)(bits >> (8 * i));
            h *= Prime;
        }
        Value = h * PrimePowers[8 - bytes];
        return this;
    }

    /// <summary>The prime to the powers 0 to 8, modulo 2^64 as the hash multiplies.</summary>
    private static readonly ulong[] PrimePowers = MakePowers();

    private static ulong[] MakePowers()
    {
        var powers = new ulong[9];
        powers[0] = 1;
        for (var i = 1; i < powers.Length; i++) powers[i] = powers[i - 1] * Prime;
        return powers;
    }

    public SceneHash Add(bool value) => Add(value ? 1L : 0L);

    public SceneHash Add(string? text)
    {
        if (text is null) return Add(-1L);
        Add(text.Length);
        foreach (var c in text) Add(c);
        return this;
    }

    /// <summary>Adds <paramref name="value"/> rounded to <see cref="Step"/>; not-a-number counts as one value.</summary>
    public SceneHash Add(float value) => Add(float.IsNaN(value) ? long.MinValue : (long)MathF.Round(value / Step));

    public SceneHash Add(Vector3 v) => Add(v.X).Add(v.Y).Add(v.Z);

    /// <summary>Adds a rotation; q and -q are the same rotation and hash the same.</summary>
    public SceneHash Add(Quaternion q)
    {
        if (q.W < 0 || (q.W == 0 && (q.X < 0 || (q.X == 0 && (q.Y < 0 || (q.Y == 0 && q.Z < 0)))))) q = -q;
        return Add(q.X).Add(q.Y).Add(q.Z).Add(q.W);
    }

    public SceneHash AddClock(GameClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        return Add(clock.FrameCount).Add(clock.Ticks);
    }

    /// <summary>Every object active in the hierarchy, depth first from the roots: its depth, name, position and rotation.</summary>
    public SceneHash AddObjects(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var root in world.Roots) AddTree(root.Transform, 0);
        return this;
    }

    private void AddTree(Transform t, int depth)
    {
        var g = t.GameObject;
        if (g.IsDestroyed || !g.ActiveInHierarchy) return;
        Add(depth).Add(g.Name).Add(t.Position).Add(t.Rotation);
        var n = t.ChildCount;
        for (var i = 0; i < n; i++) AddTree(t.GetChild(i), depth + 1);
    }
}
