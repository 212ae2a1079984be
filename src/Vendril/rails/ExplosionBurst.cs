using System.Numerics;
using Platform;

namespace Vendril;

/// <summary>
/// A looping burst of small glowing cubes (its children) that fly out from the object's centre, rise and shrink;
/// it plays while the object is active. Each piece follows its own fixed direction, so the look is the same on every run.
/// </summary>
public sealed class ExplosionBurst : Component
{
    /// <summary>Seconds from a piece's start to its end, before it starts again.</summary>
    public float Period { get; set; } = 0.9f;

    /// <summary>How far a piece flies in one period, in world units.</summary>
    public float Reach { get; set; } = 0.9f;

    /// <summary>Scale of a piece as it leaves the centre.</summary>
    public float StartScale { get; set; } = 0.28f;

    private float time;

    protected override void OnEnabled() => time = 0;

    protected override void OnUpdate()
    {
        time += Time.DeltaTime;
        var n = Transform.ChildCount;
        for (var i = 0; i < n; i++)
        {
            var piece = Transform.GetChild(i);
            // Pieces are spread over the period so the burst never empties.
            var phase = (time / Period + (float)i / n) % 1f;
            var dir = Direction(i, n);
            var ease = 1f - (1f - phase) * (1f - phase);
            piece.LocalPosition = dir * (Reach * ease) + new Vector3(0, 0.6f * phase, 0);
            piece.LocalScale = new Vector3(StartScale * (1f - phase) + 0.01f);
        }
    }

    /// <summary>Directions spread evenly over the upper half sphere (a golden-angle spiral).</summary>
    public static Vector3 Direction(int i, int count)
    {
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        var y = 0.15f + 0.85f * (i + 0.5f) / count;
        var r = MathF.Sqrt(1f - y * y);
        var a = golden * i;
        return new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
    }
}
