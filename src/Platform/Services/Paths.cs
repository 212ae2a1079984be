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
    /// Without a home folder (no <c>HOME</c>, nor one in the user database) a folder left to the home folder goes
    /// under the current folder, and one engine-log warning says where.
    /// </summary>
    /// <param name="environment">The environment variables; the process's by default.</param>
    /// <param name="userHome">The home folder of the user database when <c>HOME</c> is not set; the system's by default.</param>
    /// <param name="game">Whose folders; the running game's by default.</param>
    public static Paths Resolve(string? dataDir = null, Func<string, string?>? environment = null, Func<string?>? userHome = null, GameIdentity? game = null)
    {
        var folder = (game ?? GameIdentity.Current).Name;
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            return new Paths(Path.Combine(root, "data"), Path.Combine(root, "config"), Path.Combine(root, "state"));
        }
        var env = environment ?? Environment.GetEnvironmentVariable;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home))
            home = (userHome ?? (() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)))();
        var homeless = string.IsNullOrEmpty(home) || !Path.IsPathRooted(home);
        if (homeless) home = CurrentFolder();

        var paths = new Paths(
            Base(env, "XDG_DATA_HOME", home!, ".local/share", folder, out var dataHomeless),
            Base(env, "XDG_CONFIG_HOME", home!, ".config", folder, out var configHomeless),
            Base(env, "XDG_STATE_HOME", home!, ".local/state", folder, out var stateHomeless));
        if (homeless && (dataHomeless || configHomeless || stateHomeless))
            Log.Warning($"There is no home folder (HOME is not set): the game keeps its files under {home}; set HOME, the XDG folders or --data-dir to keep them elsewhere.");
        return paths;
    }

    // The current folder may have been removed under the game; the temporary folder is there to the end.
    private static string CurrentFolder()
    {
        try { return Directory.GetCurrentDirectory(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Path.GetTempPath(); }
    }

    private static string Base(Func<string, string?> env, string variable, string home, string homeRelative, string folder, out bool underHome)
    {
        var value = env(variable);
        underHome = string.IsNullOrEmpty(value) || !Path.IsPathRooted(value);
        return Path.Combine(underHome ? Path.Combine(home, homeRelative) : value!, folder);
    }
}
