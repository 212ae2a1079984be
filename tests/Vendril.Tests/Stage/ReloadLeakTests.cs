using System.Runtime.CompilerServices;
using Platform;
using Platform.Hosting;
using R3;

namespace Vendril.Tests.StageFlow;

public sealed class ReloadLeakTests
{
    /// <summary>
    /// What a played level holds: R3 subscriptions alive by type, and the scene's roots, objects, colliders, tweens,
    /// cameras and lights. A tree counts as one object with no collider, since how many logs it has left is random.
    /// </summary>
    private static (SortedDictionary<string, int> Subscriptions, string Scene) Census(World world)
    {
        // The tracker holds its subscriptions weakly: those that nothing keeps any more are no leak.
        Collect();
        var subscriptions = new SortedDictionary<string, int>(StringComparer.Ordinal);
        ObservableTracker.ForEachActiveTask(state =>
            subscriptions[state.FormattedType] = subscriptions.GetValueOrDefault(state.FormattedType) + 1);
        var objects = 0;
        var treeColliders = 0;
        var colliders = new List<Platform.Physics.Collider>();
        void Count(Transform t)
        {
            objects++;
            if (t.GameObject.GetComponent<Tree>() is not null)
            {
                colliders.Clear();
                t.GameObject.GetComponentsInChildren(colliders);
                treeColliders += colliders.Count(c => c.IsActiveAndEnabled);
                return;
            }
            for (var i = 0; i < t.ChildCount; i++) Count(t.GetChild(i));
        }
        foreach (var root in world.Roots) Count(root.Transform);
        return (subscriptions, $"{world.Roots.Count} roots, {objects} objects, {world.Physics.ColliderCount - treeColliders} colliders, " +
            $"{world.Tweens.Count} tweens, {world.Cameras.Count} cameras, {world.Lights.Count} lights");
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
            Assert.NotEmpty(baseline.Subscriptions);
            for (var i = 0; i < 3; i++)
            {
                var last = Watch(session.World);
                PlayAndReload();
                var now = Census(session.World);
                Assert.Equal(baseline.Scene, now.Scene);
                Assert.Equal(baseline.Subscriptions, now.Subscriptions);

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
