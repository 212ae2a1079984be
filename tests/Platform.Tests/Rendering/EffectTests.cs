/*
 * Checks particles, trails and ground shadows by stepping a world and reading the state they would
 * be drawn from. Each test makes its own world, sets a component up with round numbers, runs it to
 * a known share of its lifetime or height and compares with values worked out by hand. Objects are
 * tied to their world through the constructor. The settings are passed to AddComponent, since a
 * burst may emit as soon as it becomes active.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>Particles and trails run on game time in the platform, so their motion is tested without a window.</summary>
public sealed class EffectTests
{
    private static ParticleBurst Burst(World world, Action<ParticleBurst> setup, Vector3? at = null)
    {
        var go = new GameObject(world, "Sparks");
        // Placed before the component is added, because a burst that plays on becoming active
        // emits during AddComponent.
        go.Transform.Position = at ?? new Vector3(0, 5, 0);
        return go.AddComponent(setup);
    }

    [Fact]
    public void A_burst_flies_out_in_its_cone_falls_fades_and_is_gone_after_its_lifetime()
    {
        // A fixed seed repeats the same random directions on each run, and the spreads set to zero
        // below make lifetime and speed exact.
        using var world = new World(seed: 7);
        var burst = Burst(world, b =>
        {
            b.BurstCount = 40; b.Lifetime = 1f; b.LifetimeSpread = 0; b.StartSpeed = 4; b.SpeedSpread = 0;
            b.SpreadAngle = 30; b.Gravity = new Vector3(0, -10, 0); b.StartSize = 0.2f; b.EndSize = 0;
        });
        Assert.Equal(40, burst.ActiveCount); // played when it became active
        foreach (var p in burst.Particles)
        {
            Assert.Equal(4f, p.Velocity.Length(), 3);
            var angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY)) * MathUtil.Rad2Deg;
            Assert.InRange(angle, 0, 30.01f);
        }

        world.RunSeconds(0.5);
        Assert.Equal(40, burst.ActiveCount);
        var mid = burst.Particles[0];
        // The upward speed starts between 4 · cos 30° = 3.46 at the cone's edge and 4 along its
        // axis. Gravity takes 5 from it in half a second, which leaves -1.54 to -1, with 0.01 of
        // slack.
        Assert.InRange(mid.Velocity.Y, 4f * MathF.Cos(30 * MathUtil.Deg2Rad) - 5.01f, 4f - 4.99f); // 0.5 s of pulling down
        Assert.InRange(burst.ColorOf(mid).A, 0.45f, 0.55f);
        // Half way through its life a particle is half way from 0.2 to 0, just as its alpha is
        // near one half.
        Assert.InRange(burst.SizeOf(mid), 0.09f, 0.11f);

        // 1.1 s in all, past the lifetime of 1. The emptied burst keeps its object because it was
        // not told to remove it.
        world.RunSeconds(0.6);
        Assert.Equal(0, burst.ActiveCount);
        Assert.False(burst.GameObject.IsDestroyed);
    }

    [Fact]
    public void Smoke_starts_inside_its_ball_slows_in_the_air_and_turns_to_its_end_colour()
    {
        using var world = new World(seed: 3);
        var smoke = Burst(world, b =>
        {
            b.BurstCount = 30; b.Lifetime = 2f; b.LifetimeSpread = 0; b.StartSpeed = 2; b.SpeedSpread = 0; b.SpreadAngle = 0;
            // With no gravity and no spread, drag is the only thing that changes the velocity, and
            // with FadeOut off the alpha follows the two colours alone.
            b.Gravity = Vector3.Zero; b.Drag = 1f; b.EmitRadius = 0.5f; b.FadeOut = false;
            b.Color = new Color(0.2f, 0.2f, 0.2f); b.EndColor = new Color(1f, 1f, 1f, 0.5f);
        }, at: Vector3.Zero);
        Assert.All(smoke.Particles.ToArray(), p => Assert.InRange(p.Position.Length(), 0, 0.5f + 1e-4f));
        Assert.Contains(smoke.Particles.ToArray(), p => p.Position.Length() > 0.2f); // spread through the ball, not at its centre

        world.RunSeconds(1);
        var mid = smoke.Particles[0];
        Assert.Equal(2f * MathF.Exp(-1f), mid.Velocity.Length(), 2); // a share of the speed lost each second
        var c = smoke.ColorOf(mid);
        // One second is half of the lifetime, so each channel is midway: red (0.2 + 1) / 2 = 0.6,
        // alpha (1 + 0.5) / 2 = 0.75.
        Assert.Equal(0.6f, c.R, 2);
        Assert.Equal(0.75f, c.A, 2);
    }

    [Fact]
    public void Emit_caps_at_the_most_particles_and_a_done_burst_can_remove_its_object()
    {
        using var world = new World();
        var burst = Burst(world, b => { b.PlayOnEnable = false; b.MaxParticles = 10; b.Lifetime = 0.2f; b.DestroyWhenDone = true; });
        Assert.Equal(0, burst.ActiveCount);
        burst.Emit(8);
        // Only two of these eight fit under the limit of 10; the rest are dropped without an
        // error.
        burst.Emit(8);
        Assert.Equal(10, burst.ActiveCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => burst.Emit(-1));

        world.RunSeconds(0.3);
        Assert.True(burst.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_steady_rate_emits_that_many_a_second_and_an_inactive_emitter_stands_still()
    {
        using var world = new World();
        // The lifetime outlasts the test, so no particle dies and the active count equals the
        // number emitted.
        var smoke = Burst(world, b => { b.PlayOnEnable = false; b.Rate = 30; b.Lifetime = 10; });
        world.RunSeconds(1);
        Assert.InRange(smoke.ActiveCount, 29, 31);

        var before = smoke.Particles[0].Position;
        smoke.GameObject.SetActive(false);
        world.RunSeconds(0.5);
        smoke.GameObject.SetActive(true);
        // Compared before another frame runs, so movement caught up on being shown again would be
        // seen here.
        Assert.Equal(before, smoke.Particles[0].Position);
    }

    [Fact]
    public void A_trail_keeps_the_path_of_its_last_lifetime_and_fades_and_narrows_to_the_tail()
    {
        using var world = new World();
        var go = new GameObject(world, "Axe");
        var trail = go.AddComponent<TrailRenderer>(t =>
        {
            t.Lifetime = 0.5f; t.Width = 0.4f; t.EndWidthScale = 0.5f; t.Color = Color.White; t.EndColor = Color.White.WithAlpha(0);
        });
        // Moving along +x at 6 units a second, 0.1 a frame.
        world.FrameEnded += _ => go.Transform.Position += new Vector3(0.1f, 0, 0);
        world.RunSeconds(1);

        // Half a second at 60 frames a second keeps about 30 points. The 29 gaps between them, 0.1
        // each, give the length of about 2.9 checked below.
        Assert.InRange(trail.Points.Count, 29, 31);
        Assert.True(trail.Points[^1].Position.X > trail.Points[0].Position.X);
        Assert.InRange(trail.Points[^1].Position.X - trail.Points[0].Position.X, 2.8f, 3.1f);

        var ribbon = new List<RibbonVertex>();
        // Each point becomes two vertices, one for each edge of the band, ordered from the oldest
        // point to the newest. The first pair is therefore the tail and the last pair the head.
        var n = trail.BuildRibbon(new Vector3(0, 0, -10), ribbon);
        Assert.Equal(trail.Points.Count * 2, n);
        // Across the line and the view: the band spreads along y, its full width at the head, half at the tail.
        var head = ribbon[^1].Position - ribbon[^2].Position;
        var tail = ribbon[1].Position - ribbon[0].Position;
        Assert.Equal(0.4f, head.Length(), 2);
        // The oldest point kept is slightly younger than the lifetime, so the band there may still
        // be a little wider than 0.4 · 0.5 = 0.2.
        Assert.InRange(tail.Length(), 0.2f, 0.23f);
        Assert.True(MathF.Abs(head.Y) > 0.99f * head.Length());
        Assert.True(ribbon[^1].Color.A > 0.9f && ribbon[0].Color.A < 0.1f);

        go.SetActive(false);
        go.SetActive(true);
        // Switching off forgets the path; otherwise an object shown again elsewhere would draw a
        // band from its old place.
        Assert.Empty(trail.Points);
    }
}

public sealed class BlobShadowTests
{
    private sealed class Hop : Component
    {
        /// <summary>
        /// Rises 3 units a second while drifting sideways, so height and ground position can be
        /// checked in one run.
        /// </summary>
        protected override void OnUpdate() => Transform.Position += new Vector3(1, 3, 0.5f) * World.Clock.DeltaTime;
    }

    [Fact]
    public void The_patch_stays_flat_on_the_ground_under_the_object_and_fades_as_it_rises()
    {
        using var world = new World();
        var worker = new GameObject(world, "Worker");
        worker.Transform.Position = new Vector3(2, 0.1f, 3);
        // Turned and tilted on purpose: a patch that took over the object's rotation would fail
        // the check below.
        worker.Transform.EulerAngles = new Vector3(0, 40, 10);
        // The ground is at the object's own starting height, so it starts at zero height with the
        // full opacity of 0.4.
        var blob = worker.AddComponent<BlobShadow>(b => { b.GroundHeight = 0.1f; b.FadeHeight = 3f; b.Opacity = 0.4f; });
        worker.AddComponent<Hop>();
        var patch = blob.Patch!;
        var renderer = patch.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(0.4f, renderer.SharedMaterial!.Color.A, 3);

        world.RunSeconds(0.5); // 1.5 up, half way to fading out
        var p = worker.Transform.Position;
        Assert.Equal(p.X, patch.Position.X, 3);
        Assert.Equal(p.Z, patch.Position.Z, 3);
        // The patch may lie up to 0.03 above the ground but must not follow the object up to 1.6.
        Assert.InRange(patch.Position.Y, 0.1f, 0.13f);
        Assert.True(Quaternion.Dot(patch.Rotation, Quaternion.Identity) > 0.9999f, "the patch tilted with the object");
        Assert.Equal(0.2f, renderer.SharedMaterial!.Color.A, 2);
        Assert.True(patch.LossyScale.X < 0.45f);

        world.RunSeconds(0.6); // above the fade height
        // 1.1 s of rising makes 3.3, past the fade height of 3; the opacity stops at zero and does
        // not go negative.
        Assert.Equal(0f, renderer.SharedMaterial!.Color.A, 3);
    }
}
