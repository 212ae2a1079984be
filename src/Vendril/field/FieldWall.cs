using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// Marks the wall visual of a cell. When the wall comes on it takes one of its looks and a quarter turn from its
/// cell's coordinates, so a cliff of many cells does not repeat one block in a grid, and the same cell always
/// looks the same.
/// </summary>
public sealed class FieldWall : Component
{
    /// <summary>The block variants to choose from; set in the cell prototype.</summary>
    internal IReadOnlyList<Mesh>? looks;

    /// <summary>Which look and how many quarter turns the wall on cell (<paramref name="x"/>, <paramref name="y"/>) takes.</summary>
    internal static (int Look, int QuarterTurns) Pick(int x, int y, int lookCount)
    {
        // A small integer hash: neighbouring cells land far apart.
        var h = unchecked((uint)(x * 73856093) ^ (uint)(y * 19349663));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return ((int)(h % (uint)Math.Max(lookCount, 1)), (int)((h >> 8) % 4));
    }

    protected override void OnEnabled()
    {
        if (looks is not { Count: > 0 }) return;
        var renderer = GameObject.GetComponent<MeshRenderer>();
        if (renderer is null) return;
        var p = Transform.Position;
        var (look, turns) = Pick((int)MathF.Round(p.X), (int)MathF.Round(p.Z), looks.Count);
        renderer.Mesh = looks[look];
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turns * MathF.PI / 2);
    }
}
