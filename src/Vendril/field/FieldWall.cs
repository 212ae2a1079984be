using Platform;

namespace Vendril;

/// <summary>
/// Marks the wall of a cell. The wall draws nothing of its own: the field's <see cref="FieldTerrain"/> draws the rock
/// of all the walls that are on, merged, and this marker tells it when its cell's wall comes on or goes off.
/// </summary>
public sealed class FieldWall : Component
{
    /// <summary>The terrain that draws this wall; set by the stage controller as it builds the grid.</summary>
    internal FieldTerrain? terrain;

    /// <summary>The wall's cell on the grid.</summary>
    internal CellPos cell;

    protected override void OnEnabled() => terrain?.WallChanged(cell);

    protected override void OnDisabled() => terrain?.WallChanged(cell);
}
