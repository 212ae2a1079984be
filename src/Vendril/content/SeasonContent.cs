using System.Numerics;
using Extension.TweenExtension;
using Platform;
using Platform.Rendering;
using Platform.Tweening;
using Platform.UI;

namespace Vendril;

/// <summary>
/// The two sets of scenery around the field of the scene "Main", of which the season switch (<see cref="Controller"/>)
/// shows one: in spring, flowering bushes and water lilies along the shore and blossom trees by the islets; in winter,
/// a frozen lake, snow on the beach, the rocks and the islets, snowmen and snowy pines on the ice. Releasing E brings
/// winter, releasing Q spring back. Like the rest of the surroundings it is scenery only: no collider, no logic but
/// the switch, a handful of shared meshes.
/// </summary>
public static class SeasonContent
{
    public const string SpringName = "Spring", WinterName = "Winter";

    public static readonly Color Snow = Color.Hex("#F4F8FC");
    public static readonly Color Ice = Color.Hex("#8FC6DF");

    /// <summary>How far out from the field's edge the shore things stand, in the shallows beyond the beach.</summary>
    private const float ShoreOut = 2.1f;

    /// <summary>Cells between two shore things along a side.</summary>
    private const int ShoreSpacing = 5;

    private static Mesh? bush, lilies, blossom, ice, snowBeach, rockCap, isletSnow, snowman, pine;

    /// <summary>The two sets and the switch between them; spring shows until E is released.</summary>
    public static Controller Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        EnsureMeshes();
        var middle = new Vector3((FieldManager.XSize - 1) / 2f, 0, (FieldManager.YSize - 1) / 2f);
        var root = new GameObject(world, "Seasons");
        root.Transform.Position = middle;
        var spring = new GameObject(SpringName, root.Transform);
        var winter = new GameObject(WinterName, root.Transform);

        var shore = ShorePlaces().ToArray();
        for (var i = 0; i < shore.Length; i++)
        {
            var (at, yaw) = shore[i];
            Part(i % 2 == 0 ? "Bush" : "Lilies", spring.Transform, i % 2 == 0 ? bush! : lilies!, at - middle, yaw);
            // A snowman looks out towards the camera, turned a little either way.
            if (i % 3 == 1) Part("Snowman", winter.Transform, snowman!, at - middle, yaw % 50 - 25);
            else Part("Pine", winter.Transform, pine!, at - middle, yaw);
        }
        for (var i = 0; i < Surroundings.islets.Length; i++)
        {
            var (x, y, yaw) = Surroundings.islets[i];
            var at = new Vector3(x, Surroundings.WaterLevel, y) - middle;
            var (s, c) = MathF.SinCos((yaw + 40) * MathUtil.Deg2Rad);
            Part("Blossom", spring.Transform, blossom!, at + new Vector3(c, 0, s) * 1.9f, yaw);
            Part("Islet snow", winter.Transform, isletSnow!, at, yaw);
        }
        for (var i = 0; i < Surroundings.rocks.Length; i++)
        {
            var (x, y, size, yaw) = Surroundings.rocks[i];
            Part("Rock snow", winter.Transform, rockCap!, new Vector3(x, Surroundings.WaterLevel, y) - middle, yaw).Transform.LocalScale = new Vector3(size);
        }
        Part("Ice", winter.Transform, ice!, new Vector3(0, Surroundings.WaterLevel + 0.015f, 0), 0);
        Part("Snowy beach", winter.Transform, snowBeach!, Vector3.Zero, 0);
        winter.SetActive(false);

        return root.AddComponent<Controller>(c =>
        {
            c.spring = spring;
            c.winter = winter;
        });
    }

    /// <summary>The keys, as the pause menu names them.</summary>
    public const string HintText = "E  winter     Q  spring";

    /// <summary>Places in the shallows all round the field, every few cells, as (world position, yaw).</summary>
    private static IEnumerable<(Vector3 At, float Yaw)> ShorePlaces()
    {
        float lo = -0.5f - ShoreOut, hiX = FieldManager.XSize - 0.5f + ShoreOut, hiZ = FieldManager.YSize - 0.5f + ShoreOut;
        var y = Surroundings.WaterLevel;
        for (var k = 2; k < FieldManager.XSize; k += ShoreSpacing)
        {
            yield return (new Vector3(k + 0.3f * (k % 3), y, lo), k * 37f);
            yield return (new Vector3(k + 1.5f, y, hiZ), k * 53f);
        }
        for (var k = 4; k < FieldManager.YSize; k += ShoreSpacing)
        {
            yield return (new Vector3(lo, y, k), k * 41f);
            yield return (new Vector3(hiX, y, k + 1.2f), k * 29f);
        }
    }

    private static GameObject Part(string name, Transform parent, Mesh mesh, Vector3 at, float yaw)
    {
        var go = CellContent.Visual(name, parent, mesh, FieldLooks.Shaded, true);
        go.Transform.LocalPosition = at;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        go.GetComponent<MeshRenderer>()!.CastShadows = false;
        return go;
    }

    private static (Mesh, Matrix4x4, Color) At(Mesh mesh, float x, float y, float z, Color color, float scale = 1f) =>
        (mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z), color);

    private static void EnsureMeshes()
    {
        if (bush is not null) return;
        var leaf = Color.Hex("#4E9F3D");
        var sand = Color.Hex("#D2BC88");
        var ball = MeshFactory.Sphere(0.5f);
        var dot = MeshFactory.Box(new Vector3(0.12f, 0.12f, 0.12f));
        var mound = MeshFactory.Cylinder(0.55f, 0.3f, 8);

        bush = MeshFactory.Combine("Flower bush",
            At(mound, 0, 0.05f, 0, sand),
            (ball, Matrix4x4.CreateScale(1.1f, 0.75f, 1f) * Matrix4x4.CreateTranslation(0, 0.4f, 0), leaf),
            (ball, Matrix4x4.CreateScale(0.7f, 0.55f, 0.7f) * Matrix4x4.CreateTranslation(0.35f, 0.35f, 0.25f), Color.Hex("#5DB04A")),
            At(dot, 0.1f, 0.72f, 0.1f, Color.Hex("#FF7FB0")), At(dot, -0.3f, 0.6f, 0.15f, Color.Hex("#FFE066")),
            At(dot, 0.3f, 0.58f, -0.2f, Color.Hex("#FFFFFF")), At(dot, -0.1f, 0.62f, -0.35f, Color.Hex("#FF7FB0")),
            At(dot, 0.5f, 0.55f, 0.35f, Color.Hex("#FFE066")));

        var pad = MeshFactory.Cylinder(0.32f, 0.04f, 7);
        var bloom = MeshFactory.Cone(0.12f, 0.16f, 5);
        lilies = MeshFactory.Combine("Water lilies",
            At(pad, 0, 0.03f, 0, Color.Hex("#3E8E41")), At(pad, 0.6f, 0.03f, 0.3f, Color.Hex("#4FA44F"), 0.8f),
            At(pad, -0.4f, 0.03f, 0.55f, Color.Hex("#3E8E41"), 0.7f),
            At(bloom, 0.05f, 0.12f, 0, Color.Hex("#FF9CC7")), At(bloom, 0.6f, 0.11f, 0.3f, Color.Hex("#FFFFFF")));

        var trunk = Color.Hex("#8A5E36");
        blossom = MeshFactory.Combine("Blossom tree",
            At(mound, 0, 0.05f, 0, sand, 1.4f),
            At(MeshFactory.Cylinder(0.12f, 1.1f, 6), 0, 0.7f, 0, trunk),
            At(ball, 0, 1.45f, 0, Color.Hex("#F7A9C9"), 1.5f),
            At(ball, 0.45f, 1.2f, 0.2f, Color.Hex("#F9C6DA"), 0.9f),
            At(ball, -0.4f, 1.25f, -0.2f, Color.Hex("#F48FB8"), 0.95f));

        // Ice over the whole lake, the same frame around the island as the water's, just above it.
        float w = FieldManager.XSize, d = FieldManager.YSize, o = Surroundings.LakeSize / 2;
        float ix = w / 2 + Surroundings.Beach, iz = d / 2 + Surroundings.Beach;
        ice = MeshFactory.Combine("Ice",
            (MeshFactory.Plane(Surroundings.LakeSize, o - iz), Matrix4x4.CreateTranslation(0, 0, (o + iz) / 2), Ice),
            (MeshFactory.Plane(Surroundings.LakeSize, o - iz), Matrix4x4.CreateTranslation(0, 0, -(o + iz) / 2), Ice),
            (MeshFactory.Plane(o - ix, 2 * iz), Matrix4x4.CreateTranslation((o + ix) / 2, 0, 0), Ice),
            (MeshFactory.Plane(o - ix, 2 * iz), Matrix4x4.CreateTranslation(-(o + ix) / 2, 0, 0), Ice));

        // Snow over the beach, from the island's earth to the beach's edge.
        float ex = w / 2 + 0.05f, ez = d / 2 + 0.05f, band = ix - ex, top = Surroundings.WaterLevel + 0.07f;
        var side = MeshFactory.Box(new Vector3(2 * ix, 0.04f, band));
        var end = MeshFactory.Box(new Vector3(band, 0.04f, 2 * ez));
        snowBeach = MeshFactory.Combine("Snowy beach",
            At(side, 0, top, ez + band / 2, Snow), At(side, 0, top, -ez - band / 2, Snow),
            At(end, ex + band / 2, top, 0, Snow), At(end, -ex - band / 2, top, 0, Snow));

        var cap = new LowPolyBuilder();
        cap.Rock(new Vector3(0, 0.3f, 0), new Vector3(0.82f, 0.32f, 0.68f), 0f, Snow, 7);
        cap.Rock(new Vector3(0.35f, 0.16f, 0.3f), new Vector3(0.4f, 0.2f, 0.36f), 40f, Snow, 6);
        rockCap = cap.ToMesh("Rock snow");

        // Over an islet: snow on its sand and grass, and white caps on its two crowns.
        var snowCone = MeshFactory.Cone(0.5f, 0.6f, 8);
        isletSnow = MeshFactory.Combine("Islet snow",
            (MeshFactory.Cylinder(1.32f, 0.06f, 9), Matrix4x4.CreateScale(1f, 1f, 0.8f) * Matrix4x4.CreateTranslation(0, 0.16f, 0), Snow),
            (MeshFactory.Cylinder(0.83f, 0.06f, 9), Matrix4x4.CreateScale(1f, 1f, 0.8f) * Matrix4x4.CreateTranslation(0.15f, 0.31f, 0.05f), Snow),
            At(snowCone, -0.2f, 2.05f, 0, Snow, 0.95f),
            At(snowCone, 0.5f, 1.5f, 0.2f, Snow, 0.65f));

        var coal = Color.Hex("#2B2B33");
        snowman = MeshFactory.Combine("Snowman",
            At(MeshFactory.Cylinder(0.6f, 0.12f, 8), 0, 0.06f, 0, Snow),
            At(ball, 0, 0.45f, 0, Snow, 0.9f),
            At(ball, 0, 1.0f, 0, Snow, 0.65f),
            At(ball, 0, 1.42f, 0, Snow, 0.45f),
            (MeshFactory.Cone(0.06f, 0.28f, 6), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1.42f, -0.32f), Color.Hex("#F28C28")),
            At(MeshFactory.Cylinder(0.2f, 0.05f, 8), 0, 1.62f, 0, coal),
            At(MeshFactory.Cylinder(0.14f, 0.26f, 8), 0, 1.76f, 0, coal),
            At(dot, -0.08f, 1.5f, -0.2f, coal, 0.4f), At(dot, 0.08f, 1.5f, -0.2f, coal, 0.4f),
            At(dot, 0, 1.08f, -0.3f, coal, 0.5f), At(dot, 0, 0.9f, -0.31f, coal, 0.5f));

        var needles = Color.Hex("#2F6B4A");
        pine = MeshFactory.Combine("Snowy pine",
            At(MeshFactory.Cylinder(0.55f, 0.14f, 8), 0, 0.07f, 0, Snow),
            At(MeshFactory.Cylinder(0.1f, 0.5f, 6), 0, 0.35f, 0, trunk),
            At(MeshFactory.Cone(0.62f, 0.9f, 7), 0, 0.95f, 0, needles),
            At(MeshFactory.Cone(0.5f, 0.35f, 7), 0, 1.25f, 0, Snow),
            At(MeshFactory.Cone(0.46f, 0.75f, 7), 0, 1.45f, 0, needles),
            At(MeshFactory.Cone(0.36f, 0.3f, 7), 0, 1.7f, 0, Snow),
            At(MeshFactory.Cone(0.3f, 0.55f, 7), 0, 1.9f, 0, needles),
            At(MeshFactory.Cone(0.2f, 0.3f, 7), 0, 2.05f, 0, Snow));
    }
}
