using Platform;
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

    public World World { get; }
    public MemoryPreferenceStore Prefs { get; } = new();
    public RecordingAnalytics Reports { get; } = new();
    public int GameOvers { get; private set; }
    public int Clears { get; private set; }

    public MainLevel(int? storedLevel = null, bool start = true)
    {
        MainScene.Register();
        Preferences.Current = Prefs;
        Analytics.Current = Reports;
        if (storedLevel is int l) Prefs.SetInt(FieldManager.LevelPrefsKey, l);
        World = new World(seed: 3) { RethrowHookExceptions = true };
        World.LoadSceneNow(MainScene.Name);
        subscriptions.Add(StageDispatcher.Instance.OnGameOver.Subscribe(_ => GameOvers++));
        subscriptions.Add(StageDispatcher.Instance.OnClear.Subscribe(_ => Clears++));
        if (start) World.RunFrames(1);
    }

    public FieldManager Field => World.FindFirst<FieldManager>() ?? throw new InvalidOperationException("The scene has no stage controller.");

    public Train Train => World.FindFirst<Train>()!;

    public int? Stored => Prefs.HasKey(FieldManager.LevelPrefsKey) ? Prefs.GetInt(FieldManager.LevelPrefsKey) : null;

    /// <summary>The retry: the scene is reloaded at the end of the frame and the new one starts on the next.</summary>
    public void Retry()
    {
        World.LoadScene(MainScene.Name);
        World.RunFrames(2);
    }

    public void Dispose()
    {
        foreach (var s in subscriptions) s.Dispose();
        World.Dispose();
    }
}
