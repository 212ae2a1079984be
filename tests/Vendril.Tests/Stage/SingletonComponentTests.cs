using Platform;

namespace Vendril.Tests.StageFlow;

public sealed class SingletonComponentTests : IDisposable
{
    private const string Missing = " をアタッチしているSceneObjectはありません";
    private const string DuplicateHead = " は既に他のSceneObjectにアタッチされているため、コンポーネントを破棄しました. アタッチされているSceneObjectは ";

    private static readonly string probeName = typeof(Probe).FullName!;

    private readonly World world = new() { RethrowHookExceptions = true };
    private readonly ListLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    public sealed class Probe : SingletonComponent<Probe>
    {
    }

    [Fact]
    public void The_one_instance_is_found_without_a_word()
    {
        var only = new GameObject("Ads").AddComponent<Probe>();

        Assert.Same(only, Probe.Instance);
        Assert.Same(only, Probe.Instance);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Without_an_instance_every_read_is_empty_and_says_so()
    {
        Assert.Null(Probe.Instance);
        Assert.Null(Probe.Instance);
        Assert.Equal(new[] { probeName + Missing, probeName + Missing }, log.Errors);
    }

    [Fact]
    public void A_second_copy_removes_only_itself_and_names_the_object_of_the_kept_one()
    {
        world.BeginBuild();
        var kept = new GameObject("First").AddComponent<Probe>();
        var copy = new GameObject("Second").AddComponent<Probe>();
        world.EndBuild();
        world.RunFrames(1);

        Assert.Same(kept, Probe.Instance);
        Assert.True(copy.IsDestroyed);
        Assert.False(copy.GameObject.IsDestroyed);
        Assert.Null(copy.GameObject.GetComponent<Probe>());
        Assert.Equal(new[] { probeName + DuplicateHead + "First です." }, log.Errors);
    }

    [Fact]
    public void After_a_reload_the_new_scene_instance_is_found()
    {
        SceneRegistry.Register("Singleton probe", _ => new GameObject("Ads").AddComponent<Probe>());
        world.LoadSceneNow("Singleton probe");
        var before = Probe.Instance;

        world.LoadScene("Singleton probe");
        world.RunFrames(1);
        var after = Probe.Instance;

        Assert.NotNull(after);
        Assert.NotSame(before, after);
        Assert.True(before!.IsDestroyed);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_only_copy_on_a_hidden_object_keeps_itself_instead_of_failing_to_find_itself()
    {
        world.BeginBuild();
        var panel = new GameObject("Ads panel");
        panel.SetActive(false);
        var only = panel.AddComponent<Probe>();
        world.EndBuild();
        world.RunFrames(1);

        Assert.False(only.IsDestroyed);
        Assert.Same(only, panel.GetComponent<Probe>());
        Assert.Empty(log.Errors);
    }
}
