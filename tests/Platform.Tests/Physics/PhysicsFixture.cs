using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>Scene pieces the physics tests share: boxes and balls, a walker moved by its transform, a contact log.</summary>
internal static class Scene
{
    public static GameObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, Transform? parent = null)
    {
        var g = new GameObject(name, parent);
        g.Transform.Position = position;
        g.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return g;
    }

    public static GameObject Ball(string name, Vector3 position, float radius, bool trigger = false)
    {
        var g = new GameObject(name);
        g.Transform.Position = position;
        g.AddComponent<SphereCollider>(c => { c.Radius = radius; c.IsTrigger = trigger; });
        return g;
    }

    public static Rigidbody Kinematic(GameObject g) => g.AddComponent<Rigidbody>(b => b.IsKinematic = true);

    public static Rigidbody Dynamic(GameObject g, bool gravity = true) =>
        g.AddComponent<Rigidbody>(b => { b.IsKinematic = false; b.UseGravity = gravity; });
}

/// <summary>Moves its object by writing the transform every frame, as the worker's controller does.</summary>
internal sealed class Walker : Component
{
    public Vector3 Velocity;
    public int Steps;
    public readonly List<Vector3> PositionAtStep = new();

    protected override void OnUpdate() => Transform.Position += Velocity * Time.DeltaTime;

    // Runs in the fixed step just before the physics step, so it sees the place the step will see.
    protected override void OnFixedStep()
    {
        Steps++;
        PositionAtStep.Add(Transform.Position);
    }
}

/// <summary>Writes down every contact its object reports, with the walker's step count when one is set.</summary>
internal sealed class ContactLog : Component
{
    public Walker? Clock;
    public readonly List<string> Entries = new();
    public readonly List<Collision> Collisions = new();

    public int Count(string kind) => Entries.Count(e => e.StartsWith(kind + " ", StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other) => Add("enter", other);
    protected override void OnTriggerStay(Collider other) => Add("stay", other);
    protected override void OnTriggerExit(Collider other) => Add("exit", other);

    protected override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add(collision);
        Add("collision", collision.Collider);
    }

    private void Add(string kind, Collider other) => Entries.Add($"{kind} {other.Name}@{Clock?.Steps}");
}
