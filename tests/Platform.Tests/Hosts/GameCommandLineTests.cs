/*
 * Checks how CommandLine.Parse and CommandLine.Usage behave with a game's own options and without
 * them. The shared toy description gives each option a reader that returns a changed Toy, and says
 * which settings make a command or end a run. Parse uses it to fill parsed.Game beside the
 * engine's parsed.Options, or to give one sentence in parsed.Error. The static fields are only
 * read, so the tests can share them in any order.
 */
using Platform.Hosting;

namespace Platform.Tests.Hosts;

/// <summary>The engine's command line with the options of a small game added to it.</summary>
public sealed class GameCommandLineTests
{
    /// <summary>
    /// A record, so that Assert.Equal compares parsed options by value and a reader can return a
    /// changed copy through with.
    /// </summary>
    private sealed record Toy(int Laps = 0, bool Cheats = false, string? Export = null);

    private static readonly CommandLineContext context = new(["Track"], "Track");

    /// <summary>
    /// Each reader must consume exactly what belongs to its option: Value takes the text that
    /// follows, NoValue refuses any. Developer: true puts --cheats under a separate heading in the
    /// usage.
    /// </summary>
    private static readonly GameCommandLine<Toy> toy = new(new Toy(),
    [
        new("--laps", "--laps N", "Stop after N laps.", static (r, o) => o with { Laps = r.WholeNumber(r.Value("a number of laps"), "laps") }),
        new("--export", "--export DIR", "Write the track to DIR and exit.", static (r, o) => o with { Export = r.Value("a folder") }),
        new("--cheats", "--cheats", "Turn the cheats on.", static (r, o) => { r.NoValue(); return o with { Cheats = true }; }, Developer: true),
    ])
    {
        IsCommand = static o => o.Export is not null,
        EndsRun = static o => o.Laps > 0,
        EndsRunUsage = "--laps N",
    };

    [Theory]
    [InlineData("--headless --laps 3 --seed 4", 3, false, 4)]
    [InlineData("--laps=2 --cheats --headless", 2, true, 0)]
    public void The_games_options_are_read_anywhere_among_the_engines_and_its_limit_ends_a_headless_run(string args, int laps, bool cheats, int seed)
    {
        // The cases cover both spellings, "--laps 3" and "--laps=2", with the game's option
        // before, between or after the engine's. Where no seed is given, 0 is expected.
        var parsed = CommandLine.Parse(args.Split(' '), context, toy);

        Assert.Null(parsed.Error);
        Assert.Equal(new Toy(laps, cheats), parsed.Game);
        Assert.True(parsed.Options!.Headless);
        Assert.Equal(seed, parsed.Options.Seed);
    }

    [Theory]
    [InlineData("--laps 0", "--laps needs a whole number of laps of at least 1, not \"0\".")]
    [InlineData("--cheats=yes", "--cheats takes no value.")]
    [InlineData("--headless", "--headless needs a limit: --seconds S, --frames N or --laps N.")]
    [InlineData("--laps 2 --laps 3", "--laps is given more than once; give each option once.")]
    public void A_bad_game_option_is_one_sentence_as_the_engines_are(string args, string error)
    {
        // The sentence for a missing limit ends with EndsRunUsage, so the game's own limit is
        // offered along with the engine's two.
        Assert.Equal(error, CommandLine.Parse(args.Split(' '), context, toy).Error);
    }

    [Fact]
    public void A_game_command_skips_the_checks_of_a_run()
    {
        // A run would need a limit headless; a command of the game's own is not a run.
        var parsed = CommandLine.Parse(["--headless", "--export", "out"], context, toy);
        Assert.Null(parsed.Error);
        Assert.Equal("out", parsed.Game!.Export);
    }

    [Fact]
    public void The_engine_alone_knows_no_game_option_and_its_usage_lists_none()
    {
        Assert.Equal("Unknown option \"--autoplay\".", CommandLine.Parse(["--autoplay"], context).Error);
        // Without a game description the same arguments name only the engine's limits.
        Assert.Equal("--headless needs a limit: --seconds S or --frames N.", CommandLine.Parse(["--headless"], context).Error);
        var usage = CommandLine.Usage(context);
        Assert.DoesNotContain("Developer options:", usage);
        Assert.Contains("--headless", usage);

        var withToy = CommandLine.Usage(context, toy);
        var developer = withToy.IndexOf("Developer options:", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so the lower bound of 0 also proves that --laps N is
        // listed at all, and before the developer heading.
        Assert.InRange(withToy.IndexOf("--laps N", StringComparison.Ordinal), 0, developer);
        Assert.True(withToy.IndexOf("--cheats", StringComparison.Ordinal) > developer);
    }
}
