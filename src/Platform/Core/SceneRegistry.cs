namespace Platform;

/// <summary>Scenes by name, each with the function that builds it into a world. Lives for the process.</summary>
public static class SceneRegistry
{
    // Registered again by every session and tool that needs a scene, from any thread.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Action<World>> scenes = new(StringComparer.Ordinal);

    public static void Register(string name, Action<World> build) => scenes[name] = build;

    public static bool Contains(string name) => scenes.ContainsKey(name);

    public static IEnumerable<string> Names => scenes.Keys.Order();

    internal static Action<World> Get(string name) =>
        scenes.TryGetValue(name, out var b) ? b : throw new ArgumentException($"No scene is named \"{name}\".", nameof(name));
}
