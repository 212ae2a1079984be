/*
 * Drives the program through its command line and checks the exit code, both output streams and
 * the files it writes. Most tests go through Run, which hands the arguments to ProgramRun, with a
 * data folder private to the test so that nothing is shared between cases. Others compare the help
 * text with the README and with the key tables in Program. The developer's helpers are tested both
 * in an opened session and through whole runs, inside a ServicesScope that sets their surrounding
 * state.
 */
using Platform;
using Vendril;

namespace Vendril.Tests;

/// <summary>The program as a player starts it: what it prints, what it returns, what it leaves on disk.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so each gets its own folder name.
    /// The folder is not created here, which lets a test check that the program did not create it
    /// either.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "vendril-cli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing folder throws, and a refused command line leaves none behind.
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
    }

    private static (int Code, string Out, string Err) Run(params string[] args) => ProgramRun.Run(args);

    /// <summary>
    /// The first string of each row is the message expected, the rest are the arguments. Values
    /// such as -1, -5 and -1,-1,10,10 begin with a dash and must still be read as the value of the
    /// option before them, or the message would be about an unknown option.
    /// </summary>
    [Theory]
    [InlineData("Unknown option \"--bogus\"", "--bogus")]
    [InlineData("Unexpected argument \"play\"", "play")]
    [InlineData("--frames needs a whole number of frames of at least 1, not \"abc\"", "--headless", "--frames", "abc")]
    [InlineData("--frames needs a whole number of frames of at least 1, not \"0\"", "--headless", "--frames", "0")]
    [InlineData("--seconds needs a number of seconds", "--headless", "--seconds", "-1")]
    [InlineData("--dt must be at most 0.25 seconds", "--headless", "--frames", "3", "--dt", "1")]
    [InlineData("--headless needs a limit", "--headless")]
    [InlineData("--levels goes with --autoplay", "--headless", "--levels", "2")]
    [InlineData("--levels needs a whole number of levels of at least 1, not \"0\"", "--headless", "--autoplay", "--levels", "0")]
    [InlineData("Give --seconds or --frames, not both", "--headless", "--seconds", "1", "--frames", "3")]
    [InlineData("--window needs a size such as 540x960", "--window", "540by960")]
    [InlineData("--window needs a size such as 540x960", "--window", "20x20")]
    [InlineData("--seed needs a whole number", "--seed", "x")]
    [InlineData("There is no scene named \"Nowhere\"", "--scene", "Nowhere")]
    [InlineData("--screenshot needs the window", "--headless", "--seconds", "1", "--screenshot", "a.png")]
    [InlineData("--at only goes with --screenshot", "--at", "3")]
    [InlineData("--soak needs a number of seconds above 0, not \"x\"", "--soak", "x")]
    [InlineData("--fuzz needs a whole number of seeds of at least 1, not \"0\"", "--fuzz", "0", "60")]
    [InlineData("--fuzz needs a number of seconds after the number of seeds", "--fuzz", "3")]
    [InlineData("--fuzz needs a number of seconds above 0, not \"-5\"", "--fuzz", "3", "-5")]
    [InlineData("--data-dir needs a folder", "--data-dir=")]
    [InlineData("There is no benchmark named \"gpu\"", "--bench", "gpu")]
    [InlineData("--dt must be at least 0.0000001 seconds", "--headless", "--seconds", "1", "--dt", "0.00000001")]
    [InlineData("--dt must be at least 0.0000001 seconds", "--headless", "--seconds", "1", "--dt", "0.0000000000000000000000000000000000000000000001")]
    [InlineData("--dev takes no value", "--dev=yes")]
    [InlineData("cannot write the screenshot to \"shots/\": that is a folder's name", "--screenshot", "shots/", "--at", "600")]
    [InlineData("cannot write the screenshot to \"/dev/null/field.png\": /dev/null is a file, not a folder", "--screenshot", "/dev/null/field.png", "--at", "600")]
    [InlineData("its name ends in .png, not .jpg", "--screenshot", "field.jpg")]
    [InlineData("--seed is given more than once", "--seed", "1", "--seed", "2")]
    [InlineData("--mute is given more than once", "--mute", "--headless", "--frames", "1", "--mute")]
    [InlineData("--window is given more than once", "--window=200x200", "--window", "300x300")]
    [InlineData("--safe-area needs a rectangle inside the window: its corner X,Y cannot be negative, as in \"-1,-1,10,10\"", "--safe-area", "-1,-1,10,10", "--window", "100x100")]
    [InlineData("--safe-area needs a rectangle with a WIDTH and a HEIGHT above 0, not \"0,0,-10,10\"", "--safe-area", "0,0,-10,10", "--window", "100x100")]
    public void A_bad_command_line_says_what_is_wrong_shows_the_usage_exits_2_and_writes_nothing(string message, params string[] args)
    {
        // The data folder comes last, so an error in the row is met first. With "--data-dir=" the
        // empty value is reported, not the repeated option.
        var (code, stdout, stderr) = Run([.. args, "--data-dir", dataDir]);

        Assert.Equal(Program.ExitUsage, code);
        Assert.Contains(message, stderr);
        Assert.Contains("Usage: vendril", stderr);
        Assert.DoesNotContain("   at ", stderr); // no stack trace
        Assert.Equal("", stdout);
        // A refusal must come before the program touches the disk, so even the folder itself may
        // not exist.
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void Help_and_version_print_to_the_standard_output_and_exit_0()
    {
        // Help wins over the unknown option beside it: the run exits 0 where --bogus alone exits
        // 2.
        var help = Run("--help", "--bogus");
        Assert.Equal(Program.ExitOk, help.Code);
        Assert.Contains("--screenshot FILE", help.Out);
        // The keys: the player's at the top, the developer's only under the developer's heading.
        var developer = help.Out.IndexOf("Developer options:", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing heading, which would make the comparisons below
        // meaningless.
        Assert.True(developer > 0);
        // The lower limit of 0 also fails a key that is absent, since its index is -1.
        foreach (var (keys, action) in Program.Controls) Assert.InRange(help.Out.IndexOf($"{keys} ", StringComparison.Ordinal), 0, developer);
        // The first match has to lie after the heading, so a developer's key shown higher up fails
        // as well as a missing one. The two leading blanks tie the match to the start of the key
        // column.
        foreach (var (keys, action) in Program.DevControls) Assert.True(help.Out.IndexOf($"  {keys} ", StringComparison.Ordinal) > developer, keys);

        var version = Run("--version");
        Assert.Equal(Program.ExitOk, version.Code);
        Assert.Matches(@"^Vendril Rails \d+\.\d+\.\d+\s*$", version.Out);
    }

    [Fact]
    public void A_headless_run_plays_the_demo_for_its_seconds_and_logs_to_the_state_folder()
    {
        var (code, _, _) = Run("--headless", "--seconds", "5", "--scene", "Demo", "--data-dir", dataDir);

        Assert.Equal(Program.ExitOk, code);
        // The line in the log shows that the scene's timers ran without a window, and that the log
        // lies in the state folder below --data-dir.
        Assert.Contains("demo timer fired", File.ReadAllText(Path.Combine(dataDir, "state", "vendril.log")));
    }

    /// <summary>The README of the project, found from the test's folder upwards.</summary>
    internal static string ProjectFolder()
    {
        // Returns the nearest folder that holds play.sh, climbing one parent at a time. Above the
        // root Parent is null, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "play.sh"))) return dir.FullName;
        throw new InvalidOperationException("The project folder (with play.sh) is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_readme_lists_the_options_of_the_help_and_its_keys_are_the_players()
    {
        var readme = File.ReadAllLines(Path.Combine(ProjectFolder(), "README.md"));
        var help = Run("--help").Out;
        // The look-behind refuses a dash that follows a letter or another dash, so --help does not
        // also count as -h, and hyphens inside words are not options.
        static IEnumerable<string> Options(IEnumerable<string> lines) =>
            lines.SelectMany(l => System.Text.RegularExpressions.Regex.Matches(l, @"(?<![\w-])(--[a-z-]+|-h)\b").Select(m => m.Value));
        // Takes the lines after the heading up to the next "## ". Deeper headings such as "### "
        // stay inside, and a heading that is not found gives an empty string.
        static string Section(string[] lines, string heading) =>
            string.Join("\n", lines.SkipWhile(l => l != heading).Skip(1).TakeWhile(l => !l.StartsWith("## ", StringComparison.Ordinal)));

        var commandLine = Section(readme, "## Command line").Split('\n').Where(l => l.StartsWith('|'));
        // Sets drop repeated mentions and sorting removes differences in order, so an option
        // missing on either side fails the test.
        Assert.Equal(Options(help.Split('\n')).ToHashSet().Order(), Options(commandLine).ToHashSet().Order());
        // Each option's words agree: "--bench [NAME]" in both.
        foreach (var usage in new[] { "--bench [NAME]", "--screenshot FILE", "--dt S", "--window WxH", "--data-dir DIR", "--dev" })
        {
            Assert.Contains(usage, help);
            Assert.Contains("`" + usage, string.Join("\n", commandLine));
        }
        var controls = Section(readme, "## Controls");
        // The bars around the key match a whole table cell, so the same letter elsewhere in the
        // section does no harm.
        foreach (var (keys, _) in Program.DevControls) Assert.DoesNotContain($"| {keys} |", controls);
        Assert.Contains("F11", controls);

        // Every key of the README's table is in the help's: each word of a key cell (E and Q, Esc, gamepad, ...)
        // stands in the key column of the help's "Keys:" section.
        var helpKeys = string.Join("\n", help.Split('\n').SkipWhile(l => l != "Keys:").Skip(1).TakeWhile(l => l.Length > 0)
            .Select(l => l.Length > 22 ? l[..22] : l));
        // These words in the key cells describe how a key is used and name no key, so the help
        // need not contain them.
        var filler = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "or", "keys", "on", "release", "drag" };
        // A row starts with a bar, so splitting on bars leaves an empty piece at 0 and the key
        // cell at 1.
        var keyCells = controls.Split('\n').Where(l => l.StartsWith("| ", StringComparison.Ordinal) && !l.StartsWith("| Key", StringComparison.Ordinal))
            .Select(l => l.Split('|')[1]).ToList();
        // Proves that the table was really found and cut up; with an empty list the loop below
        // would pass without checking anything.
        Assert.Contains(keyCells, c => c.Contains("E, Q", StringComparison.Ordinal));
        // The pattern is bound at the start of the word only, so a README word may be the
        // beginning of a longer one in the help. The split leaves letters and digits, so nothing
        // in a word needs escaping.
        foreach (var word in keyCells.SelectMany(c => System.Text.RegularExpressions.Regex.Split(c, "[^A-Za-z0-9]+")).Where(w => w.Length > 0 && !filler.Contains(w)))
            Assert.True(System.Text.RegularExpressions.Regex.IsMatch(helpKeys, $@"\b{word}", System.Text.RegularExpressions.RegexOptions.IgnoreCase), $"the help's keys lack \"{word}\":\n{helpKeys}");
    }

    [Fact]
    public void No_line_of_the_help_is_wider_than_a_terminal()
    {
        var help = Run("--help").Out.Split('\n');

        Assert.All(help, line => Assert.True(line.Length <= Platform.Hosting.CommandLine.UsageWidth, $"{line.Length} columns: {line}"));
        // The wrapping keeps each option's text in its column.
        Assert.Contains("  --screenshot FILE   Save a PNG picture", help.Single(l => l.Contains("--screenshot FILE", StringComparison.Ordinal)));
        // Indented lines start at column 2 for an entry or 22 for its text. For --screenshot FILE
        // that is 2 blanks, 17 characters and 3 blanks, which add up to 22.
        Assert.DoesNotContain(help, l => l.Length > 0 && l.TrimStart().Length != l.Length && l.Length - l.TrimStart().Length is not (2 or 22));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_rail_builders_key_answers_only_with_the_developers_helpers_on(bool dev, int pieces)
    {
        // The session's services are made from the test's own, whose developer's helpers are on or off.
        using var own = new ServicesScope { Services = { DevTools = dev } };
        using var session = MainSession.Open(options: new Platform.Hosting.GameSessionOptions { Seed = 7 });
        // One frame passes before the field is looked up, so the rails are counted in a running
        // game.
        session.RunFrames(1);
        var line = session.World.FindFirst<FieldManager>()!.RailLine!.Rails;
        // The number is kept because the same list is read again after the key press, when it may
        // have grown.
        var length = line.Count;

        session.Input.Tap(Key.B);
        session.RunFrames(2);

        Assert.Equal(length + pieces, line.Count);
    }

    [Fact]
    public void The_developers_helpers_are_off_for_a_run_without_dev_and_as_before_after_it()
    {
        var seen = new List<bool>();
        // The probe scene notes the setting at the moment it is built, which is inside the run and
        // not in the test around it.
        SceneRegistry.Register("Probe", _ => seen.Add(MainScene.DevTools));
        using var own = new ServicesScope { Services = { DevTools = true } };
        // The surrounding scope has the helpers on, so false here shows that a run sets its own
        // value from its arguments and does not inherit it.
        Assert.Equal(Program.ExitOk, Run("--headless", "--frames", "1", "--scene", "Probe", "--data-dir", dataDir).Code);
        Assert.Equal(Program.ExitOk, Run("--headless", "--frames", "1", "--scene", "Probe", "--dev", "--data-dir", dataDir).Code);

        Assert.Equal([false, true], seen);
        // The second run had them on as well, but the first had them off, so a value leaking out
        // of the first would have had to be undone.
        Assert.True(MainScene.DevTools);
    }
}
