namespace Platform;

/// <summary>
/// How the engine names the game it runs outside the process: <see cref="Name"/> for its folders, its log file and
/// the start of its messages ("name: no display found"), <see cref="Title"/> for the window, and
/// <see cref="EnvironmentPrefix"/> before the environment variables it reads. The game sets
/// <see cref="Default"/> at start, before anything reads it.
/// </summary>
public sealed record GameIdentity
{
    public GameIdentity(string name, string title, string environmentPrefix)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..")
            throw new ArgumentException("A game's name is a plain folder name.", nameof(name));
        ArgumentException.ThrowIfNullOrWhiteSpace(title);
        ArgumentNullException.ThrowIfNull(environmentPrefix);
        Name = name;
        Title = title;
        EnvironmentPrefix = environmentPrefix;
    }

    /// <summary>Lower-case short name: the folder under the XDG folders, the log file's name, the messages' prefix.</summary>
    public string Name { get; }

    /// <summary>The name a person reads, in the window's title bar.</summary>
    public string Title { get; }

    /// <summary>Put before the names of the environment variables the engine reads, such as <c>SAFE_AREA</c>.</summary>
    public string EnvironmentPrefix { get; }

    /// <summary>The engine log's file name.</summary>
    public string LogFileName => Name + ".log";

    /// <summary>The value of the environment variable <see cref="EnvironmentPrefix"/> + <paramref name="key"/>, or null.</summary>
    public string? Environment(string key) => System.Environment.GetEnvironmentVariable(EnvironmentPrefix + key);

    /// <summary>The game being run: the identity of the current <see cref="GameServices"/>.</summary>
    public static GameIdentity Current
    {
        get => GameServices.Current.Identity;
        set => GameServices.Current.Identity = value;
    }

    /// <summary>
    /// The identity new services start with: the program says once, at its start, which game the process runs.
    /// Until it does, a neutral one that names no game.
    /// </summary>
    public static GameIdentity Default
    {
        get => Volatile.Read(ref fallback);
        set => Volatile.Write(ref fallback, value ?? throw new ArgumentNullException(nameof(value)));
    }

    private static GameIdentity fallback = new("game", "Game", "GAME_");
}
