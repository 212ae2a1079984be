using Platform;

namespace Platform.Tests.Services;

/// <summary>The game's folders: named for the game that runs, after the XDG rules, or all under <c>--data-dir</c>.</summary>
public sealed class PathsTests
{
    private static readonly GameIdentity Game = new("railgame", "Rail Game", "RAILGAME_");

    [Theory]
    [InlineData("/x/data", "/x/config", "/x/state", "/x/data/railgame", "/x/config/railgame", "/x/state/railgame")]
    [InlineData(null, "", "relative/state", "/home/p/.local/share/railgame", "/home/p/.config/railgame", "/home/p/.local/state/railgame")]
    public void Each_folder_is_the_games_name_under_its_XDG_folder_or_the_usual_place_in_home(
        string? data, string? config, string? state, string expectedData, string expectedConfig, string expectedState)
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = data, ["XDG_CONFIG_HOME"] = config, ["XDG_STATE_HOME"] = state, ["HOME"] = "/home/p",
        };

        var paths = Paths.Resolve(environment: k => env.GetValueOrDefault(k), game: Game);

        Assert.Equal(new Paths(expectedData, expectedConfig, expectedState), paths);
    }

    [Fact]
    public void A_data_dir_holds_all_three_whatever_the_game()
    {
        var paths = Paths.Resolve("/tmp/portable", _ => "/ignored", Game);

        Assert.Equal(new Paths("/tmp/portable/data", "/tmp/portable/config", "/tmp/portable/state"), paths);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_games_name_is_a_plain_folder_name(string name) =>
        Assert.Throws<ArgumentException>(() => new GameIdentity(name, "Title", "P_"));
}
