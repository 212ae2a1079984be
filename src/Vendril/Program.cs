using System.Reflection;
using Platform;
using Platform.Hosting;

namespace Vendril;

/// <summary>
/// The command line: reads the options, sets up the game's folders, log, preferences and analytics, builds the
/// first scene and hands the world to the headless host or the window. Exit codes: 0 done, 1 the game could not
/// run (or its output could not be written), 2 a bad command line (nothing written then).
/// </summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    public static readonly IReadOnlyList<string> Benchmarks = BenchmarkSuite.Names;

    /// <summary>How the engine names the game: its folders, log file, messages, window title and environment variables.</summary>
    public static readonly GameIdentity Identity = new("vendril", "Vendril Rails", "VENDRIL_");

    /// <summary>The player's keys, as the usage lists them.</summary>
    public static readonly IReadOnlyList<(string Keys, string Action)> Controls =
    [
        ("Arrows, W A S D", "walk"),
        ("mouse drag, touch", "the on-screen joystick"),
        ("E, Q (on release)", "winter, spring scenery around the field"),
        ("F11", "full screen on and off"),
        ("M", "sound on and off"),
        ("Esc, P, pad Start", "pause and resume"),
        ("click, Enter, Space", "on a result screen: play again, or go on"),
        ("gamepad", "left stick walks, A retries on a result screen"),
    ];

    /// <summary>The keys that only answer with <c>--dev</c>.</summary>
    public static readonly IReadOnlyList<(string Keys, string Action)> DevControls =
    [
        ("B", "lay the next rail piece towards the next station (hold: one every 0.2 s)"),
    ];

    public static int Main(string[] args)
    {
        // Standard output or error may be full or closed: a failed write is dropped and ends in an exit code.
        var stdout = new GuardedWriter(GuardedWriter.StandardOutput());
        var stderr = new GuardedWriter(Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        var code = Run(args, stdout, stderr);
        stdout.Flush();
        if (stdout.Failed && code == ExitOk)
        {
            stderr.WriteLine($"{Identity.Name}: could not write to the standard output ({stdout.Problem}).");
            code = ExitFailed;
        }
        stderr.Flush();
        return code;
    }

    /// <summary>Everything <see cref="Main"/> does, writing to the given streams.</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        GameIdentity.Default = Identity;
        // The run's services: made here, dropped when it ends; the game's world and the tools' sessions run on them.
        using var services = new GameServices(GameServices.Current) { Identity = Identity };
        using var entered = services.Enter();
        Platform.Raylib.UiFont.Display = (FontFile("Comfortaa-Regular.ttf"), FontFile("Comfortaa-Bold.ttf"));
        if (args is [StoreLoop.Option, var storeFolder]) return StoreLoop.Run(storeFolder, stdout, stderr); // developer tool, not in the usage
        if (args is [GameIcon.Option, .. var iconArgs]) return GameIcon.Command(iconArgs, stdout, stderr); // developer tool, not in the usage
        if (args is [StoreLoop.RecordOption, var recordFolder]) return StoreLoop.RunRecord(recordFolder, stdout, stderr);
        RegisterScenes();
        var context = Context();
        var parsed = CommandLine.Parse(args, context, GameCommandLine);
        var options = parsed.Options;
        var game = parsed.Game;
        string? error = parsed.Error;
        if (options?.Screenshot is { } shot)
        {
            // The picture's file is the caller's: named from the folder the game was started in, and checked now,
            // not after the minutes of play before it.
            if (ScreenshotFile.Check(shot, out var full) is { } problem) error = $"cannot write the screenshot to \"{shot}\": {problem}.";
            else options = options with { Screenshot = full };
        }
        if (error is null && game?.RecordFile is { } record && Replays.CheckFile(record) is { } bad)
            error = $"cannot write the replay to \"{record}\": {bad}.";
        if (error is not null || options is null || game is null)
        {
            stderr.WriteLine($"{Identity.Name}: {error}");
            stderr.WriteLine();
            stderr.Write(CommandLine.Usage(context, GameCommandLine));
            return ExitUsage;
        }
        services.Verbose = options.Verbose;
        return Command(options, game, services, stdout, stderr);
    }

    private static int Command(HostOptions options, GameOptions game, GameServices services, TextWriter stdout, TextWriter stderr)
    {
        switch (options.Command)
        {
            case HostCommand.Help:
                stdout.Write(CommandLine.Usage(Context(), GameCommandLine));
                return ExitOk;
            case HostCommand.Version:
                stdout.WriteLine($"{Identity.Title} {Version}");
                return ExitOk;
        }
        switch (game.Command)
        {
            case GameCommand.Bench:
                return BenchmarkSuite.Run(game.Benchmark!, stdout, stderr);
            case GameCommand.ExportSounds:
                return ExportSounds(game.SoundFolder!, stdout, stderr);
            case GameCommand.Soak:
                return Soak.Command(game.ProofSeconds, options.Seed, options.DataDir, stdout, stderr);
            case GameCommand.Fuzz:
                return Fuzz.RunSeeds(options.Seed, game.FuzzSeeds, game.ProofSeconds, stdout, Directory.GetCurrentDirectory()) ? ExitOk : ExitFailed;
            case GameCommand.Replay:
                return Replays.Run(options, game, stdout, stderr);
            default:
                return Play(options, game, services, stdout, stderr);
        }
    }

    private static CommandLineContext Context() => new(SceneRegistry.Names.ToList(), DefaultScene(), Controls, DevControls);

    /// <summary>The game's options, added to the engine's command line.</summary>
    internal static readonly GameCommandLine<GameOptions> GameCommandLine = GameOptions.CommandLine(Benchmarks);

    /// <summary>The game's version, without the build's source stamp.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(Program).Assembly;
            var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? assembly.GetName().Version?.ToString() ?? "0";
            var plus = text.IndexOf('+');
            return plus >= 0 ? text[..plus] : text;
        }
    }

    /// <summary>Every scene of the game, by name. The game's own scene, "Main", joins here.</summary>
    internal static void RegisterScenes()
    {
        SceneRegistry.Register(DemoScene.Name, DemoScene.Build);
        MainScene.Register();
        PlaygroundScene.Register();
    }

    /// <summary>"Main" when the game has it, else the demo.</summary>
    internal static string DefaultScene() => SceneRegistry.Contains("Main") ? "Main" : DemoScene.Name;

    private static int ExportSounds(string folder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            foreach (var file in SoundBank.Export(folder)) stdout.WriteLine(file);
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{Identity.Name}: could not write the sounds to {folder}: {e.Message}");
            return ExitFailed;
        }
    }

    /// <summary>Plays the game on <paramref name="services"/>, the run's: its files, its log file, its sound and switches.</summary>
    private static int Play(HostOptions options, GameOptions game, GameServices services, TextWriter stdout, TextWriter stderr)
    {
        // Ctrl+C, a kill or a closed terminal ends the game as its window's close button does: settings saved,
        // the log flushed with its counts, then the signal's own exit code.
        using var signals = new StopSignals();
        options = options with { StopWhen = [.. options.StopWhen, signals.ShouldStop] };
        var paths = Paths.Resolve(options.DataDir, game: Identity);
        using var logFile = new FileLogSink(paths.State, failureOutput: stderr, game: Identity);
        services.AddSink(logFile);
        World? world = null;
        try
        {
            services.Preferences = new PreferenceStore(paths.Data);
            services.Analytics = new JsonLinesAnalytics(paths.State);
            var settings = new SettingsStore(paths.Config);
            options = WithSettings(options, settings.Current);
            services.Sound.Muted = options.Mute;
            using var keepMute = services.Sound.SaveMuteTo(settings);
            services.Settings = settings;
            PlayerRecord.Store = new NumberStore(paths.Data, PlayerRecord.FileName, "record");
            PlayerSettings.ApplyVolumes();
            Platform.Log.Info($"{Identity.Title} {Version}: scene \"{options.Scene}\", seed {options.Seed}{(options.Headless ? ", headless" : "")}.");

            if (options.SimulateSafeArea) services.SimulatePhone = true;
            services.DevTools = game.Dev;
            world = new World(options.Seed, services);
            world.ScreenSize = new System.Numerics.Vector2(options.WindowWidth, options.WindowHeight);
            if (options.SafeArea is { } safeArea) Platform.UI.Screen.SetSafeArea(world, safeArea);
            world.LoadSceneNow(options.Scene);
            if (!options.Headless) Parallel.Invoke(() => _ = SoundBank.All, () => _ = Music.Clip);
            using var recorder = new LevelRecorder(world);
            if (options.Headless) recorder.Ended = r => stdout.WriteLine(r.ToString());
            if (game.Levels is { } levels) options = options with { StopWhen = [.. options.StopWhen, _ => recorder.Results.Count >= levels] };
            // Output no one reads any more (a closed pipe, a full disk) ends the run at once, not levels later.
            if (stdout is GuardedWriter guarded) options = options with { StopWhen = [.. options.StopWhen, _ => guarded.Failed] };
            if (game.Autoplay) world.InputSource = Autoplayer(options);
            // A game in the window is recorded under the state folder; --record records any run to its file.
            var replayFile = game.RecordFile is { } asked ? Path.GetFullPath(asked)
                : !options.Headless && options.Screenshot is null ? Replays.NewWindowFile(paths.State, options.Seed, DateTime.UtcNow) : null;
            Platform.Hosting.RecordingInput? recording = null;
            if (replayFile is not null)
            {
                var devices = world.InputSource ?? (options.Headless ? null
                    : options.Screenshot is null ? new Platform.Raylib.RaylibInput() : new Platform.Raylib.IdleInput(new System.Numerics.Vector2(-1, -1)));
                var rec = recording = Replays.Begin(world, devices, options.SafeArea);
                var saved = 0;
                // Written again at each level's end, so a game that is killed keeps the levels it finished.
                bool SaveAtLevelEnd(World w)
                {
                    if (recorder.Results.Count > saved && (saved = recorder.Results.Count) > 0) Replays.Save(rec, w, replayFile);
                    return false;
                }
                options = options with { StopWhen = [SaveAtLevelEnd, .. options.StopWhen] };
            }
            using var recordingHeld = recording;
            var code = options.Headless ? HeadlessHost.Run(world, options) : RunWindow(world, options, settings);
            if (recording is not null && !Replays.Save(recording, world, replayFile!, game.RecordFile is null ? null : stderr) && game.RecordFile is not null && code == ExitOk)
                code = ExitFailed;
            if (options.Headless)
            {
                // The run ends with how its last level stands: ended, or still under way.
                if (!recorder.CurrentEnded) stdout.WriteLine(recorder.Running());
            }
            if (code == ExitOk && game.Levels is not null && recorder.Results.Exists(r => !r.Cleared)) code = ExitFailed;
            return signals.ExitCode ?? code;
        }
        catch (Exception e)
        {
            // One clear line for the player; the details go to the log file only.
            Platform.Log.Error($"{Identity.Title} stopped: {e.GetType().Name}: {e.Message}");
            logFile.Write(LogLevel.Error, e.ToString());
            return ExitFailed;
        }
        finally
        {
            world?.Dispose();
            Platform.Log.FlushRepeats();
            services.RemoveSink(logFile);
        }
    }

    /// <summary>
    /// The game's own player for <c>--autoplay</c>: headless and for a screenshot, the autopilot alone; in the window,
    /// the attract mode, with "autoplay" in the title until the person presses a key or clicks.
    /// </summary>
    private static IInputSource Autoplayer(HostOptions options)
    {
        var pilot = new Autopilot(options.Seed);
        if (options.Headless || options.Screenshot is not null) return pilot;
        var title = Identity.Title;
        GameIdentity.Current = new GameIdentity(Identity.Name, title + " (autoplay)", Identity.EnvironmentPrefix);
        return new AttractInput(new Platform.Raylib.RaylibInput(), pilot, () =>
        {
            GameIdentity.Current = Identity;
            Platform.Raylib.WindowHost.SetTitle(title);
        });
    }

    /// <summary>The saved settings fill in what the command line left out.</summary>
    internal static HostOptions WithSettings(HostOptions options, Settings settings) => options with
    {
        WindowWidth = options.WindowSizeGiven ? options.WindowWidth : settings.WindowWidth,
        WindowHeight = options.WindowSizeGiven ? options.WindowHeight : settings.WindowHeight,
        Fullscreen = options.Fullscreen || settings.Fullscreen,
        Mute = options.Mute || settings.Mute,
    };

    private static int RunWindow(World world, HostOptions options, SettingsStore store)
    {
        var sizes = new Platform.Raylib.WindowSizes();
        var code = Platform.Raylib.WindowHost.Run(world, options with { IconFiles = GameIcon.InstalledFiles() }, ScreenPainters(), sizes);
        // The window's size is remembered for the next game when the player chose it: with --window, or by
        // resizing the window. A picture's, a full screen's or one the game shrank to fit the monitor is not theirs.
        if (sizes is not { Opened: { } start, Windowed: { } size }) return code;
        var chosen = options.WindowSizeGiven || size != start;
        if (chosen && options.Screenshot is null && !options.Fullscreen && size.X >= Settings.MinWindowSide && size.Y >= Settings.MinWindowSide)
            store.Save(store.Current with { WindowWidth = (int)size.X, WindowHeight = (int)size.Y });
        return code;
    }

    /// <summary>The game's display face, shipped beside the program with its licence (fonts/OFL.txt).</summary>
    private static string FontFile(string name) => Path.Combine(AppContext.BaseDirectory, "fonts", name);

    /// <summary>What the window draws over the 3D view, in order.</summary>
    private static IReadOnlyList<Platform.Raylib.IScreenPainter> ScreenPainters() => [new Platform.Raylib.UiPainter()];
}
