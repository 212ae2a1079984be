using Platform.Audio;
using Platform.Hosting;
using R3;

namespace Platform.Tests.Services;

/// <summary>The game's services in one object: each world answers with its own, and nothing of one game reaches another.</summary>
public sealed class GameServicesTests
{
    // Stores the frame its timer fired on, and complains once, through the static entry points as game code does.
    private sealed class Probe : Component
    {
        public long FiredAt = -1;

        protected override void OnStart()
        {
            Preferences.Current.SetInt("level", World.Seed);
            Log.Error($"probe {World.Seed}");
            Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(this, static (_, self) => self.FiredAt = self.World.Clock.FrameCount).AddTo(this);
        }
    }

    private sealed record Seen(int Level, long FiredAt, string[] Errors);

    private static Seen Play(int seed, int frameMs, Barrier together)
    {
        using var own = new ServicesScope { Services = { Quiet = true } };
        using var log = new ListLogSink();
        using var world = new World(seed);
        var probe = new GameObject("Probe").AddComponent<Probe>();
        // The two games take their frames in turns, so that each frame of one falls between two of the other.
        for (var i = 0; i < 60; i++)
        {
            together.SignalAndWait(TestContext.Current.CancellationToken);
            world.Tick(frameMs / 1000f);
        }
        return new Seen(own.Services.Preferences.GetInt("level", 0), probe.FiredAt, [.. log.Errors]);
    }

    [Fact]
    public async Task Two_games_on_two_threads_keep_their_own_store_log_and_timers()
    {
        using var together = new Barrier(2);
        var slow = Task.Run(() => Play(1, 20, together), TestContext.Current.CancellationToken);
        var fast = Task.Run(() => Play(2, 50, together), TestContext.Current.CancellationToken);
        var seen = await Task.WhenAll(slow, fast);

        Assert.Equal([1, 2], seen.Select(s => s.Level));
        // Each timer fired on its own world's game time: 0.5 s is frame 25 at 20 ms, frame 10 at 50 ms.
        Assert.Equal([25L, 10L], seen.Select(s => s.FiredAt));
        Assert.Equal(["probe 1"], seen[0].Errors);
        Assert.Equal(["probe 2"], seen[1].Errors);
    }

    [Fact]
    public void A_session_runs_on_services_of_its_own_that_its_makers_log_still_hears()
    {
        SceneRegistry.Register("Probe scene", w => new GameObject(w, "Probe").AddComponent<Probe>());
        var output = new RecordingSoundOutput();
        using var own = new ServicesScope { Services = { Quiet = true } };
        own.Services.Sound.Output = output;
        using var log = new ListLogSink();
        var store = own.Services.Preferences;

        using (var session = new GameSession("Probe scene", new GameSessionOptions { Seed = 7 }))
        {
            session.RunFrames(1);
            Assert.NotSame(own.Services, session.Services);
            Assert.Equal(7, session.Prefs.GetInt("level", 0));
            // Its sound starts as its maker's: the same output, the same mute; a mute of its own stays its own.
            Assert.Same(output, Sound.Output);
            Sound.Muted = true;
            Assert.Same(StageHub(), StageHub());
            Assert.NotSame(own.Services.Shared<Hub>(), StageHub());
        }

        Assert.Equal(0, store.GetInt("level", 0));
        Assert.False(own.Services.Sound.Muted);
        Assert.Same(own.Services, GameServices.Current);
        Assert.Equal(["probe 7"], log.Errors);
    }

    private sealed class Hub;

    private static Hub StageHub() => GameServices.Current.Shared<Hub>();
}
