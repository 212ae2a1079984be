using System.Globalization;
using Platform;
using Platform.Hosting;

namespace Vendril;

/// <summary>
/// The game's replays: a run recorded as its seed, its start values and each frame's input (see
/// <see cref="Replay"/> for the file), and played again headless (checking that it ends in the recorded state) or in
/// the window (to watch, at 1x, 2x or 4x). Games in the window are recorded under the state folder, the last
/// <see cref="Kept"/> kept; <c>--record FILE</c> records any run, and the fuzz writes its failing seeds as replays.
/// </summary>
public static class Replays
{
    public const string Extension = ".vreplay";
    public const string Folder = "replays";

    /// <summary>Recordings of games in the window kept in the state folder; older ones are removed.</summary>
    public const int Kept = 20;

    // The game's start values: what a run starts from beyond its seed.
    public const string StoredLevel = "level", ReduceMotion = "reduceMotion", MusicVolume = "musicVolume", EffectsVolume = "effectsVolume",
        DevTools = "dev", Rethrow = "rethrow", SimulatePhone = "simulatePhone", SafeAreaX = "safeAreaX", SafeAreaY = "safeAreaY",
        SafeAreaWidth = "safeAreaWidth", SafeAreaHeight = "safeAreaHeight";

    /// <summary>
    /// Starts recording <paramref name="world"/>, its scene built and no frame run yet: from here on each frame's
    /// input, as <paramref name="inner"/> (or nothing) fills it, goes into the replay.
    /// </summary>
    public static RecordingInput Begin(World world, IInputSource? inner, Platform.UI.UiRect? safeArea = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var replay = new Replay(Program.Version, world.SceneName ?? MainScene.Name, world.Seed);
        var start = replay.Start;
        start[StoredLevel] = Preferences.Current.GetInt(FieldManager.LevelPrefsKey, 1);
        start[ReduceMotion] = PlayerSettings.ReduceMotion ? 1 : 0;
        start[MusicVolume] = PlayerSettings.MusicVolume;
        start[EffectsVolume] = PlayerSettings.EffectsVolume;
        start[DevTools] = MainScene.DevTools ? 1 : 0;
        start[Rethrow] = world.RethrowHookExceptions ? 1 : 0;
        start[SimulatePhone] = Platform.UI.Screen.SimulatePhone ? 1 : 0;
        start[Replay.StartScreenWidth] = world.ScreenSize.X;
        start[Replay.StartScreenHeight] = world.ScreenSize.Y;
        if (safeArea is { } a) (start[SafeAreaX], start[SafeAreaY], start[SafeAreaWidth], start[SafeAreaHeight]) = (a.X, a.Y, a.Width, a.Height);
        var recording = new RecordingInput(inner, replay);
        world.InputSource = recording;
        return recording;
    }

    /// <summary>
    /// What stands in the way of writing a replay to <paramref name="file"/>, checked before the run: a folder in
    /// its place, or a file where a folder on its way should be. Null when nothing does (a folder that is missing is
    /// made at the save).
    /// </summary>
    public static string? CheckFile(string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (Directory.Exists(full)) return "it is a folder";
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
        }
        return null;
    }

    /// <summary>The state of a world as a replay records it: the game scene's own hash, else the scene's.</summary>
    public static ulong Hash(World world) => world.SceneName == MainScene.Name ? MainSession.Hash(world) : SceneHash.Of(world).Value;

    /// <summary>Writes what has been recorded so far, with the state the world is in now; false (and one line) when it cannot.</summary>
    public static bool Save(RecordingInput recording, World world, string path, TextWriter? errors = null)
    {
        recording.Replay.EndHash = Hash(world);
        try
        {
            recording.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var line = $"Could not write the replay {path}: {e.Message}";
            if (errors is not null) errors.WriteLine($"{Program.Identity.Name}: {line}");
            else Platform.Log.Error(line);
            return false;
        }
    }

    /// <summary>
    /// A new file for a game in the window under <paramref name="stateFolder"/>, named by the time and the seed;
    /// the oldest recordings beyond the last <see cref="Kept"/> (this one counted) are removed.
    /// </summary>
    public static string NewWindowFile(string stateFolder, int seed, DateTime utcNow)
    {
        var folder = Path.Combine(stateFolder, Folder);
        try
        {
            if (Directory.Exists(folder))
            {
                var old = Directory.GetFiles(folder, "*" + Extension).Order(StringComparer.Ordinal).ToList();
                foreach (var file in old.Take(Math.Max(0, old.Count - (Kept - 1)))) File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Platform.Log.Warning($"Could not tidy the old replays in {folder}: {e.Message}");
        }
        return Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{utcNow:yyyyMMdd-HHmmss-fff}-seed{seed}{Extension}"));
    }

    /// <summary>
    /// <c>--replay FILE</c>: plays the file again, headless or in the window, printing each level's line and, at the
    /// end, whether it ended in the recorded state. Exit code 0 when it did, 1 when it did not or the file is no
    /// replay of this game (one line on <paramref name="stderr"/>).
    /// </summary>
    public static int Run(HostOptions options, GameOptions game, TextWriter stdout, TextWriter stderr)
    {
        var file = game.ReplayFile!;
        Replay replay;
        try { replay = Replay.Load(file); }
        catch (BadReplayException e)
        {
            stderr.WriteLine($"{Program.Identity.Name}: cannot play the replay: {e.Message}");
            return Program.ExitFailed;
        }
        if (replay.GameVersion != Program.Version)
        {
            stderr.WriteLine($"{Program.Identity.Name}: {file} was recorded with {Program.Identity.Title} {replay.GameVersion}; this is {Program.Version}, which does not play it the same.");
            return Program.ExitFailed;
        }
        if (!SceneRegistry.Contains(replay.Scene))
        {
            stderr.WriteLine($"{Program.Identity.Name}: {file} is a replay of the scene \"{replay.Scene}\", which this game does not have.");
            return Program.ExitFailed;
        }
        return Play(replay, file, options, stdout, stderr);
    }

    private static int Play(Replay replay, string file, HostOptions options, TextWriter stdout, TextWriter stderr)
    {
        var start = replay.Start;
        bool Flag(string name) => start.GetValueOrDefault(name) != 0;
        // The replay plays on services of its own, with stores in memory: the player's level, settings and record
        // stay as they are, and nothing of the recorded start outlives the replay.
        using var own = new ServicesScope(GameServices.Current);
        PlayerSettings.Reset();
        PlayerRecord.Store = new NumberStore();
        PlayerSettings.ReduceMotion = Flag(ReduceMotion);
        PlayerSettings.MusicVolume = (float)start.GetValueOrDefault(MusicVolume, 1);
        PlayerSettings.EffectsVolume = (float)start.GetValueOrDefault(EffectsVolume, 1);
        MainScene.DevTools = Flag(DevTools);
        Platform.UI.Screen.SimulatePhone = Flag(SimulatePhone);
        var input = new ReplayInput(replay);
        GameSession? session = null;
        try
        {
            session = new GameSession(replay.Scene, new GameSessionOptions
            {
                Seed = replay.Seed,
                RethrowHookExceptions = Flag(Rethrow),
                ScreenSize = replay.StartScreen,
                Input = input,
                Preferences = new Dictionary<string, int> { [FieldManager.LevelPrefsKey] = (int)Math.Clamp(start.GetValueOrDefault(StoredLevel, 1), 1, int.MaxValue) },
                QuietLog = options.Headless,
            });
            var world = session.World;
            if (start.ContainsKey(SafeAreaWidth))
                Platform.UI.Screen.SetSafeArea(world, new Platform.UI.UiRect((float)start[SafeAreaX], (float)start[SafeAreaY], (float)start[SafeAreaWidth], (float)start[SafeAreaHeight]));
            using var recorder = new LevelRecorder(world);
            recorder.Ended = r => stdout.WriteLine(r.ToString());
            string? failure = null;
            if (options.Headless)
            {
                while (input.Next is { } dt)
                {
                    try { world.Tick(dt); }
                    catch (Exception e)
                    {
                        // A run recorded where a hook's exception stopped it (a fuzz failure) stops there again.
                        failure = $"{e.GetType().Name}: {e.Message}";
                        break;
                    }
                }
            }
            else
            {
                var code = Watch(world, input, options, stdout);
                if (code != Program.ExitOk) return code;
                if (!input.Done) return Program.ExitOk; // closed before the end: nothing to check
            }
            if (!recorder.CurrentEnded) stdout.WriteLine(recorder.Running());
            var hash = Hash(world);
            var at = failure is null ? "" : $" after {failure}";
            if (hash == replay.EndHash)
            {
                stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"replay {file}: {input.Played} frames{at}, ended as recorded (state {hash:x16})"));
                return Program.ExitOk;
            }
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"replay {file}: {input.Played} frames{at}, ended in state {hash:x16}, not the recorded {replay.EndHash:x16}: the game no longer plays it the same"));
            return Program.ExitFailed;
        }
        finally
        {
            session?.Dispose();
        }
    }

    /// <summary>The replay in the window: 1, 2 or 4 recorded frames a drawn frame (keys 1, 2, 4), then the last one held until closed.</summary>
    private static int Watch(World world, ReplayInput input, HostOptions options, TextWriter stdout)
    {
        var speed = 1;
        var title = Program.Identity.Title;
        void Title() => Platform.Raylib.WindowHost.SetTitle(string.Create(CultureInfo.InvariantCulture, $"{title} (replay {speed}x{(input.Done ? ", ended" : "")})"));
        var shown = false;
        void Step(World w)
        {
            if (Platform.Raylib.ReplayKeys.SpeedPressed() is { } s && s != speed)
            {
                speed = s;
                Title();
            }
            else if (!shown)
            {
                shown = true;
                Title();
            }
            for (var i = 0; i < speed && input.Next is { } dt; i++)
            {
                w.Tick(dt);
                if (input.Done) Title();
            }
        }
        var window = options with { Step = Step, Headless = false, WindowWidth = (int)input.Replay.StartScreen.X, WindowHeight = (int)input.Replay.StartScreen.Y, WindowSizeGiven = true };
        _ = SoundBank.All;
        return Platform.Raylib.WindowHost.Run(world, window, [new Platform.Raylib.UiPainter()]);
    }
}
