/*
 * Turns the program's arguments into one checked HostOptions record, or into one sentence saying
 * what is wrong, and builds the usage text. Parse is the entry: it answers a request for help at
 * once and otherwise hands the arguments to Read. Read walks them from left to right, copies each
 * accepted option into the record, and tests how the options fit together only after the last one.
 * A mistake found on the way is thrown as a private exception, which Parse turns into the result's
 * error text. Nothing is kept between calls; the names of scenes, benchmarks and keys come in with
 * the CommandLineContext.
 */
using System.Globalization;
using System.Text;

namespace Platform.Hosting;

/// <summary>What the parser needs to know about the program: the scenes and benchmarks there are, and the keys.</summary>
/// <param name="Scenes">Scene names <c>--scene</c> accepts.</param>
/// <param name="DefaultScene">The scene loaded when <c>--scene</c> is not given.</param>
/// <param name="Benchmarks">Names <c>--bench</c> accepts; the first is the default.</param>
/// <param name="Controls">The keys a player has, with what each does, for the usage.</param>
/// <param name="DevControls">The keys that only work with <c>--dev</c>.</param>
public sealed record CommandLineContext(
    IReadOnlyCollection<string> Scenes,
    string DefaultScene,
    IReadOnlyList<string> Benchmarks,
    IReadOnlyList<(string Keys, string Action)>? Controls = null,
    IReadOnlyList<(string Keys, string Action)>? DevControls = null);

/// <summary>The options, or what is wrong with the command line (one sentence, without the usage).</summary>
public sealed record CommandLineResult(HostOptions? Options, string? Error)
{
    /// <summary>
    /// Parse fills exactly one of the two values, so when this is true Options is null, and when it
    /// is false Options can be used.
    /// </summary>
    public bool IsError => Error is not null;
}

/// <summary>
/// Reads the command line into <see cref="HostOptions"/>. It only reads: the caller prints, exits and makes folders,
/// so a bad command line writes nothing. Values may follow their option (<c>--seconds 5</c>) or be joined to it
/// (<c>--seconds=5</c>); numbers are read the same way whatever the machine's language.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// Both bounds are inclusive and apply to each side by itself. The check, its error message and
    /// the usage all read these constants, so a change here reaches all three.
    /// </summary>
    public const int MinWindowSide = 100;
    public const int MaxWindowSide = 16384;

    /// <summary>Frames longer than this are clamped by the game clock, so a longer <c>--dt</c> would not be what it says.</summary>
    public const float MaxDt = GameClock.MaxDeltaTime;

    /// <summary>
    /// The shortest frame: one tick of the game clock. A shorter one would not move the clock at all, and a run to a
    /// game time would never end.
    /// </summary>
    public const double MinDt = 1.0 / GameClock.TicksPerSecond;

    /// <summary>
    /// A bad command line comes back as a result and is not thrown; only a null argument throws.
    /// Callers must look at IsError before they touch Options.
    /// </summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, CommandLineContext context)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(context);
        // Asking for help wins over any mistake next to it.
        if (args.Any(a => a is "--help" or "-h")) return Ok(new HostOptions { Command = HostCommand.Help });
        // Only the parser's own exception becomes an error text. Anything else thrown while
        // reading is a programming error and passes through to the caller.
        try { return Ok(Read(args, context)); }
        catch (BadCommandLine e) { return new CommandLineResult(null, e.Message); }
    }

    private static CommandLineResult Ok(HostOptions o) => new(o, null);

    /// <summary>
    /// An option given twice keeps its last value, since each one overwrites its property in a new
    /// copy of the record. The scene starts as the context's default, which is not checked against
    /// the scene list.
    /// </summary>
    private static HostOptions Read(IReadOnlyList<string> args, CommandLineContext context)
    {
        var o = new HostOptions { Scene = context.DefaultScene };
        // HostOptions.At has a value even when --at was not given, so the value cannot tell
        // whether the user asked for it. This flag can, and the check after the loop needs to
        // know.
        var atGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? joined = null;
            var eq = arg.IndexOf('=');
            // The split is at the first equals sign, so "--data-dir=a=b" gives the value "a=b".
            // The sign must come after at least one character of a name: "--=5" stays whole and
            // ends as an unknown option. "--seconds=" gives an empty value, not a null one, so it
            // counts as joined.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { joined = arg[(eq + 1)..]; arg = arg[..eq]; }

            // Returns the joined value, or else takes the next argument and moves the loop's own
            // index past it, so that it is not read again as an option. The next argument is taken
            // whatever it looks like, which lets "--seed -5" work. Call it once for each value: a
            // second call would take one more argument.
            string Value(string what)
            {
                if (joined is not null) return joined;
                if (i + 1 >= args.Count) throw new BadCommandLine($"{arg} needs {what}.");
                return args[++i];
            }

            // Without this check "--mute=no" would be accepted and turn the sound off. An empty
            // value, as in "--mute=", is refused too.
            void NoValue()
            {
                if (joined is not null) throw new BadCommandLine($"{arg} takes no value.");
            }

            switch (arg)
            {
                // The options that set Command overwrite one another, so the last one given
                // decides: "--version --bench" runs the benchmark.
                case "--version": NoValue(); o = o with { Command = HostCommand.Version }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--fullscreen": NoValue(); o = o with { Fullscreen = true }; break;
                // The value is optional, so Value cannot be used here: it would complain at the
                // end of the line or swallow the next option. The next argument is taken only when
                // it does not begin with a dash. In "--safe-area --mute" the phone is simulated
                // and --mute is read on the next turn.
                case "--safe-area":
                {
                    // Alone it simulates a phone; a rectangle after it is the safe area itself.
                    var v = joined ?? (i + 1 < args.Count && !args[i + 1].StartsWith('-') ? args[++i] : null);
                    o = v is null ? o with { SimulateSafeArea = true } : o with { SafeArea = SafeAreaRect(arg, v) };
                    break;
                }
                case "--mute": NoValue(); o = o with { Mute = true }; break;
                case "--dev": NoValue(); o = o with { Dev = true }; break;
                case "--autoplay": NoValue(); o = o with { Autoplay = true }; break;
                case "--levels":
                {
                    var v = Value("a number of levels");
                    // NumberStyles.None lets only digits through, so a sign, a space or a
                    // separator is refused, and so is a number too large for an int. The test for
                    // less than 1 is left to catch zero.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new BadCommandLine($"{arg} needs a whole number of levels of at least 1, not \"{v}\".");
                    o = o with { Levels = n };
                    break;
                }
                case "--seconds":
                    o = o with { Seconds = Seconds(arg, Value("a number of seconds"), allowZero: false) };
                    break;
                case "--frames":
                {
                    var v = Value("a number of frames");
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new BadCommandLine($"{arg} needs a whole number of frames of at least 1, not \"{v}\".");
                    o = o with { Frames = n };
                    break;
                }
                case "--dt":
                {
                    var v = Value("a frame time in seconds");
                    var dt = Seconds(arg, v, allowZero: false);
                    // The range is tested after Seconds has refused zero and malformed text, so
                    // these two messages are only about size.
                    if (dt > MaxDt) throw new BadCommandLine($"{arg} must be at most {MaxDt.ToString(CultureInfo.InvariantCulture)} seconds, not \"{v}\".");
                    // The clock's own conversion decides, on the float that will be kept, so
                    // rounding to a float is part of the test. MinDt only words the message.
                    if (GameClock.SecondsToTicks((float)dt) < 1)
                        throw new BadCommandLine($"{arg} must be at least {MinDt.ToString("0.#######", CultureInfo.InvariantCulture)} seconds (one tick of the game clock), not \"{v}\".");
                    o = o with { Dt = (float)dt };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value("a folder");
                    // Catches "--data-dir=" and a quoted blank, which Value hands over as given
                    // because they are not null.
                    if (string.IsNullOrWhiteSpace(v)) throw new BadCommandLine($"{arg} needs a folder, not an empty text.");
                    o = o with { DataDir = v };
                    break;
                }
                case "--seed":
                {
                    var v = Value("a whole number");
                    // The only whole number here that may carry a sign: "-5" and "+5" are both
                    // read, and the full range of an int is allowed.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                        throw new BadCommandLine($"{arg} needs a whole number from {int.MinValue} to {int.MaxValue}, not \"{v}\".");
                    o = o with { Seed = seed };
                    break;
                }
                case "--scene":
                {
                    var v = Value("a scene name");
                    // The names in the message are sorted, so it reads the same whatever order the
                    // collection yields them in.
                    if (!context.Scenes.Contains(v))
                        throw new BadCommandLine($"There is no scene named \"{v}\"; the scenes are {List(context.Scenes.Order(StringComparer.Ordinal))}.");
                    o = o with { Scene = v };
                    break;
                }
                case "--window":
                {
                    var v = Value("a size such as 540x960");
                    var (w, h) = WindowSize(arg, v);
                    // The flag records that the size was asked for and is not a default; a
                    // safe-area rectangle is refused later without it.
                    o = o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value("a file name");
                    if (string.IsNullOrWhiteSpace(v)) throw new BadCommandLine($"{arg} needs a file name, not an empty text.");
                    o = o with { Screenshot = v };
                    break;
                }
                case "--at":
                    // Zero is allowed here, unlike for the other times: it means a picture at the
                    // very start of the run.
                    o = o with { At = Seconds(arg, Value("a game time in seconds"), allowZero: true) };
                    atGiven = true;
                    break;
                case "--export-sounds":
                {
                    var v = Value("a folder");
                    if (string.IsNullOrWhiteSpace(v)) throw new BadCommandLine($"{arg} needs a folder, not an empty text.");
                    o = o with { Command = HostCommand.ExportSounds, SoundFolder = v };
                    break;
                }
                case "--record":
                {
                    var v = Value("a file name");
                    if (string.IsNullOrWhiteSpace(v)) throw new BadCommandLine($"{arg} needs a file name, not an empty text.");
                    o = o with { RecordFile = v };
                    break;
                }
                case "--replay":
                {
                    var v = Value("a replay file");
                    if (string.IsNullOrWhiteSpace(v)) throw new BadCommandLine($"{arg} needs a replay file, not an empty text.");
                    o = o with { Command = HostCommand.Replay, ReplayFile = v };
                    break;
                }
                case "--bench":
                {
                    var name = joined;
                    // As with --safe-area, the next argument is the name only if it does not begin
                    // with a dash. Otherwise the context's first benchmark is run. When the
                    // context has none, the check below refuses the option and the message lists
                    // "none".
                    if (name is null && i + 1 < args.Count && !args[i + 1].StartsWith('-')) name = args[++i];
                    name ??= context.Benchmarks.Count > 0 ? context.Benchmarks[0] : "";
                    if (!context.Benchmarks.Contains(name))
                        throw new BadCommandLine($"There is no benchmark named \"{name}\"; the benchmarks are {List(context.Benchmarks)}.");
                    o = o with { Command = HostCommand.Bench, Benchmark = name };
                    break;
                }
                // Developer options, not in the usage: the long soak and the fuzz (see the README).
                case "--soak":
                    o = o with { Command = HostCommand.Soak, ProofSeconds = Seconds(arg, Value("a number of seconds"), allowZero: false) };
                    break;
                case "--fuzz":
                {
                    // This option takes two values, and only the first can be joined: "--fuzz 20
                    // 60" and "--fuzz=20 60" both mean 20 seeds and 60 seconds.
                    var v = Value("a number of seeds and a number of seconds");
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new BadCommandLine($"{arg} needs a whole number of seeds of at least 1, not \"{v}\".");
                    // Tests for the second value by hand so that the message can say which one is
                    // missing. Only a double dash counts as the next option here; "-5" goes on to
                    // Seconds, which refuses it as a number.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new BadCommandLine($"{arg} needs a number of seconds after the number of seeds.");
                    o = o with { Command = HostCommand.Fuzz, FuzzSeeds = n, ProofSeconds = Seconds(arg, args[++i], allowZero: false) };
                    break;
                }
                default:
                    // A joined value has already been cut off, so "--foo=3" is reported as
                    // "--foo". A word without a dash lands here when no option before it took it
                    // as a value.
                    throw new BadCommandLine(arg.StartsWith('-') ? $"Unknown option \"{arg}\"." : $"Unexpected argument \"{arg}\".");
            }
        }

        // The rules below hold for a plain run only. A replay or a benchmark may therefore be
        // headless without a limit. They stand after the loop so that the order of the options
        // does not matter.
        if (o.Command != HostCommand.Run) return o;
        if (o.SafeArea is { } area)
        {
            if (!o.WindowSizeGiven) throw new BadCommandLine("A safe-area rectangle is in window pixels: give the window's size with --window too.");
            // X and Y cannot be negative, so only the far edges need a test, and touching the
            // window's edge is allowed. In a 1080x2340 window 0,102,1080,2136 fits: 0 + 1080 =
            // 1080 and 102 + 2136 = 2238.
            if (area.X + area.Width > o.WindowWidth || area.Y + area.Height > o.WindowHeight)
                throw new BadCommandLine(FormattableString.Invariant($"The safe area {area.X},{area.Y},{area.Width},{area.Height} does not fit in the {o.WindowWidth}x{o.WindowHeight} window."));
        }
        if (o.Seconds is not null && o.Frames is not null) throw new BadCommandLine("Give --seconds or --frames, not both.");
        if (o.Levels is not null && !o.Autoplay) throw new BadCommandLine("--levels goes with --autoplay: without it no one taps to play the next level.");
        // Without a window nobody can close the game, so something must end the run. Levels counts
        // as a limit because the check above has made sure that --autoplay is there to play them.
        if (o.Headless && o.Seconds is null && o.Frames is null && o.Levels is null)
            throw new BadCommandLine("--headless needs a limit: --seconds S, --frames N or --autoplay --levels N.");
        if (atGiven && o.Screenshot is null) throw new BadCommandLine("--at only goes with --screenshot.");
        if (o.Screenshot is not null)
        {
            if (o.Headless) throw new BadCommandLine("--screenshot needs the window; it cannot go with --headless.");
            // The length of the run in game time, or null when neither limit was given, which
            // skips the check. With "--frames 60" and no --dt it is 60 times 1/60, about 1 second,
            // so "--at 2" is refused: the run would end before the picture. A default At is tested
            // in the same way.
            var end = o.Seconds ?? o.Frames * (double)(o.Dt ?? 1f / 60f);
            if (end is { } e && o.At > e)
                throw new BadCommandLine($"--at {o.At.ToString(CultureInfo.InvariantCulture)} is after the end of the run ({e.ToString("0.###", CultureInfo.InvariantCulture)} s).");
        }
        return o;
    }

    /// <summary>
    /// Reads digits with at most a decimal point, always a dot: "1.5" passes, while "1,5", "1e3"
    /// and "-1" do not. The finite test is needed because a run of digits too long for a double
    /// parses as infinity. With allowZero false, a fraction so small that it rounds to zero is
    /// refused as well.
    /// </summary>
    private static double Seconds(string option, string text, bool allowZero)
    {
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s)
            || s < 0 || (!allowZero && s == 0))
        {
            var range = allowZero ? "of 0 or more" : "above 0";
            throw new BadCommandLine($"{option} needs a number of seconds {range}, not \"{text}\".");
        }
        return s;
    }

    private static (int, int) WindowSize(string option, string text)
    {
        var parts = text.Split('x', 'X');
        // Exactly two parts of digits are needed, so "540x960x2" and "540 x 960" both fail. The
        // order of the tests matters, as w and h hold a usable number only after their parse
        // succeeded.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
            return (w, h);
        throw new BadCommandLine($"{option} needs a size such as 540x960, each side {MinWindowSide} to {MaxWindowSide} pixels, not \"{text}\".");
    }

    private static UI.UiRect SafeAreaRect(string option, string text)
    {
        var parts = text.Split(',');
        var v = new int[4];
        // The count must be tested first: the query writes each part to v at its own index, and a
        // fifth part would run past the array. The query is lazy, so it is All that fills v, which
        // is why the sizes are tested after it. Spaces around a number are trimmed; width and
        // height must be above zero.
        if (parts.Length == 4 && parts.Select((p, k) => int.TryParse(p.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out v[k])).All(ok => ok)
            && v[2] > 0 && v[3] > 0)
            return new UI.UiRect(v[0], v[1], v[2], v[3]);
        throw new BadCommandLine($"{option} needs nothing or a rectangle X,Y,WIDTH,HEIGHT in whole window pixels from the lower-left corner, such as 0,102,1080,2136, not \"{text}\".");
    }

    /// <summary>
    /// Keeps the order it is given. Scenes are sorted by the caller, but benchmarks are not, so the
    /// default stays first in the list.
    /// </summary>
    private static string List(IEnumerable<string> names)
    {
        var all = names.ToList();
        return all.Count == 0 ? "none" : string.Join(", ", all);
    }

    /// <summary>The usage text that <c>--help</c> prints and a bad command line follows with.</summary>
    public static string Usage(CommandLineContext context)
    {
        var scenes = List(context.Scenes.Order(StringComparer.Ordinal));
        var benches = List(context.Benchmarks);
        var game = GameIdentity.Current;
        var b = new StringBuilder();
        b.AppendLine($"Usage: {game.Name} [options]");
        b.AppendLine();
        b.AppendLine($"Plays {game.Title} in a window, or runs it without one for tests and tools.");
        // The text begins in one column because the option is padded to 19 characters, the length
        // of "--export-sounds DIR". PadRight never cuts, so a longer option would push its own
        // text to the right. An empty option continues the text of the line above.
        void Line(string option, string text) => b.Append("  ").Append(option.PadRight(19)).Append(' ').AppendLine(text);
        // A null or empty list prints nothing at all, not even the title, so a program without
        // such keys has no empty section.
        void Keys(string title, IReadOnlyList<(string Keys, string Action)>? keys)
        {
            if (keys is not { Count: > 0 }) return;
            b.AppendLine();
            b.AppendLine(title);
            foreach (var (k, action) in keys) Line(k, action);
        }
        Keys("Keys:", context.Controls);
        b.AppendLine();
        b.AppendLine("Options:");
        Line("--help, -h", "Show this help and exit.");
        Line("--version", "Show the version and exit.");
        Line("--headless", "Run without a window, at a fixed frame time, as fast as the machine allows;");
        Line("", "needs --seconds or --frames.");
        Line("--seconds S", "Stop after S seconds of game time.");
        Line("--frames N", "Stop after N frames.");
        // The limits are written with the invariant culture, the same way Seconds reads them, so a
        // number copied from the help is understood on a machine that uses a decimal comma.
        Line("--dt S", $"Fixed frame time in seconds, {MinDt.ToString("0.#######", CultureInfo.InvariantCulture)} to {MaxDt.ToString(CultureInfo.InvariantCulture)} (default 1/60 without a");
        Line("", "window and for a screenshot; the window's own frame time otherwise).");
        Line("--data-dir DIR", "Keep preferences, settings, the log and analytics under DIR instead of");
        Line("", "the XDG folders.");
        Line("--seed N", "Seed of the game's random numbers (default 0).");
        Line("--scene NAME", $"Scene to load: {scenes} (default {context.DefaultScene}).");
        Line("--window WxH", $"Window size in pixels, such as 540x960 (each side {MinWindowSide} to {MaxWindowSide}).");
        Line("--fullscreen", "Start in full screen.");
        Line("--screenshot FILE", "Save a PNG picture of the window to FILE at the game time of --at, then exit");
        Line("", "(.png is added to a name without one; the name is checked before the run).");
        Line("--at S", "Game time of the screenshot in seconds (default 2).");
        Line("--safe-area [R]", "Simulate a phone's safe-area insets on the desktop, or the safe area R given as");
        Line("", "X,Y,WIDTH,HEIGHT window pixels from the lower-left corner (with --window).");
        Line("--mute", "Start with the sound off.");
        Line("--export-sounds DIR", "Write every sound of the game and its music to DIR as WAV files and exit.");
        Line("--autoplay", "The game plays itself: in the window until you press a key or click, headless");
        Line("", "with one line for each level it plays.");
        Line("--levels N", "With --autoplay: stop after N levels; exit code 0 when every one was cleared.");
        Line("--record FILE", "Record the run (its seed and every frame's input) to FILE, to play it again");
        Line("", "with --replay; games in the window are recorded under the state folder anyway.");
        Line("--replay FILE", "Play a recorded run again in the window (keys 1, 2, 4: its speed), or with");
        Line("", "--headless as fast as it goes, checking that it ends as it did; exit 1 if not.");
        Line("--bench [NAME]", $"Run a benchmark and print one figure a line: {benches}");
        Line("", $"(default {(context.Benchmarks.Count > 0 ? context.Benchmarks[0] : "none")}).");
        b.AppendLine();
        b.AppendLine("Developer options:");
        Line("--dev", "Turn on the developer's helpers, such as keys that play for you.");
        Keys("Developer keys (with --dev):", context.DevControls);
        b.AppendLine();
        var n = game.Name;
        // This is text only and no environment variable is read here, so a change in where the
        // files are kept has to be made in these lines too.
        b.AppendLine($"Files: preferences go to $XDG_DATA_HOME/{n} (else ~/.local/share/{n}), settings to");
        b.AppendLine($"$XDG_CONFIG_HOME/{n} (else ~/.config/{n}), the log ({game.LogFileName}) and the analytics outbox");
        b.AppendLine($"to $XDG_STATE_HOME/{n} (else ~/.local/state/{n}).");
        return b.ToString();
    }

    /// <summary>
    /// Carries a user's mistake out of the nested helpers in one step. Its message becomes the
    /// result's Error word for word, so write it as a whole sentence for the user. It never leaves
    /// Parse.
    /// </summary>
    private sealed class BadCommandLine(string message) : Exception(message);
}
