using Platform;

namespace Vendril;

/// <summary>Marks the wall visual of a cell.</summary>
public sealed class FieldWall : Component
{
}
