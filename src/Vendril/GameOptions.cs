using Platform.Hosting;

namespace Vendril;

/// <summary>What the program does besides playing: a command of the game's own instead of the run.</summary>
public enum GameCommand { Play, Bench, ExportSounds, Soak, Fuzz, Replay }

/// <summary>
/// The game's own options, read by the engine's command line next to its own (<see cref="CommandLine"/> adds them):
/// the autopilot, the developer's helpers, and the commands that run a benchmark, write the sounds, soak or fuzz.
/// </summary>
public sealed record GameOptions
{
    public GameCommand Command { get; init; } = GameCommand.Play;

    /// <summary>The benchmark of <c>--bench</c>.</summary>
    public string? Benchmark { get; init; }

    /// <summary>The folder of <c>--export-sounds</c>.</summary>
    public string? SoundFolder { get; init; }

    /// <summary>Turns on the helpers for developers (keys that play for the person); <c>--dev</c>.</summary>
    public bool Dev { get; init; }

    /// <summary>The game plays itself (the window's attract mode; headless, the game's own player).</summary>
    public bool Autoplay { get; init; }

    /// <summary>Stop after this many levels have ended (with <see cref="Autoplay"/>).</summary>
    public int? Levels { get; init; }

    /// <summary>The replay file of <c>--replay</c>.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>The file <c>--record</c> writes the run to.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Game time of <c>--soak</c> (developer option), or of each seed of <c>--fuzz</c>.</summary>
    public double ProofSeconds { get; init; }

    /// <summary>How many seeds <c>--fuzz</c> plays, from the seed on.</summary>
    public int FuzzSeeds { get; init; }

    /// <summary>The game's options as the engine's command line reads them, in the order the usage lists them.</summary>
    public static GameCommandLine<GameOptions> CommandLine(IReadOnlyList<string> benchmarks) => new(new GameOptions(),
    [
        new("--export-sounds", "--export-sounds DIR", "Write every sound of the game and its music to DIR as WAV files and exit.", static (r, o) =>
        {
            var v = r.Value("a folder");
            if (string.IsNullOrWhiteSpace(v)) throw OptionReader.Fail($"{r.Option} needs a folder, not an empty text.");
            return o with { Command = GameCommand.ExportSounds, SoundFolder = v };
        }),
        new("--autoplay", "--autoplay", "The game plays itself: in the window until you press a key or click, headless with one line for each level it plays.", static (r, o) =>
        {
            r.NoValue();
            return o with { Autoplay = true };
        }),
        new("--levels", "--levels N", "With --autoplay: stop after N levels; exit code 0 when every one was cleared.", static (r, o) =>
            o with { Levels = r.WholeNumber(r.Value("a number of levels"), "levels") }),
        new("--record", "--record FILE", "Record the run (its seed and every frame's input) to FILE, to play it again with --replay; games in the window are recorded under the state folder anyway.", static (r, o) =>
        {
            var v = r.Value("a file name");
            if (string.IsNullOrWhiteSpace(v)) throw OptionReader.Fail($"{r.Option} needs a file name, not an empty text.");
            return o with { RecordFile = v };
        }),
        new("--replay", "--replay FILE", "Play a recorded run again in the window (keys 1, 2, 4: its speed), or with --headless as fast as it goes, checking that it ends as it did; exit 1 if not.", static (r, o) =>
        {
            var v = r.Value("a replay file");
            if (string.IsNullOrWhiteSpace(v)) throw OptionReader.Fail($"{r.Option} needs a replay file, not an empty text.");
            return o with { Command = GameCommand.Replay, ReplayFile = v };
        }),
        new("--bench", "--bench [NAME]", $"Run a benchmark and print one figure a line: {string.Join(", ", benchmarks)} (default {(benchmarks.Count > 0 ? benchmarks[0] : "none")}).", (r, o) =>
        {
            var name = r.OptionalValue() ?? (benchmarks.Count > 0 ? benchmarks[0] : "");
            if (!benchmarks.Contains(name))
                throw OptionReader.Fail($"There is no benchmark named \"{name}\"; the benchmarks are {(benchmarks.Count == 0 ? "none" : string.Join(", ", benchmarks))}.");
            return o with { Command = GameCommand.Bench, Benchmark = name };
        }),
        new("--dev", "--dev", "Turn on the developer's helpers, such as keys that play for you.", static (r, o) =>
        {
            r.NoValue();
            return o with { Dev = true };
        }, Developer: true),
        // Developer options, not in the usage: the long soak and the fuzz (see the README).
        new("--soak", null, null, static (r, o) =>
            o with { Command = GameCommand.Soak, ProofSeconds = r.Seconds(r.Value("a number of seconds")) }),
        new("--fuzz", null, null, static (r, o) =>
        {
            var seeds = r.WholeNumber(r.Value("a number of seeds and a number of seconds"), "seeds");
            var seconds = r.Seconds(r.NextValue($"{r.Option} needs a number of seconds after the number of seeds."));
            return o with { Command = GameCommand.Fuzz, FuzzSeeds = seeds, ProofSeconds = seconds };
        }),
    ])
    {
        IsCommand = static o => o.Command != GameCommand.Play,
        Check = static (_, o) => o.Levels is not null && !o.Autoplay ? "--levels goes with --autoplay: without it no one taps to play the next level." : null,
        EndsRun = static o => o.Levels is not null,
        EndsRunUsage = "--autoplay --levels N",
    };
}
