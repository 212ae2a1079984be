namespace Platform;

// Scenes: a load asked for during a frame replaces the scene at the end of that frame.
public sealed partial class World
{
    private string? pendingScene;

    /// <summary>Replaces the scene at the end of this frame: every object is destroyed (destroy hooks run), then the scene is built.</summary>
    public void LoadScene(string name)
    {
        SceneRegistry.Get(name);
        pendingScene = name;
    }

    /// <summary>Builds a scene now, into an empty world; for hosts and tests before the first frame.</summary>
    public void LoadSceneNow(string name)
    {
        SceneRegistry.Get(name);
        pendingScene = name;
        DoLoadScene();
    }

    private void DoLoadScene()
    {
        var name = pendingScene!;
        pendingScene = null;
        foreach (var r in roots.ToArray()) Destroy(r);
        RunDestroys();
        roots.Clear();
        delayedDestroys.Clear();
        Tweens.KillAll();
        SceneName = name;
        BeginBuild();
        try { SceneRegistry.Get(name)(this); }
        finally { EndBuild(); }
        SceneLoaded?.Invoke(this);
    }
}
