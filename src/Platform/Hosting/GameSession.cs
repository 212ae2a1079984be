using System.Numerics;

namespace Platform.Hosting;

/// <summary>How a <see cref="GameSession"/> sets up its world.</summary>
public sealed record GameSessionOptions
{
    /// <summary>The seed of the world's random numbers.</summary>
    public int Seed { get; init; }

    /// <summary>A throwing hook or subscriber fails the frame instead of going to the log (tests want to see it).</summary>
    public bool RethrowHookExceptions { get; init; } = true;

    /// <summary>The screen the UI lays itself out on, in pixels: a phone held upright unless told otherwise.</summary>
    public Vector2 ScreenSize { get; init; } = new(540, 960);

    /// <summary>Where the frames' input comes from; a <see cref="ScriptedInput"/> when none is given.</summary>
    public IInputSource? Input { get; init; }

    /// <summary>What the preference store in memory holds before the scene is built (a stored level, say).</summary>
    public IReadOnlyDictionary<string, int>? Preferences { get; init; }

    /// <summary>Keeps the engine log off standard error while the session lives (benchmarks print figures there).</summary>
    public bool QuietLog { get; init; }

    /// <summary>The game time of one frame, in seconds.</summary>
    public float FrameTime { get; init; } = GameSession.DefaultFrameTime;
}

/// <summary>
/// A scene running headless, on its own: a world with the scene built on services of its own
/// (<see cref="Services"/>: a preference store and analytics in memory, silent sound; the log's messages also reach
/// the sinks of the services current when it was made), and an input source. The player's own services are never
/// touched, so nothing is put back on <see cref="Dispose"/>, and sessions on two threads run side by side. Nothing runs until asked: the first frame is the scene's first, in
/// which its start hooks run. Made and used on one thread, as the world itself.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private bool disposed;

    /// <summary>Builds <paramref name="scene"/>, a name in the <see cref="SceneRegistry"/>, into a new world.</summary>
    public GameSession(string scene, GameSessionOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!SceneRegistry.Contains(scene))
            throw new ArgumentException($"No scene is named \"{scene}\"; the scenes are {string.Join(", ", SceneRegistry.Names)}.", nameof(scene));
        options ??= new GameSessionOptions();
        if (!(options.FrameTime > 0) || !float.IsFinite(options.FrameTime))
            throw new ArgumentOutOfRangeException(nameof(options), options.FrameTime, "A frame must last a positive, finite time.");

        Scene = scene;
        FrameTime = options.FrameTime;
        Prefs = new MemoryPreferenceStore(options.Preferences);
        Services = new GameServices(GameServices.Current) { Preferences = Prefs, Analytics = Reports };
        if (options.QuietLog) Services.Quiet = true;
        try
        {
            World = new World(options.Seed, Services)
            {
                RethrowHookExceptions = options.RethrowHookExceptions,
                ScreenSize = options.ScreenSize,
                InputSource = options.Input ?? new ScriptedInput(),
            };
            World.LoadSceneNow(scene);
        }
        catch
        {
            World?.Dispose();
            Services.Dispose();
            throw;
        }
    }

    public World World { get; }

    /// <summary>The services the session's world runs on, its own.</summary>
    public GameServices Services { get; }

    /// <summary>The scene the session runs, and reloads on <see cref="Reload"/>.</summary>
    public string Scene { get; }

    /// <summary>The preference store the game sees while the session lives.</summary>
    public MemoryPreferenceStore Prefs { get; }

    /// <summary>Every analytics report the game made while the session lived, in order.</summary>
    public RecordingAnalytics Reports { get; } = new();

    public float FrameTime { get; }

    /// <summary>The input source of the world's frames.</summary>
    public IInputSource InputSource => World.InputSource!;

    /// <summary>The scripted input source through which a test presses keys and drags the pointer.</summary>
    public ScriptedInput Input => World.InputSource as ScriptedInput
        ?? throw new InvalidOperationException($"This session's input comes from a {World.InputSource?.GetType().Name ?? "missing source"}, not a script.");

    public void RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        World.RunFrames(frames, FrameTime);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds) => World.RunSeconds(seconds, FrameTime);

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds after one, at most for <paramref name="limitSeconds"/> of
    /// game time. True when it came to hold (at once included: then no frame runs), false when the time ran out.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = World.Clock.Ticks + GameClock.SecondsToTicks(limitSeconds);
        while (!condition())
        {
            if (World.Clock.Ticks >= end) return false;
            World.Tick(FrameTime);
        }
        return true;
    }

    /// <summary>
    /// Reloads the scene the way the game does: asked for, carried out at the end of the next frame, which this
    /// runs. The new scene's first frame is the one after.
    /// </summary>
    public void Reload()
    {
        World.LoadScene(Scene);
        World.Tick(FrameTime);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { World.Dispose(); }
        finally { Services.Dispose(); }
    }
}
