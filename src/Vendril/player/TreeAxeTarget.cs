using Platform;

namespace Vendril;

/// <summary>Marks a collider of a tree that the swinging axe must enter to chop it, and names that tree.</summary>
public sealed class TreeAxeTarget : Component
{
    internal Tree? tree;

    public Tree? Tree => tree;
}
