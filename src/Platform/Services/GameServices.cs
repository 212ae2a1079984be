using System.Collections.Concurrent;
using Platform.Audio;

namespace Platform;

/// <summary>
/// The game's services in one object: the preference store, analytics, the settings file, the log's sinks and
/// switches, the sound output and mute, the game's identity, the simulated safe area, the developer's tools, and the
/// objects the game keeps for as long as it runs (its event hub, its singletons; <see cref="Shared{T}"/>). The host
/// makes one and hands it to the world; a test or a tool makes its own and drops it.
/// <para>
/// Components reach it through <see cref="World.Services"/>. The static entry points (<see cref="Preferences.Current"/>,
/// <see cref="Analytics.Current"/>, <see cref="Log"/>, <see cref="Sound"/>, <see cref="GameIdentity.Current"/>,
/// <see cref="UI.Screen.SimulatePhone"/>) answer from <see cref="Current"/>: the services of the world the thread is
/// running, else the thread's own. So two games on two threads never share one, and nothing is put back by hand.
/// </para>
/// </summary>
public sealed class GameServices : IDisposable
{
    [ThreadStatic] private static GameServices? threadServices;

    private readonly List<ILogSink> sinks = new();
    private ILogSink[] sinkSnapshot = [];
    private readonly ConcurrentDictionary<Type, object> shared = new();
    private IPreferenceStore preferences = new MemoryPreferenceStore();
    private IAnalytics analytics = Platform.Analytics.None;
    private GameIdentity identity;
    private bool? simulatePhone;
    private bool disposed;

    /// <summary>
    /// New services in memory: an empty preference store, no analytics, no settings file, silent sound. With a
    /// <paramref name="parent"/> (the services current when a session starts, say), log messages reach the parent's
    /// sinks too, and the identity, the log's switches, the safe area, the developer's tools, the sound output and
    /// the mute and volumes start as the parent's, and so does the settings file (the player's choices); the stores
    /// and the shared objects are its own.
    /// </summary>
    public GameServices(GameServices? parent = null)
    {
        Parent = parent;
        identity = parent?.identity ?? GameIdentity.Default;
        Quiet = parent?.Quiet ?? false;
        Verbose = parent?.Verbose ?? false;
        simulatePhone = parent?.simulatePhone;
        DevTools = parent?.DevTools ?? true;
        if (parent is not null)
        {
            Sound.Output = parent.Sound.Output;
            Sound.Muted = parent.Sound.Muted;
            Sound.MusicVolume = parent.Sound.MusicVolume;
            Sound.EffectsVolume = parent.Sound.EffectsVolume;
            Settings = parent.Settings;
        }
    }

    /// <summary>The services of the world the thread is running, else those of the thread itself (made on first use).</summary>
    public static GameServices Current =>
        World.Current?.Services ?? (threadServices is { disposed: false } own ? own : threadServices = new GameServices());

    /// <summary>
    /// Makes these the thread's services, for a program's run or a tool's, until the result is disposed; a world on
    /// other services still answers with its own while it runs.
    /// </summary>
    public IDisposable Enter()
    {
        var outer = threadServices;
        threadServices = this;
        return new Leave(this, outer);
    }

    // Left on the thread that entered; elsewhere (an async test that ended on another thread) there is nothing of
    // this one's to undo, and the entering thread makes itself new services once these are disposed.
    private sealed class Leave(GameServices entered, GameServices? outer) : IDisposable
    {
        public void Dispose()
        {
            if (threadServices == entered) threadServices = outer;
        }
    }

    /// <summary>Whose log sinks also get this one's messages; null for services of their own.</summary>
    public GameServices? Parent { get; }

    /// <summary>Where the game keeps its level (and whatever else it stores between runs).</summary>
    public IPreferenceStore Preferences
    {
        get => preferences;
        set => preferences = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where the game's reports go.</summary>
    public IAnalytics Analytics
    {
        get => analytics;
        set => analytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The settings file the player's choices are saved in; null keeps them in memory.</summary>
    public SettingsStore? Settings { get; set; }

    /// <summary>How the engine names the game: its folders, log file, messages, title and environment variables.</summary>
    public GameIdentity Identity
    {
        get => identity;
        set => identity = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The sounds the game asks for, the output they go to and the mute.</summary>
    public SoundSystem Sound { get; } = new();

    /// <summary>Leaves standard error alone (tests that expect errors, and tools that print figures there).</summary>
    public bool Quiet { get; set; }

    /// <summary>Information lines go to standard error too, not only warnings and errors (<c>--verbose</c>).</summary>
    public bool Verbose { get; set; }

    /// <summary>
    /// Inset the safe area like a phone's (see <see cref="UI.Screen.SimulatePhone"/>). Unless set, the environment
    /// variable SAFE_AREA=phone (after the game's prefix) says so, read at the first use.
    /// </summary>
    public bool SimulatePhone
    {
        get => simulatePhone ??= string.Equals(identity.Environment("SAFE_AREA"), "phone", StringComparison.OrdinalIgnoreCase);
        set => simulatePhone = value;
    }

    /// <summary>Whether the developer's helpers answer (keys that play for the person); the program sets it from <c>--dev</c>.</summary>
    public bool DevTools { get; set; }

    /// <summary>The one <typeparamref name="T"/> of these services, made on first use; it lives as long as they do.</summary>
    public T Shared<T>() where T : class, new() => (T)shared.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>The one <typeparamref name="T"/> of these services, made by <paramref name="make"/> on first use.</summary>
    public T Shared<T>(Func<T> make) where T : class => (T)shared.GetOrAdd(typeof(T), _ => make());

    /// <summary>Adds a sink that gets every message logged while these services are current (and those of their children).</summary>
    public void AddSink(ILogSink sink)
    {
        lock (sinks)
        {
            sinks.Add(sink);
            sinkSnapshot = sinks.ToArray();
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (sinks)
        {
            sinks.Remove(sink);
            sinkSnapshot = sinks.ToArray();
        }
    }

    /// <summary>This one's own sinks (a parent's are its own).</summary>
    internal ILogSink[] Sinks => Volatile.Read(ref sinkSnapshot);

    /// <summary>Silences the sound and lets go of the sinks and the settings file; the parent's are left as they are.</summary>
    public void Dispose()
    {
        disposed = true;
        // An output taken over from the parent is the parent's to silence.
        if (Parent is null || !ReferenceEquals(Sound.Output, Parent.Sound.Output))
        {
            Sound.StopAll();
            Sound.Output = SilentSoundOutput.Instance;
        }
        lock (sinks)
        {
            sinks.Clear();
            sinkSnapshot = [];
        }
        Settings = null;
    }
}
