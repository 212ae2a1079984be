using System.Globalization;

namespace Platform.Hosting;

/// <summary>
/// An option a game adds to the engine's command line. <paramref name="Read"/> takes the option's value (or none)
/// through the reader and returns the game's options with it; a bad value is thrown as
/// <see cref="OptionReader.Fail"/>. <paramref name="Usage"/> and <paramref name="Help"/> are its line in the usage
/// (null: a developer option left out of it); <paramref name="Developer"/> lists it under the developer options.
/// </summary>
public sealed record GameOption<TGame>(string Name, string? Usage, string? Help, Func<OptionReader, TGame, TGame> Read, bool Developer = false);

/// <summary>
/// What a game adds to the engine's command line: its options with their defaults, and its checks of a run. The
/// engine's parser reads both kinds of option in one pass, so each may come anywhere on the line.
/// </summary>
public sealed record GameCommandLine<TGame>(TGame Defaults, IReadOnlyList<GameOption<TGame>> Options)
{
    /// <summary>True when the game's options chose a command of the game's own instead of the run: the run's checks are left out.</summary>
    public Func<TGame, bool> IsCommand { get; init; } = static _ => false;

    /// <summary>The game's check of a run's options, after the engine's own first ones: what is wrong, or null.</summary>
    public Func<HostOptions, TGame, string?> Check { get; init; } = static (_, _) => null;

    /// <summary>True when the game ends a headless run by itself, so that it needs no --seconds or --frames.</summary>
    public Func<TGame, bool> EndsRun { get; init; } = static _ => false;

    /// <summary>How the game's own end of a run is asked for, named in "--headless needs a limit" (null: it has none).</summary>
    public string? EndsRunUsage { get; init; }
}

/// <summary>Hands one option its value from the command line, or says what is wrong with it.</summary>
public sealed class OptionReader
{
    private readonly IReadOnlyList<string> args;
    private readonly string? joined;
    private int index;

    internal OptionReader(IReadOnlyList<string> args, int index, string option, string? joined)
    {
        this.args = args;
        this.index = index;
        this.joined = joined;
        Option = option;
    }

    /// <summary>The option as given, without a joined value.</summary>
    public string Option { get; }

    /// <summary>Where the parser goes on: the last word this option took.</summary>
    internal int Index => index;

    /// <summary>The value joined to the option (<c>--rounds=3</c>) or the next word; <paramref name="what"/> names it when it is missing.</summary>
    public string Value(string what)
    {
        if (joined is not null) return joined;
        if (index + 1 >= args.Count) throw Fail($"{Option} needs {what}.");
        return args[++index];
    }

    /// <summary>The value of an option that may go without one: the joined value, or the next word when it is not an option.</summary>
    public string? OptionalValue() => joined ?? (index + 1 < args.Count && CommandLine.IsValue(args[index + 1]) ? args[++index] : null);

    /// <summary>
    /// A second value after the first (<c>--repeat TIMES SECONDS</c>): the next word, unless it is missing or an
    /// option; then the option fails with <paramref name="missing"/>.
    /// </summary>
    public string NextValue(string missing)
    {
        if (index + 1 >= args.Count || args[index + 1].StartsWith("--", StringComparison.Ordinal)) throw Fail(missing);
        return args[++index];
    }

    /// <summary>Fails when a value was joined to an option that takes none.</summary>
    public void NoValue()
    {
        if (joined is not null) throw Fail($"{Option} takes no value.");
    }

    /// <summary>A whole number of at least <paramref name="least"/>, read whatever the machine's language; <paramref name="what"/> names its unit.</summary>
    public int WholeNumber(string text, string what, int least = 1)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < least)
            throw Fail($"{Option} needs a whole number of {what} of at least {least}, not \"{text}\".");
        return n;
    }

    /// <summary>A number of seconds, above 0 (or 0 too, with <paramref name="allowZero"/>).</summary>
    public double Seconds(string text, bool allowZero = false) => CommandLine.Seconds(Option, text, allowZero);

    /// <summary>The exception that ends the parse with <paramref name="message"/> (one sentence), to be thrown.</summary>
    public static Exception Fail(string message) => new CommandLine.BadCommandLine(message);
}
