using Platform;

namespace Platform.Tests.Services;

public sealed class PathsTests : IDisposable
{
    private readonly ListLogSink log = new();

    public PathsTests() => Log.Quiet = true;

    public void Dispose()
    {
        log.Dispose();
        Log.Quiet = false;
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
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdgData };

        var paths = Paths.Resolve(environment: name => env.GetValueOrDefault(name), userHome: () => userHome);

        var cwd = Directory.GetCurrentDirectory();
        Assert.Equal(expected.StartsWith("./", StringComparison.Ordinal) ? Path.Combine(cwd, expected[2..]) : expected, paths.Data);
        Assert.True(Path.IsPathRooted(paths.Config) && Path.IsPathRooted(paths.State));
        if (warned) Assert.Contains($"the game keeps its files under {cwd}", Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message);
        else Assert.Empty(log.Entries);
    }

    [Fact]
    public void Without_a_home_the_XDG_folders_given_are_used_and_nothing_is_said()
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = "/x/d", ["XDG_CONFIG_HOME"] = "/x/c", ["XDG_STATE_HOME"] = "/x/s" };

        var paths = Paths.Resolve(environment: name => env.GetValueOrDefault(name), userHome: () => null);

        Assert.Equal(new Paths("/x/d/vendril", "/x/c/vendril", "/x/s/vendril"), paths);
        Assert.Empty(log.Entries);
    }
}
