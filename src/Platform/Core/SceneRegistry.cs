namespace Platform;

/// <summary>Scenes by name, each with the function that builds it into a world. Lives for the process.</summary>
public static class SceneRegistry
{
    private static readonly Dictionary<string, Action<World>> scenes = new(StringComparer.Ordinal);

    public static void Register(string name, Action<World> build) => scenes[name] = build;

    public static bool Contains(string name) => scenes.ContainsKey(name);

    public static IEnumerable<string> Names => scenes.Keys.Order();

    internal static Action<World> Get(string name) =>
        scenes.TryGetValue(name, out var b) ? b : throw new ArgumentException($"No scene is named \"{name}\".", nameof(name));
}
