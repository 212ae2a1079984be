using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>Shows a one-off effect: a copy of the prototype at a world point, bursting there, removed after a while.</summary>
internal static class EffectSpawn
{
    public static GameObject At(World world, Prototype effect, Vector3 position, float lifetime)
    {
        var go = world.Instantiate(effect);
        go.Transform.Position = position;
        // The bursts are made to wait for this: a burst on creation would leave from where the copy was built.
        var bursts = new List<ParticleBurst>(2);
        go.GetComponentsInChildren(bursts);
        foreach (var b in bursts) if (!b.PlayOnEnable) b.Emit(b.BurstCount);
        GameObject.Destroy(go, lifetime);
        return go;
    }
}
