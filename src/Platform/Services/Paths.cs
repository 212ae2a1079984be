namespace Platform;

/// <summary>
/// Where the game keeps its files, after the XDG base directories: preferences under the data folder, settings under
/// the config folder, the engine log and the analytics outbox under the state folder. One option (<c>--data-dir</c>)
/// moves all three under one folder, for tests and portable installs. Nothing is made here: each store makes its
/// folder when it first writes. The folder under each XDG folder is the game's name (<see cref="GameIdentity.Name"/>).
/// </summary>
public sealed record Paths(string Data, string Config, string State)
{
    /// <summary>
    /// The folders for this process. <paramref name="dataDir"/> (the command-line override) wins; otherwise
    /// <c>XDG_DATA_HOME</c>, <c>XDG_CONFIG_HOME</c> and <c>XDG_STATE_HOME</c>, each falling back to its usual place
    /// under the home folder. As the XDG rules say, a variable that is empty or not an absolute path is ignored.
    /// </summary>
    public static Paths Resolve(string? dataDir = null, Func<string, string?>? environment = null, GameIdentity? game = null)
    {
        var folder = (game ?? GameIdentity.Current).Name;
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new Paths(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "state"));
        }
        var env = environment ?? Environment.GetEnvironmentVariable;
        return new Paths(
            Base(env, "XDG_DATA_HOME", ".local/share", folder),
            Base(env, "XDG_CONFIG_HOME", ".config", folder),
            Base(env, "XDG_STATE_HOME", ".local/state", folder));
    }

    private static string Base(Func<string, string?> env, string variable, string homeRelative, string folder)
    {
        var value = env(variable);
        if (!string.IsNullOrEmpty(value) && Path.IsPathRooted(value)) return Path.Combine(value, folder);
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, homeRelative, folder);
    }
}
