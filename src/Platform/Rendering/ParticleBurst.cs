using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A particle effect: small faceted balls thrown out of the object in a cone around its up axis, falling under
/// gravity (or rising, with a gravity that points up, for smoke), slowed by the air, changing size and colour and
/// fading out over their lifetime. Bursts come from <see cref="Emit"/> or, with
/// <see cref="PlayOnEnable"/>, each time the object becomes active; <see cref="Rate"/> adds a steady stream (smoke).
/// The particles move in world space on game time, so the effect runs the same with or without a window.
/// </summary>
public sealed class ParticleBurst : Component
{
    private Particle[] particles = new Particle[32];
    private int count;
    private double rateCarry;

    public int BurstCount { get; set; } = 16;

    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles a second emitted while active (0: bursts only).</summary>
    public float Rate { get; set; }

    /// <summary>Seconds a particle lives; each one gets this times a random factor of 1 - <see cref="LifetimeSpread"/> .. 1.</summary>
    public float Lifetime { get; set; } = 0.8f;

    public float LifetimeSpread { get; set; } = 0.3f;

    public float StartSpeed { get; set; } = 3f;

    /// <summary>Random share of the start speed taken off each particle (0..1).</summary>
    public float SpeedSpread { get; set; } = 0.4f;

    /// <summary>Half-angle in degrees of the cone around the object's up axis (180: all directions).</summary>
    public float SpreadAngle { get; set; } = 45f;

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public float StartSize { get; set; } = 0.15f;

    public float EndSize { get; set; } = 0.05f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at the end of a particle's life, reached linearly from <see cref="Color"/> (none: keeps its colour).</summary>
    public Color? EndColor { get; set; }

    /// <summary>Share of its speed a particle loses each second to the air (0: none).</summary>
    public float Drag { get; set; }

    /// <summary>Particles start anywhere inside a ball of this radius around the object (0: at its centre).</summary>
    public float EmitRadius { get; set; }

    /// <summary>Shaded by the scene's light like the meshes (true) or drawn in their own colour (false).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Adds light of the particle's own colour, for fire and sparks that glow.</summary>
    public float Emission { get; set; }

    /// <summary>Fades each particle's alpha to 0 over its life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Destroys the object once a burst has played out (no live particles and no <see cref="Rate"/>).</summary>
    public bool DestroyWhenDone { get; set; }

    public int MaxParticles { get; set; } = 512;

    public int ActiveCount => count;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public float SizeOf(in Particle p) => StartSize + (EndSize - StartSize) * p.Progress;

    public Color ColorOf(in Particle p)
    {
        var t = p.Progress;
        var c = EndColor is { } end ? Color.Lerp(Color, end, t) : Color;
        return FadeOut ? c.WithAlpha(c.A * (1 - t)) : c;
    }

    /// <summary>Throws out <paramref name="n"/> particles from the object's position now; beyond <see cref="MaxParticles"/> the rest are dropped.</summary>
    public void Emit(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        n = Math.Min(n, MaxParticles - count);
        if (n <= 0) return;
        if (count + n > particles.Length) Array.Resize(ref particles, Math.Max(count + n, particles.Length * 2));
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        var random = World.EffectsRandom;
        var cosMax = MathF.Cos(Math.Clamp(SpreadAngle, 0, 180) * MathUtil.Deg2Rad);
        for (var i = 0; i < n; i++)
        {
            // A uniform direction inside the cone: cos of the polar angle uniform in [cosMax, 1].
            var cos = 1 - (float)random.NextDouble() * (1 - cosMax);
            var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
            var phi = (float)random.NextDouble() * MathF.Tau;
            var local = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
            var speed = StartSpeed * (1 - SpeedSpread * (float)random.NextDouble());
            var life = Lifetime * (1 - LifetimeSpread * (float)random.NextDouble());
            var offset = EmitRadius > 0 ? InBall(random) * EmitRadius : Vector3.Zero;
            particles[count++] = new Particle
            {
                Position = origin + offset,
                Velocity = Vector3.Transform(local, rotation) * speed,
                Lifetime = MathF.Max(life, 1e-3f),
            };
        }
    }

    private static Vector3 InBall(Random random)
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()) * 2 - Vector3.One;
            if (v.LengthSquared() <= 1) return v;
        }
    }

    public void Clear() => count = 0;

    protected override void OnCreate() => Effects.For(World).Particles.Add(this);

    protected override void OnDestroy() => Effects.For(World).Particles.Remove(this);

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Emit(BurstCount);
    }

    protected override void OnUpdate()
    {
        var dt = World.Clock.DeltaTime;
        if (Rate > 0)
        {
            rateCarry += Rate * dt;
            var n = (int)rateCarry;
            rateCarry -= n;
            if (n > 0) Emit(n);
        }
        var g = Gravity * dt;
        var keep = Drag > 0 ? MathF.Exp(-Drag * dt) : 1f;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
        }
        if (DestroyWhenDone && count == 0 && Rate <= 0) World.Destroy(GameObject);
    }
}

public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    /// <summary>Share of the life gone, 0..1.</summary>
    public readonly float Progress => Math.Clamp(Age / Lifetime, 0, 1);
}
