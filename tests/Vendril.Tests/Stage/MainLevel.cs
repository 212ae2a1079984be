using Platform;
using Platform.Hosting;
using R3;
using Vendril.Dispatcher;

namespace Vendril.Tests.StageFlow;

/// <summary>
/// The scene "Main" in a headless world with a preference store and analytics in memory, the stored level set
/// before the scene starts. The first frame runs the level start. Records the hub's result events.
/// </summary>
internal sealed class MainLevel : IDisposable
{
    private readonly List<IDisposable> subscriptions = new();

    public GameSession Session { get; }
    public World World => Session.World;
    public MemoryPreferenceStore Prefs => Session.Prefs;
    public RecordingAnalytics Reports => Session.Reports;
    public int GameOvers { get; private set; }
    public int Clears { get; private set; }

    public MainLevel(int? storedLevel = null, bool start = true)
    {
        Session = MainSession.Open(storedLevel, new GameSessionOptions { Seed = 3 });
        subscriptions.Add(StageDispatcher.Instance.OnGameOver.Subscribe(_ => GameOvers++));
        subscriptions.Add(StageDispatcher.Instance.OnClear.Subscribe(_ => Clears++));
        if (start) Session.RunFrames(1);
    }

    public FieldManager Field => World.FindFirst<FieldManager>() ?? throw new InvalidOperationException("The scene has no stage controller.");

    public Train Train => World.FindFirst<Train>()!;

    public int? Stored => Prefs.HasKey(FieldManager.LevelPrefsKey) ? Prefs.GetInt(FieldManager.LevelPrefsKey) : null;

    /// <summary>The retry: the scene is reloaded at the end of the frame and the new one starts on the next.</summary>
    public void Retry()
    {
        Session.Reload();
        Session.RunFrames(1);
    }

    public void Dispose()
    {
        foreach (var s in subscriptions) s.Dispose();
        Session.Dispose();
    }
}
