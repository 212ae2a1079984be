using System.Runtime.CompilerServices;
using Platform;
using Platform.Hosting;
using R3;

namespace Vendril.Tests.StageFlow;

[Collection(ProcessWideCollection.Name)]
public sealed class ReloadLeakTests
{
    /// <summary>
    /// What a played level holds (<see cref="SceneCensus"/>: objects, colliders, tweens, R3's per-frame work, timers and
    /// subscriptions by type), and its roots, cameras and lights.
    /// </summary>
    private static (SceneCensus Census, string Scene) Census(World world)
    {
        // The tracker holds its subscriptions weakly: those that nothing keeps any more are no leak.
        Collect();
        return (SceneCensus.Of(world), $"{world.Roots.Count} roots, {world.Cameras.Count} cameras, {world.Lights.Count} lights");
    }

    // Not inlined, so that no reference to the level's objects outlives the call on the test's stack.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> Watch(World world)
    {
        var watched = new List<WeakReference>();
        foreach (var root in world.Roots)
        {
            watched.Add(new WeakReference(root));
            for (var i = 0; i < root.Transform.ChildCount; i++) watched.Add(new WeakReference(root.Transform.GetChild(i).GameObject));
        }
        return watched;
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Fact]
    public void Reloading_the_level_leaves_no_subscription_or_object_of_the_last_one_behind()
    {
        ObservableTracker.EnableTracking = true;
        try
        {
            using var session = MainSession.Open(options: new GameSessionOptions { Seed = 5 });
            var player = RandomPlayer.Script(3, session.World.ScreenSize);
            // Each level is played for a while, train run, rail laid and all, then the player lets go and the level
            // is reloaded as a retry does; the count is taken as the next level has started, before any input.
            void PlayAndReload()
            {
                session.Input.Script = player;
                session.RunSeconds(6);
                session.Input.Script = null;
                foreach (var key in Enum.GetValues<Key>()) session.Input.Release(key);
                session.Input.Lift();
                session.Reload();
                session.RunFrames(2);
            }

            PlayAndReload();
            var baseline = Census(session.World);
            Assert.NotEmpty(baseline.Census.Subscriptions);
            for (var i = 0; i < 3; i++)
            {
                var last = Watch(session.World);
                PlayAndReload();
                var now = Census(session.World);
                Assert.Equal(baseline.Scene, now.Scene);
                Assert.Empty(now.Census.Differences(baseline.Census));

                Collect();
                var kept = last.Where(w => w.IsAlive).Select(w => ((GameObject)w.Target!).Name).ToList();
                Assert.True(kept.Count == 0, $"objects of the last level still held: {string.Join(", ", kept)}");
            }
        }
        finally
        {
            ObservableTracker.EnableTracking = false;
        }
    }
}
