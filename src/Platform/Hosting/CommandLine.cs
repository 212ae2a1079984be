using System.Globalization;
using System.Text;

namespace Platform.Hosting;

/// <summary>What the parser needs to know about the program: the scenes there are, and the keys.</summary>
/// <param name="Scenes">Scene names <c>--scene</c> accepts.</param>
/// <param name="DefaultScene">The scene loaded when <c>--scene</c> is not given.</param>
/// <param name="Controls">The keys a player has, with what each does, for the usage.</param>
/// <param name="DevControls">The keys for developers only, listed under the developer options.</param>
public sealed record CommandLineContext(
    IReadOnlyCollection<string> Scenes,
    string DefaultScene,
    IReadOnlyList<(string Keys, string Action)>? Controls = null,
    IReadOnlyList<(string Keys, string Action)>? DevControls = null);

/// <summary>The engine's options, or what is wrong with the command line (one sentence, without the usage).</summary>
public sealed record CommandLineResult(HostOptions? Options, string? Error);

/// <summary>The engine's and the game's options, or what is wrong with the command line.</summary>
public sealed record CommandLineResult<TGame>(HostOptions? Options, TGame? Game, string? Error);

/// <summary>
/// Reads the command line into <see cref="HostOptions"/>, the engine's options, and a game's own options into the
/// game's record (<see cref="GameCommandLine{TGame}"/>). It only reads: the caller prints, exits and makes folders,
/// so a bad command line writes nothing. Values may follow their option (<c>--seconds 5</c>) or be joined to it
/// (<c>--seconds=5</c>); numbers are read the same way whatever the machine's language.
/// </summary>
public static class CommandLine
{
    public const int MinWindowSide = 100;
    public const int MaxWindowSide = 16384;

    /// <summary>Frames longer than this are clamped by the game clock, so a longer <c>--dt</c> would not be what it says.</summary>
    public const float MaxDt = GameClock.MaxDeltaTime;

    /// <summary>
    /// The shortest frame: one tick of the game clock. A shorter one would not move the clock at all, and a run to a
    /// game time would never end.
    /// </summary>
    public const double MinDt = 1.0 / GameClock.TicksPerSecond;

    /// <summary>The engine's options alone, for a program without options of its own.</summary>
    public static CommandLineResult Parse(IReadOnlyList<string> args, CommandLineContext context)
    {
        var parsed = Parse(args, context, NoGame);
        return new CommandLineResult(parsed.Options, parsed.Error);
    }

    private static readonly GameCommandLine<bool> NoGame = new(false, []);

    public static CommandLineResult<TGame> Parse<TGame>(IReadOnlyList<string> args, CommandLineContext context, GameCommandLine<TGame> game)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(game);
        // Asking for help wins over any mistake next to it.
        if (args.Any(a => a is "--help" or "-h")) return new(new HostOptions { Command = HostCommand.Help }, game.Defaults, null);
        try
        {
            var (options, own) = Read(args, context, game);
            return new(options, own, null);
        }
        catch (BadCommandLine e) { return new(null, default, e.Message); }
    }

    private static (HostOptions, TGame) Read<TGame>(IReadOnlyList<string> args, CommandLineContext context, GameCommandLine<TGame> game)
    {
        var o = new HostOptions { Scene = context.DefaultScene };
        var own = game.Defaults;
        var atGiven = false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? joined = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { joined = arg[(eq + 1)..]; arg = arg[..eq]; }
            // Which of two values was meant is the person's to say, not the parser's to guess.
            if (arg.StartsWith('-') && !seen.Add(arg)) throw new BadCommandLine($"{arg} is given more than once; give each option once.");

            string Value(string what)
            {
                if (joined is not null) return joined;
                if (i + 1 >= args.Count) throw new BadCommandLine($"{arg} needs {what}.");
                return args[++i];
            }

            void NoValue()
            {
                if (joined is not null) throw new BadCommandLine($"{arg} takes no value.");
            }

            switch (arg)
            {
                case "--version": NoValue(); o = o with { Command = HostCommand.Version }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--fullscreen": NoValue(); o = o with { Fullscreen = true }; break;
                case "--safe-area":
                    {
                        // Alone it simulates a phone; a rectangle after it is the safe area itself.
                        var v = joined ?? (i + 1 < args.Count && IsValue(args[i + 1]) ? args[++i] : null);
                        o = v is null ? o with { SimulateSafeArea = true } : o with { SafeArea = SafeAreaRect(arg, v) };
                        break;
                    }
                case "--mute": NoValue(); o = o with { Mute = true }; break;
                case "--verbose": NoValue(); o = o with { Verbose = true }; break;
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
                        if (dt > MaxDt) throw new BadCommandLine($"{arg} must be at most {MaxDt.ToString(CultureInfo.InvariantCulture)} seconds, not \"{v}\".");
                        if (GameClock.SecondsToTicks((float)dt) < 1)
                            throw new BadCommandLine($"{arg} must be at least {MinDt.ToString("0.#######", CultureInfo.InvariantCulture)} seconds (one tick of the game clock), not \"{v}\".");
                        o = o with { Dt = (float)dt };
                        break;
                    }
                case "--data-dir":
                    {
                        var v = Value("a folder");
                        if (string.IsNullOrWhiteSpace(v)) throw new BadCommandLine($"{arg} needs a folder, not an empty text.");
                        o = o with { DataDir = v };
                        break;
                    }
                case "--seed":
                    {
                        var v = Value("a whole number");
                        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                            throw new BadCommandLine($"{arg} needs a whole number from {int.MinValue} to {int.MaxValue}, not \"{v}\".");
                        o = o with { Seed = seed };
                        break;
                    }
                case "--scene":
                    {
                        var v = Value("a scene name");
                        if (!context.Scenes.Contains(v))
                            throw new BadCommandLine($"There is no scene named \"{v}\"; the scenes are {List(context.Scenes.Order(StringComparer.Ordinal))}.");
                        o = o with { Scene = v };
                        break;
                    }
                case "--window":
                    {
                        var v = Value("a size such as 540x960");
                        var (w, h) = WindowSize(arg, v);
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
                    o = o with { At = Seconds(arg, Value("a game time in seconds"), allowZero: true) };
                    atGiven = true;
                    break;
                default:
                    {
                        var option = FindOption(game, arg)
                            ?? throw new BadCommandLine(arg.StartsWith('-') ? $"Unknown option \"{arg}\"." : $"Unexpected argument \"{arg}\".");
                        var reader = new OptionReader(args, i, arg, joined);
                        own = option.Read(reader, own);
                        i = reader.Index;
                        break;
                    }
            }
        }

        if (o.Command != HostCommand.Run || game.IsCommand(own)) return (o, own);
        if (o.SafeArea is { } area)
        {
            if (!o.WindowSizeGiven) throw new BadCommandLine("A safe-area rectangle is in window pixels: give the window's size with --window too.");
            if (area.X + area.Width > o.WindowWidth || area.Y + area.Height > o.WindowHeight)
                throw new BadCommandLine(FormattableString.Invariant($"The safe area {area.X},{area.Y},{area.Width},{area.Height} does not fit in the {o.WindowWidth}x{o.WindowHeight} window."));
        }
        if (o.Seconds is not null && o.Frames is not null) throw new BadCommandLine("Give --seconds or --frames, not both.");
        if (game.Check(o, own) is { } problem) throw new BadCommandLine(problem);
        if (o.Headless && o.Seconds is null && o.Frames is null && !game.EndsRun(own))
            throw new BadCommandLine(game.EndsRunUsage is { } end
                ? $"--headless needs a limit: --seconds S, --frames N or {end}."
                : "--headless needs a limit: --seconds S or --frames N.");
        if (atGiven && o.Screenshot is null) throw new BadCommandLine("--at only goes with --screenshot.");
        if (o.Screenshot is not null)
        {
            if (o.Headless) throw new BadCommandLine("--screenshot needs the window; it cannot go with --headless.");
            var end = o.Seconds ?? o.Frames * (double)(o.Dt ?? 1f / 60f);
            if (end is { } e && o.At > e)
                throw new BadCommandLine($"--at {o.At.ToString(CultureInfo.InvariantCulture)} is after the end of the run ({e.ToString("0.###", CultureInfo.InvariantCulture)} s).");
        }
        return (o, own);
    }

    private static GameOption<TGame>? FindOption<TGame>(GameCommandLine<TGame> game, string name)
    {
        foreach (var option in game.Options)
            if (option.Name == name) return option;
        return null;
    }

    internal static double Seconds(string option, string text, bool allowZero)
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
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
            return (w, h);
        throw new BadCommandLine($"{option} needs a size such as 540x960, each side {MinWindowSide} to {MaxWindowSide} pixels, not \"{text}\".");
    }

    /// <summary>
    /// Whether the word after an option whose value may be left out is its value: anything but an option. A word
    /// that starts with a minus and a digit is a (wrong) number, and gets the option's own complaint.
    /// </summary>
    internal static bool IsValue(string next) => !next.StartsWith('-') || (next.Length > 1 && char.IsAsciiDigit(next[1]));

    private static UI.UiRect SafeAreaRect(string option, string text)
    {
        var parts = text.Split(',');
        var v = new int[4];
        var shape = $"{option} needs nothing or a rectangle X,Y,WIDTH,HEIGHT in whole window pixels from the lower-left corner, such as 0,102,1080,2136";
        if (parts.Length != 4 || !parts.Select((p, k) => int.TryParse(p.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[k])).All(ok => ok))
            throw new BadCommandLine($"{shape}, not \"{text}\".");
        if (v[0] < 0 || v[1] < 0)
            throw new BadCommandLine($"{option} needs a rectangle inside the window: its corner X,Y cannot be negative, as in \"{text}\".");
        if (v[2] <= 0 || v[3] <= 0)
            throw new BadCommandLine($"{option} needs a rectangle with a WIDTH and a HEIGHT above 0, not \"{text}\".");
        return new UI.UiRect(v[0], v[1], v[2], v[3]);
    }

    private static string List(IEnumerable<string> names)
    {
        var all = names.ToList();
        return all.Count == 0 ? "none" : string.Join(", ", all);
    }

    /// <summary>The widest line of the usage: it fits a terminal of the classic width.</summary>
    public const int UsageWidth = 80;

    /// <summary>The usage text of the engine's options alone.</summary>
    public static string Usage(CommandLineContext context) => Usage(context, NoGame);

    /// <summary>The usage text that <c>--help</c> prints and a bad command line follows with: the engine's options and the game's.</summary>
    public static string Usage<TGame>(CommandLineContext context, GameCommandLine<TGame> own)
    {
        var scenes = List(context.Scenes.Order(StringComparer.Ordinal));
        var game = GameIdentity.Current;
        var b = new StringBuilder();
        const int Column = 22;
        void Text(string text, int indent = 0)
        {
            foreach (var line in Wrap(text, UsageWidth - indent)) b.Append(' ', indent).AppendLine(line);
        }
        void Line(string option, string text)
        {
            var lines = Wrap(text, UsageWidth - Column);
            b.Append("  ").Append(option.PadRight(Column - 3)).Append(' ').AppendLine(lines[0]);
            foreach (var more in lines.Skip(1)) b.Append(' ', Column).AppendLine(more);
        }
        void Keys(string title, IReadOnlyList<(string Keys, string Action)>? keys)
        {
            if (keys is not { Count: > 0 }) return;
            b.AppendLine();
            b.AppendLine(title);
            foreach (var (k, action) in keys) Line(k, action);
        }
        b.AppendLine($"Usage: {game.Name} [options]");
        b.AppendLine();
        Text($"Plays {game.Title} in a window, or runs it without one for tests and tools.");
        Keys("Keys:", context.Controls);
        b.AppendLine();
        b.AppendLine("Options:");
        Line("--help, -h", "Show this help and exit.");
        Line("--version", "Show the version and exit.");
        Line("--headless", "Run without a window, at a fixed frame time, as fast as the machine allows; needs --seconds or --frames.");
        Line("--seconds S", "Stop after S seconds of game time.");
        Line("--frames N", "Stop after N frames.");
        Line("--dt S", $"Fixed frame time in seconds, {MinDt.ToString("0.#######", CultureInfo.InvariantCulture)} to {MaxDt.ToString(CultureInfo.InvariantCulture)} (default 1/60 without a window and for a screenshot; the window's own frame time otherwise).");
        Line("--data-dir DIR", "Keep preferences, settings, the log and analytics under DIR instead of the XDG folders.");
        Line("--seed N", "Seed of the game's random numbers (default 0).");
        Line("--scene NAME", $"Scene to load: {scenes} (default {context.DefaultScene}).");
        Line("--window WxH", $"Window size in pixels, such as 540x960 (each side {MinWindowSide} to {MaxWindowSide}).");
        Line("--fullscreen", "Start in full screen.");
        Line("--screenshot FILE", "Save a PNG picture of the window to FILE at the game time of --at, then exit (.png is added to a name without one; the name is checked before the run).");
        Line("--at S", "Game time of the screenshot in seconds (default 2).");
        Line("--safe-area [R]", "Simulate a phone's safe-area insets on the desktop, or the safe area R given as X,Y,WIDTH,HEIGHT window pixels from the lower-left corner (with --window).");
        Line("--mute", "Start with the sound off.");
        foreach (var option in own.Options)
            if (!option.Developer && option.Usage is { } usage) Line(usage, option.Help ?? "");
        Line("--verbose", "Show the log's information lines on the terminal too, not only its warnings and errors.");
        b.AppendLine();
        Text("Each option is given once.");
        var developer = own.Options.Where(option => option.Developer && option.Usage is not null).ToList();
        if (developer.Count > 0 || context.DevControls is { Count: > 0 })
        {
            b.AppendLine();
            b.AppendLine("Developer options:");
            foreach (var option in developer) Line(option.Usage!, option.Help ?? "");
            Keys($"Developer keys{(developer.Count > 0 ? $" (with {developer[0].Name})" : "")}:", context.DevControls);
        }
        b.AppendLine();
        var n = game.Name;
        Text($"Files: preferences go to $XDG_DATA_HOME/{n} (else ~/.local/share/{n}), settings to $XDG_CONFIG_HOME/{n} (else ~/.config/{n}), the log ({game.LogFileName}) and the analytics outbox to $XDG_STATE_HOME/{n} (else ~/.local/state/{n}).");
        return b.ToString();
    }

    /// <summary>Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="width"/> characters (a longer word stands alone).</summary>
    internal static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        lines.Add(line.ToString());
        return lines;
    }

    internal sealed class BadCommandLine(string message) : Exception(message);
}
