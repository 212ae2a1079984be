using Ad;
using Platform;

namespace Vendril.Tests.Template;

public sealed class AdFacadeTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };
    private readonly ListLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        world.Dispose();
    }

    [Fact]
    public void The_stage_interstitial_says_it_was_shown_once_and_finishes_before_show_returns()
    {
        var ads = new MockAdImplement();
        var finished = 0;

        ads.StageInterstitial().Show(() =>
        {
            Assert.Equal(new[] { "Ad Showed: StageInterstitial" }, log.Infos);
            finished++;
        });

        Assert.Equal(1, finished);
        Assert.Equal(new[] { "Ad Showed: StageInterstitial" }, log.Infos);
    }

    [Fact]
    public void The_skip_reward_is_always_available_and_grants_true_before_show_returns()
    {
        var reward = new MockAdImplement().SkipReward();
        var granted = new List<bool>();

        Assert.True(reward.Available());
        reward.Show(granted.Add);
        Assert.Equal(new[] { true }, granted);
        Assert.True(reward.Available());
        reward.Show(granted.Add);

        Assert.Equal(new[] { true, true }, granted);
        Assert.Equal(new[] { "Ad Showed: Skip", "Ad Showed: Skip" }, log.Infos);
    }

    [Fact]
    public void Every_request_hands_out_a_new_ad()
    {
        var ads = new MockAdImplement();
        Assert.NotSame(ads.StageInterstitial(), ads.StageInterstitial());
        Assert.NotSame(ads.SkipReward(), ads.SkipReward());
    }

    private sealed class CountingAds : IAdImplement
    {
        public int Setups;
        public void Setup() => Setups++;
        public IInterstitial StageInterstitial() => new MockInterstitial("Counted");
        public IRewardAd<bool> SkipReward() => new MockReward("Counted");
    }

    [Fact]
    public void The_facade_sets_up_its_implementation_when_created_and_a_removed_copy_still_sets_up_its_own()
    {
        CountingAds kept = new(), removed = new();
        world.BeginBuild();
        var first = new GameObject("Ads").AddComponent<AdManager>(m => m.Implement = kept);
        var second = new GameObject("More ads").AddComponent<AdManager>(m => m.Implement = removed);
        world.EndBuild();
        world.RunFrames(1);

        Assert.Same(first, AdManager.Instance);
        Assert.True(second.IsDestroyed);
        Assert.Equal((1, 1), (kept.Setups, removed.Setups));
        Assert.IsType<MockAdImplement>(new AdManager().Implement);
    }

    [Fact]
    public void The_game_scene_holds_one_idle_facade_served_by_the_mock()
    {
        using var main = new StageFlow.MainLevel();

        var ads = AdManager.Instance;

        Assert.NotNull(ads);
        Assert.IsType<MockAdImplement>(ads.Implement);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("Ad", StringComparison.Ordinal) && e.Level == LogLevel.Error);
        Assert.DoesNotContain(log.Infos, m => m.StartsWith("Ad Showed", StringComparison.Ordinal));
    }
}
