using Platform.Physics;
using Platform.Reactive;
using Platform.Rendering;
using Platform.Tweening;
using R3;

namespace Platform;

/// <summary>
/// The running game: the loaded scene's objects, the clock, the input, the tweens, the physics and R3's frame and
/// time providers. <see cref="Tick"/> is the one frame, shared by every host; the phases are listed in
/// src/Platform/README.md and in <see cref="Tick"/>. Objects made during a frame get their start hook on the next
/// frame; destruction is carried out at the end.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? current;

    private readonly List<GameObject> roots = new();
    private UI.UiSystem? ui;

    /// <summary>
    /// A world on <paramref name="services"/>; without them, on the services current on this thread (those of the
    /// world it was running, else its own), as a test or a tool that sets up the services first expects.
    /// </summary>
    public World(int seed = 0, GameServices? services = null)
    {
        Services = services ?? GameServices.Current;
        Tweens = new TweenEngine(Clock);
        Random = new Random(seed);
        EffectsRandom = new Random(unchecked(seed * 31 + 17));
        Seed = seed;
        MakeCurrent();
    }

    /// <summary>The world the game thread is running; set by the constructor and by <see cref="MakeCurrent"/>.</summary>
    public static World? Current => current;

    /// <summary>The game's services this world runs on: preferences, analytics, settings, log sinks, sound, identity.</summary>
    public GameServices Services { get; }

    public GameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public TweenEngine Tweens { get; }
    public PhysicsWorld Physics { get; } = new();
    public GameFrameProvider FrameProvider { get; } = new();
    public GameTimeProvider TimeProvider { get; } = new();
    public ComponentList<MeshRenderer> Renderers { get; } = new();

    /// <summary>
    /// Where each frame's input comes from (the devices in the window; a script, a virtual finger or a fuzzer
    /// elsewhere). Null: nothing is reported, and what a test writes into <see cref="Input"/> between frames counts.
    /// </summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>The screen UI of this world: its canvases, the pointer's raycast and dispatch, the joysticks.</summary>
    public UI.UiSystem Ui => ui ??= new UI.UiSystem(this);

    /// <summary>The game's random numbers, seeded by <c>--seed</c>.</summary>
    public Random Random { get; private set; }

    /// <summary>
    /// Random numbers for looks only (particles, sparkles), seeded by <c>--seed</c> too but apart from
    /// <see cref="Random"/>: an effect added or changed never changes the field a seed plays.
    /// </summary>
    public Random EffectsRandom { get; }

    public int Seed { get; }

    /// <summary>Screen size in pixels, as the host last reported it.</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(540, 960);

    /// <summary>The scene that was last loaded, or null before the first.</summary>
    public string? SceneName { get; private set; }

    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// While true the game stands still: a frame still takes its input and lets the UI dispatch its presses, and
    /// the components marked <see cref="RunWhilePausedAttribute"/> get their update, but the clock, the starts, the
    /// other updates, R3's frames and timers, the physics, the tweens and the late updates do not move. A change
    /// takes effect from the next frame on.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Set when the game asks to be closed; the window host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Systems of the host or of other platform parts that need a call once a frame after the late updates.</summary>
    public event Action<World>? FrameEnded;

    /// <summary>Raised after a scene was torn down and the next one built.</summary>
    public event Action<World>? SceneLoaded;

    /// <summary>
    /// Makes this world the current one on this thread: R3's default frame and time providers answer with this
    /// world's (<see cref="CurrentWorldProviders"/>), an exception thrown by an R3 subscriber ends in this world, on
    /// the same road as a throwing hook (see <see cref="RethrowHookExceptions"/>), and the static entry points to
    /// the services answer with <see cref="Services"/>.
    /// </summary>
    public void MakeCurrent()
    {
        current = this;
        CurrentWorldProviders.Install();
    }

    public void Dispose()
    {
        foreach (var r in roots.ToArray()) Destroy(r);
        RunDestroys();
        Tweens.KillAll();
        Physics.Clear();
        FrameProvider.Clear();
        TimeProvider.Clear();
        if (current == this) current = null;
    }
}
