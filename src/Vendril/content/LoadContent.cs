using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The rail load and the little effects of the resource loop. A load is a short bundle of track, a wooden sleeper
/// under two steel bars, as high as the spacing of the anchors on the worker's back, so that a stack of them reads
/// as a pile of track the worker carries. A placed load lands in a puff of dust and sparks; an axe hit throws chips.
/// </summary>
public static class LoadContent
{
    /// <summary>Height of one load: the spacing of the anchors on the worker's back.</summary>
    public const float Height = 0.12f;

    public static readonly Mesh LoadMesh = MeshFactory.Combine("Rail load",
        (MeshFactory.Box(new Vector3(0.4f, 0.06f, 0.16f)), Matrix4x4.CreateTranslation(0, 0.03f, 0), Color.Hex("#9A6A3E")),
        (MeshFactory.Box(new Vector3(0.4f, 0.012f, 0.165f)), Matrix4x4.CreateTranslation(0, 0.062f, 0), Color.Hex("#B9834F")),
        (MeshFactory.Box(new Vector3(0.045f, 0.045f, 0.26f)), Matrix4x4.CreateTranslation(-0.11f, 0.09f, 0), Color.Hex("#AEB8C2")),
        (MeshFactory.Box(new Vector3(0.045f, 0.045f, 0.26f)), Matrix4x4.CreateTranslation(0.11f, 0.09f, 0), Color.Hex("#AEB8C2")),
        (MeshFactory.Box(new Vector3(0.05f, 0.01f, 0.26f)), Matrix4x4.CreateTranslation(-0.11f, 0.115f, 0), Color.Hex("#E3E9EE")),
        (MeshFactory.Box(new Vector3(0.05f, 0.01f, 0.26f)), Matrix4x4.CreateTranslation(0.11f, 0.115f, 0), Color.Hex("#E3E9EE")));

    /// <summary>The load prototype; its landing effect is <paramref name="landing"/>.</summary>
    public static Prototype CreateLoad(Prototype landing) => new("Load", parent =>
    {
        var go = CellContent.Visual("Load", parent, LoadMesh, FieldLooks.Shaded, true);
        go.AddComponent<Load>().particle = landing;
        return go;
    });

    /// <summary>Dust and a few golden sparks where a load lands on its cell.</summary>
    public static Prototype CreateLandingEffect() => new("Load landing", parent =>
    {
        var go = new GameObject("Load landing", parent);
        Burst(go, 18, Color.Hex("#E9DCC4"), speed: 2.2f, spread: 80f, size: 0.16f, life: 0.6f);
        var sparks = new GameObject("Sparks", go.Transform);
        Burst(sparks, 10, Color.Hex("#FFD84A"), speed: 3.2f, spread: 35f, size: 0.09f, life: 0.5f);
        return go;
    });

    /// <summary>Wood chips flying off the trunk where the axe bites.</summary>
    public static Prototype CreateHitEffect() => new("Axe hit", parent =>
    {
        var go = new GameObject("Axe hit", parent);
        Burst(go, 12, Color.Hex("#D9A35F"), speed: 2.6f, spread: 70f, size: 0.1f, life: 0.45f);
        var light = new GameObject("Flash", go.Transform);
        Burst(light, 6, Color.Hex("#FFF3C4"), speed: 1.4f, spread: 90f, size: 0.14f, life: 0.25f);
        return go;
    });

    private static void Burst(GameObject go, int count, Color color, float speed, float spread, float size, float life)
    {
        var p = go.AddComponent<ParticleBurst>();
        // Emitted by whoever places the effect, once it stands where it shows.
        p.PlayOnEnable = false;
        p.BurstCount = count;
        p.Color = color;
        p.StartSpeed = speed;
        p.SpreadAngle = spread;
        p.StartSize = size;
        p.EndSize = size * 0.3f;
        p.Lifetime = life;
        p.Gravity = new Vector3(0, -7f, 0);
    }
}
