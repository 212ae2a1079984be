namespace Platform;

/// <summary>
/// A recipe for a tree of scene objects. Instantiating it runs the builder under the given parent inside a build,
/// so every component's creation hook runs once the whole tree exists and its settings are set.
/// </summary>
public sealed class Prototype
{
    private readonly Func<Transform?, GameObject> build;

    public Prototype(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    internal GameObject Build(Transform? parent) => build(parent);

    public override string ToString() => Name;
}
