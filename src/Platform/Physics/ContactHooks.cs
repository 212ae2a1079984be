using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Physics;

/// <summary>
/// Which contact hooks a component type overrides, worked out once a type: a contact is reported only to the
/// components that listen for its kind, not to every renderer and marker on the object, every physics step.
/// </summary>
internal static class ContactHooks
{
    [Flags]
    public enum Kinds : byte { None = 0, TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4, CollisionEnter = 8, Known = 128 }

    private static readonly ConcurrentDictionary<Type, Kinds> table = new();

    /// <summary>The kinds <paramref name="c"/> listens for, remembered on the component.</summary>
    public static Kinds Of(Component c)
    {
        var k = c.ContactKinds;
        if (k != Kinds.None) return k;
        k = table.GetOrAdd(c.GetType(), Find);
        c.ContactKinds = k;
        return k;
    }

    private static Kinds Find(Type t)
    {
        var k = Kinds.Known;
        if (Overrides(t, "OnTriggerEnter", typeof(Collider))) k |= Kinds.TriggerEnter;
        if (Overrides(t, "OnTriggerStay", typeof(Collider))) k |= Kinds.TriggerStay;
        if (Overrides(t, "OnTriggerExit", typeof(Collider))) k |= Kinds.TriggerExit;
        if (Overrides(t, "OnCollisionEnter", typeof(Collision))) k |= Kinds.CollisionEnter;
        return k;
    }

    private static bool Overrides(Type t, string method, Type argument) =>
        t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, [argument])!.DeclaringType != typeof(Component);
}
