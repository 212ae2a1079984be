using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Raylib;

/// <summary>
/// Sorts a frame's shadow casters into the groups of those that stand still and those that moved lately (the queue
/// keeps the two apart, see <see cref="Batch.Moving"/>), and says whether the map of the still ones, drawn earlier,
/// still holds: it does while the light's view, the set of still groups and their placements are as they were when
/// it was drawn. A caster that starts or stops moving changes its still group, and so the map, once.
/// </summary>
internal sealed class ShadowCache
{
    private readonly Dictionary<Batch, Held> held = new();
    private readonly List<Batch> drawnStill = new();
    private readonly List<Batch> stale = new(16);
    private Matrix4x4 drawnView;
    private bool everDrawn;
    private long frame;

    public List<Batch> Still { get; } = new();

    /// <summary>Still groups whose placements are remembered now.</summary>
    public int Groups => held.Count;

    public List<Batch> Moving { get; } = new();

    /// <summary>True while the map drawn from <see cref="Still"/> last time is the one this frame needs.</summary>
    public bool StillLayerValid { get; private set; }

    public void Sort(IReadOnlyList<Batch> casters, in Matrix4x4 lightViewProjection)
    {
        frame++;
        Still.Clear();
        Moving.Clear();
        var stillHeld = true;
        for (var i = 0; i < casters.Count; i++)
        {
            var b = casters[i];
            if (b.Moving)
            {
                Moving.Add(b);
                continue;
            }
            var placements = b.Matrices.AsSpan(0, b.Count);
            if (!held.TryGetValue(b, out var h)) held.Add(b, h = new Held());
            if (!h.Holds(placements))
            {
                h.Remember(placements);
                stillHeld = false;
            }
            h.Seen = frame;
            Still.Add(b);
        }
        // Groups that dropped out of view, or whose look is gone, are forgotten.
        if (frame % 60 == 0)
        {
            foreach (var (b, h) in held) if (frame - h.Seen > 60) stale.Add(b);
            foreach (var b in stale) held.Remove(b);
            stale.Clear();
        }
        StillLayerValid = everDrawn && stillHeld && drawnView == lightViewProjection && SameGroups(Still, drawnStill);
        if (!StillLayerValid) drawnView = lightViewProjection;
    }

    /// <summary>The map of <see cref="Still"/> has been drawn.</summary>
    public void StillLayerDrawn()
    {
        everDrawn = true;
        drawnStill.Clear();
        drawnStill.AddRange(Still);
        StillLayerValid = true;
    }

    // Both lists come in the queue's order, so the same set is the same sequence.
    private static bool SameGroups(List<Batch> a, List<Batch> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    private sealed class Held
    {
        private Matrix4x4[] matrices = [];
        private int count = -1;

        public long Seen { get; set; }

        public bool Holds(ReadOnlySpan<Matrix4x4> placements) =>
            count == placements.Length &&
            MemoryMarshal.AsBytes(placements).SequenceEqual(MemoryMarshal.AsBytes(matrices.AsSpan(0, count)));

        public void Remember(ReadOnlySpan<Matrix4x4> placements)
        {
            if (matrices.Length < placements.Length) matrices = new Matrix4x4[Math.Max(placements.Length, matrices.Length * 2)];
            placements.CopyTo(matrices);
            count = placements.Length;
        }
    }
}
