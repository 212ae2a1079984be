using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril.Tests.Rails;

/// <summary>The train's steam while it runs, and the explosion of the crash as the frames show it.</summary>
public sealed class TrainEffectsTests
{
    private static ParticleBurst Emitter(Transform root, string name) =>
        root.FindDeep(name)?.GameObject.GetComponent<ParticleBurst>() ?? throw new InvalidOperationException($"no emitter {name}");

    [Fact]
    public void The_chimney_puffs_steam_that_rises_above_it_while_the_train_runs()
    {
        using var level = new RailLevel();
        var loco = level.Train.Cargos[0].Transform;
        level.RunUntil(6.0);
        var steam = Emitter(loco, "Chimney smoke");
        var chimney = steam.Transform.Position;

        Assert.InRange(steam.ActiveCount, 4, 32);
        foreach (var p in steam.Particles)
        {
            Assert.True(p.Position.Y > chimney.Y - 1e-3f, $"a puff below the chimney: {p.Position}");
            Assert.True(p.Velocity.Y > 0, $"a puff sinking: {p.Velocity}");
        }
        Assert.True(chimney.Y > 0.7f, $"the chimney top stands at {chimney}");
    }

    [Fact]
    public void The_crash_frame_shows_a_small_flash_and_fire_not_a_slab_and_the_wreck_keeps_smoking()
    {
        using var level = new RailLevel();
        var explosion = level.Train.Explosion!.Transform;
        level.RunUntil(15.0);
        Assert.Single(level.Crashes);

        // The frame of the crash: nothing of the explosion is drawn larger than its flash's first size.
        var burst = explosion.GameObject.GetComponent<ExplosionBurst>()!;
        var renderers = new List<MeshRenderer>();
        explosion.GameObject.GetComponentsInChildren(renderers);
        Assert.NotEmpty(renderers);
        foreach (var r in renderers)
        {
            var size = r.Mesh!.Bounds.Extents * r.Transform.LossyScale;
            Assert.True(size.X <= 0.5f * burst.StartScale + 1e-4f, $"{r.Name} is drawn {size} across");
        }
        Assert.True(burst.Flash!.Material.Color.A > 0.8f, "no flash on the crash frame");
        Assert.True(Emitter(explosion, "Fire").ActiveCount > 20);
        Assert.True(Emitter(explosion, "Sparks").ActiveCount > 20);

        // The flash is over in less than half a second; the fire burns out; the smoke keeps rising from the wreck.
        level.RunUntil(15.5);
        Assert.True(burst.Flash.Material.Color.A < 0.01f, $"the flash still shows: {burst.Flash.Material.Color}");
        level.RunUntil(20.0);
        Assert.Equal(0, Emitter(explosion, "Fire").ActiveCount);
        var smoke = Emitter(explosion, "Smoke");
        var wreck = level.Train.Cargos[0].Transform.Position;
        Assert.True(smoke.ActiveCount > 10, $"{smoke.ActiveCount} puffs of smoke");
        Assert.Contains(smoke.Particles.ToArray(), p => p.Position.Y > 3f && Vector2.Distance(new(p.Position.X, p.Position.Z), new(wreck.X, wreck.Z)) < 2f);
    }
}
