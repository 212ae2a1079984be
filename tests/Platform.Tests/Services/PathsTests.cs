/*
 * Checks how Paths.Resolve picks the data, config and state folders. The environment is passed in
 * as a function, so the real variables play no part. The order tested is a folder given outright,
 * then the XDG variable, then HOME, then the user database, then the current folder with a
 * warning. The list sink hears that warning.
 */
using Platform;

namespace Platform.Tests.Services;

/// <summary>The game's folders: named for the game that runs, after the XDG rules, or all under <c>--data-dir</c>.</summary>
public sealed class PathsTests : IDisposable
{
    /// <summary>
    /// A second identity beside Vendril, so that a folder name fixed in the code would fail.
    /// </summary>
    private static readonly GameIdentity Game = new("railgame", "Rail Game", "RAILGAME_");
    private static readonly GameIdentity Vendril = new("vendril", "Vendril Rails", "VENDRIL_");

    // The test's own services, quiet on standard error; the list hears them.
    private readonly ServicesScope own = new() { Services = { Quiet = true } };
    /// <summary>
    /// Made after the scope above, as field initialisers run in text order; Dispose takes the two
    /// down the other way round.
    /// </summary>
    private readonly ListLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        own.Dispose();
    }

    [Theory]
    // HOME, XDG_DATA_HOME, the user database's home, and where the data goes ("." for the current folder).
    [InlineData("/home/ann", null, null, "/home/ann/.local/share/vendril", false)]
    [InlineData(null, null, "/home/bob", "/home/bob/.local/share/vendril", false)]
    [InlineData("relative/home", null, "/home/bob", "/home/bob/.local/share/vendril", false)]
    [InlineData(null, "/xdg/data", "/home/bob", "/xdg/data/vendril", false)]
    [InlineData("/home/ann", "not/absolute", null, "/home/ann/.local/share/vendril", false)]
    [InlineData(null, null, null, "./.local/share/vendril", true)]
    [InlineData(null, null, "", "./.local/share/vendril", true)]
    public void The_data_folder_follows_the_home_folder_and_says_so_when_there_is_none(
        string? home, string? xdgData, string? userHome, string expected, bool warned)
    {
        // A null here and a name missing from the dictionary both come back as null, which stands
        // for a variable that is not set.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdgData };

        var paths = Paths.Resolve(environment: name => env.GetValueOrDefault(name), userHome: () => userHome, game: Vendril);

        var cwd = Directory.GetCurrentDirectory();
        // "./.local/share/vendril" loses its first two characters and is joined to the current
        // folder, which is not known until the test runs.
        Assert.Equal(expected.StartsWith("./", StringComparison.Ordinal) ? Path.Combine(cwd, expected[2..]) : expected, paths.Data);
        Assert.True(Path.IsPathRooted(paths.Config) && Path.IsPathRooted(paths.State));
        if (warned) Assert.Contains($"the game keeps its files under {cwd}", Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message);
        else Assert.Empty(log.Entries);
    }

    [Fact]
    public void Without_a_home_the_XDG_folders_given_are_used_and_nothing_is_said()
    {
        // HOME is missing and the user database gives null, but all three folders are named, so
        // there is no fallback to warn about.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/x/d", ["XDG_CONFIG_HOME"] = "/x/c", ["XDG_STATE_HOME"] = "/x/s" };

        var paths = Paths.Resolve(environment: name => env.GetValueOrDefault(name), userHome: () => null, game: Vendril);

        Assert.Equal(new Paths("/x/d/vendril", "/x/c/vendril", "/x/s/vendril"), paths);
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("/x/data", "/x/config", "/x/state", "/x/data/railgame", "/x/config/railgame", "/x/state/railgame")]
    [InlineData(null, "", "relative/state", "/home/p/.local/share/railgame", "/home/p/.config/railgame", "/home/p/.local/state/railgame")]
    public void Each_folder_is_the_games_name_under_its_XDG_folder_or_the_usual_place_in_home(
        string? data, string? config, string? state, string expectedData, string expectedConfig, string expectedState)
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = data,
            ["XDG_CONFIG_HOME"] = config,
            ["XDG_STATE_HOME"] = state,
            ["HOME"] = "/home/p",
        };

        // In the second row the null, empty and relative values all count as not given, so each
        // folder falls back to its place under /home/p.
        var paths = Paths.Resolve(environment: k => env.GetValueOrDefault(k), userHome: () => null, game: Game);

        Assert.Equal(new Paths(expectedData, expectedConfig, expectedState), paths);
    }

    [Fact]
    public void A_data_dir_holds_all_three_whatever_the_game()
    {
        // Answers "/ignored" for any variable, so a lookup that won over the given folder would
        // show in the result.
        var paths = Paths.Resolve("/tmp/portable", _ => "/ignored", game: Game);

        Assert.Equal(new Paths("/tmp/portable/data", "/tmp/portable/config", "/tmp/portable/state"), paths);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_games_name_is_a_plain_folder_name(string name) =>
        Assert.Throws<ArgumentException>(() => new GameIdentity(name, "Title", "P_"));
}
