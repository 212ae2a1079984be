using Platform;

namespace Vendril;

/// <summary>Marks the loose log model that flies out of a tree towards the worker; it has no behaviour of its own.</summary>
public sealed class Log : Component
{
#pragma warning disable IDE0052, CS0169 // Kept for a flight the worker may hand over to the log one day.
    private bool moving;
    private Transform? target;
#pragma warning restore IDE0052, CS0169

    public void Move(Transform t)
    {
    }
}
