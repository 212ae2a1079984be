using Platform;

namespace Vendril;

/// <summary>Marks the scene object of one rail piece model; the piece shows while that object is active.</summary>
public sealed class RailUnit : Component
{
}
