using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The train's effects: the steam puffing from the locomotive's chimney, and the explosion of the crash (a
/// swelling flash, a billow of fire, a spray of sparks, and a column of smoke that keeps rising from the wreck).
/// </summary>
public static class TrainEffects
{
    private static Mesh? flashMesh;

    /// <summary>Puffs of white steam rising from <paramref name="at"/> on <paramref name="model"/>, for as long as it is active.</summary>
    public static ParticleBurst ChimneySmoke(Transform model, Vector3 at)
    {
        var go = new GameObject("Chimney smoke", model);
        go.Transform.LocalPosition = at;
        return go.AddComponent<ParticleBurst>(p =>
        {
            p.PlayOnEnable = false;
            p.Rate = 4.5f;
            p.Lifetime = 1.7f;
            p.LifetimeSpread = 0.25f;
            p.StartSpeed = 0.9f;
            p.SpreadAngle = 14f;
            p.Gravity = new Vector3(0, 0.5f, 0);
            p.Drag = 1.6f;
            p.StartSize = 0.13f;
            p.EndSize = 0.5f;
            p.Color = Color.Hex("#FFFFFF").WithAlpha(0.85f);
            p.EndColor = Color.Hex("#D9DEE6").WithAlpha(0.85f);
            p.Emission = 0.35f;
            p.MaxParticles = 32;
        });
    }

    /// <summary>The explosion riding on <paramref name="car"/>, inactive until the crash.</summary>
    public static GameObject Explosion(Transform car)
    {
        flashMesh ??= MeshFactory.Sphere(0.5f, 5, 10);
        var fx = new GameObject("Explosion", car);
        fx.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var burst = fx.AddComponent<ExplosionBurst>();

        var flash = new GameObject("Flash", fx.Transform);
        var glow = flash.AddComponent<MeshRenderer>();
        glow.Mesh = flashMesh;
        glow.Material = new Material("Explosion flash", Color.Hex("#FFD45C").WithAlpha(burst.FlashAlpha)) { Lit = false, Emission = 0.6f };
        glow.CastShadows = false;
        burst.Flash = glow;

        // Drawn in this order, without sorting: the smoke first, so the fire and sparks show in front of it.
        Emitter(fx.Transform, "Smoke", p =>
        {
            p.BurstCount = 3;
            p.Rate = 9f;
            p.Lifetime = 3.2f;
            p.LifetimeSpread = 0.2f;
            p.StartSpeed = 1.6f;
            p.SpreadAngle = 25f;
            p.Gravity = new Vector3(0, 1.4f, 0);
            p.Drag = 0.9f;
            p.EmitRadius = 0.2f;
            p.StartSize = 0.4f;
            p.EndSize = 1.6f;
            p.Color = Color.Hex("#7C7672").WithAlpha(0.95f);
            p.EndColor = Color.Hex("#E2E4E8").WithAlpha(0.9f);
            p.Emission = 0.15f;
        });
        Emitter(fx.Transform, "Fire", p =>
        {
            p.BurstCount = 34;
            p.Lifetime = 1f;
            p.StartSpeed = 3.2f;
            p.SpreadAngle = 75f;
            p.Gravity = new Vector3(0, 1.5f, 0);
            p.Drag = 2.5f;
            p.EmitRadius = 0.2f;
            p.StartSize = 0.6f;
            p.EndSize = 0.2f;
            p.Color = Color.Hex("#FFD54A");
            p.EndColor = Color.Hex("#E4401E");
            p.Emission = 0.6f;
        });
        Emitter(fx.Transform, "Sparks", p =>
        {
            p.BurstCount = 30;
            p.Lifetime = 1f;
            p.StartSpeed = 6.5f;
            p.SpreadAngle = 70f;
            p.Drag = 0.6f;
            p.StartSize = 0.12f;
            p.EndSize = 0.04f;
            p.Color = Color.Hex("#FFF6B0");
            p.EndColor = Color.Hex("#FF9A2E");
            p.Lit = false;
            p.Emission = 0.3f;
        });
        // Bits of the engine thrown out and falling back: planks of its cab, red panels, coal.
        foreach (var (name, color, count) in new[] { ("Planks", Color.Hex("#8A5A34"), 10), ("Panels", TrainContent.Body, 8), ("Coal", Color.Hex("#2B2D33"), 8) })
            Emitter(fx.Transform, name, p =>
            {
                p.BurstCount = count;
                p.Lifetime = 1.4f;
                p.LifetimeSpread = 0.3f;
                p.StartSpeed = 5.2f;
                p.SpeedSpread = 0.5f;
                p.SpreadAngle = 65f;
                p.Drag = 0.3f;
                p.StartSize = 0.2f;
                p.EndSize = 0.14f;
                p.Color = color;
            });
        // A ring of dust where the wreck hits the ground.
        Emitter(fx.Transform, "Dust", p =>
        {
            p.BurstCount = 18;
            p.Lifetime = 1.6f;
            p.StartSpeed = 2.4f;
            p.SpreadAngle = 88f;
            p.Gravity = new Vector3(0, 0.3f, 0);
            p.Drag = 1.6f;
            p.EmitRadius = 0.35f;
            p.StartSize = 0.35f;
            p.EndSize = 0.9f;
            p.Color = Color.Hex("#C9B79A").WithAlpha(0.85f);
            p.EndColor = Color.Hex("#E8E0D2").WithAlpha(0f);
        });
        fx.SetActive(false);
        return fx;
    }

    private static void Emitter(Transform parent, string name, Action<ParticleBurst> setup) =>
        new GameObject(name, parent).AddComponent(setup);
}
