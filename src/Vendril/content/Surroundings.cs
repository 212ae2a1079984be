using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// What lies around the 50 by 50 field: the field is an island of earth with a sandy beach in a wide lake, so no
/// view from the game camera ever shows empty sky below the horizon. A few rocks stand in the shallows and a few
/// wooded islets further out. All of it is scenery: no collider, no logic, a handful of shared meshes.
/// </summary>
public static class Surroundings
{
    /// <summary>Height of the lake's surface, below the bottom of the cells' turf.</summary>
    public const float WaterLevel = -0.42f;

    /// <summary>The lake's one flat colour.</summary>
    public static readonly Color WaterColor = Color.Hex("#4AA3D0");

    /// <summary>Width of the lake around the field's middle, far more than the camera ever sees past the edge.</summary>
    public const float LakeSize = 240f;

    /// <summary>How far the beach reaches out from the field's edge.</summary>
    internal const float Beach = 0.55f;

    private static Mesh? water, island, rock, islet;

    // Little wooded islets further out, as (cell x, cell y, yaw), where the wide window looks out over the lake.
    internal static readonly (float X, float Y, float Yaw)[] islets =
    {
        (-7f, 12f, 0f), (-9.5f, 30f, 70f), (-6.5f, 44f, 150f), (57f, 18f, 200f), (58.5f, 36f, 290f),
        (5f, -6f, 230f), (18f, -7.5f, 40f), (36f, -9f, 120f),
    };

    // Rocks in the shallows, as (cell x, cell y, size, yaw): just outside the field's edge, a few on each side.
    internal static readonly (float X, float Y, float Size, float Yaw)[] rocks =
    {
        (-2.6f, 6f, 1f, 10f), (-3.4f, 21f, 0.7f, 60f), (-2.2f, 37f, 1.2f, 140f),
        (52.2f, 9f, 0.9f, 30f), (53f, 27f, 1.3f, 80f), (51.8f, 43f, 0.8f, 200f),
        (8f, -2.8f, 1.1f, 250f), (24f, -3.6f, 0.8f, 20f), (40f, -2.4f, 1f, 110f),
        (14f, 52.4f, 1f, 300f), (33f, 53.2f, 0.9f, 170f),
    };

    public static GameObject Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        EnsureMeshes();
        var middle = new Vector3((FieldManager.XSize - 1) / 2f, 0, (FieldManager.YSize - 1) / 2f);
        var root = new GameObject(world, "Surroundings");
        root.Transform.Position = middle;

        Part("Lake", root.Transform, water!, new Vector3(0, WaterLevel, 0)).GetComponent<MeshRenderer>()!.SharedMaterial = FieldLooks.Water;
        Part("Island", root.Transform, island!, Vector3.Zero);
        for (var i = 0; i < rocks.Length; i++)
        {
            var (x, y, size, yaw) = rocks[i];
            var go = Part($"Rock {i}", root.Transform, rock!, new Vector3(x, WaterLevel, y) - middle);
            go.Transform.LocalScale = new Vector3(size);
            go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        }
        for (var i = 0; i < islets.Length; i++)
        {
            var (x, y, yaw) = islets[i];
            var go = Part($"Islet {i}", root.Transform, islet!, new Vector3(x, WaterLevel, y) - middle);
            go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        }
        return root;
    }

    private static GameObject Part(string name, Transform parent, Mesh mesh, Vector3 at)
    {
        var go = CellContent.Visual(name, parent, mesh, FieldLooks.Shaded, true);
        go.Transform.LocalPosition = at;
        go.GetComponent<MeshRenderer>()!.CastShadows = false;
        return go;
    }

    private static void EnsureMeshes()
    {
        if (water is not null) return;
        // The lake is a frame around the island rather than one sheet under it, so the window never fills the
        // pixels under the field twice.
        float w = FieldManager.XSize, d = FieldManager.YSize;
        float ix = w / 2 + Beach, iz = d / 2 + Beach, o = LakeSize / 2;
        var waterColour = Color.White;
        water = MeshFactory.Combine("Lake",
            (MeshFactory.Plane(LakeSize, o - iz), Matrix4x4.CreateTranslation(0, 0, (o + iz) / 2), waterColour),
            (MeshFactory.Plane(LakeSize, o - iz), Matrix4x4.CreateTranslation(0, 0, -(o + iz) / 2), waterColour),
            (MeshFactory.Plane(o - ix, 2 * iz), Matrix4x4.CreateTranslation((o + ix) / 2, 0, 0), waterColour),
            (MeshFactory.Plane(o - ix, 2 * iz), Matrix4x4.CreateTranslation(-(o + ix) / 2, 0, 0), waterColour));

        // Earth under the whole field, its sides showing between the turf and the water, and a beach of sand that
        // just breaks the surface around it.
        island = MeshFactory.Combine("Island",
            (MeshFactory.Box(new Vector3(w + 0.1f, 0.7f, d + 0.1f), new Vector3(0, -0.55f, 0)), Matrix4x4.Identity, Color.Hex("#7A5A3E")),
            (MeshFactory.Box(new Vector3(w + 2 * Beach, 0.3f, d + 2 * Beach), new Vector3(0, WaterLevel - 0.1f, 0)), Matrix4x4.Identity, Color.Hex("#D2BC88")));

        var b = new LowPolyBuilder();
        b.Rock(new Vector3(0, 0.1f, 0), new Vector3(0.9f, 0.55f, 0.75f), 0f, Color.Hex("#6F7785"), 7);
        b.Rock(new Vector3(0.35f, 0.02f, 0.3f), new Vector3(0.45f, 0.3f, 0.4f), 40f, Color.Hex("#7F8896"), 6);
        rock = b.ToMesh("Shore rock");

        var sand = Color.Hex("#D2BC88");
        var trunk = Color.Hex("#8A5E36");
        islet = MeshFactory.Combine("Islet",
            (MeshFactory.Cylinder(1.3f, 0.3f, 9), Matrix4x4.CreateScale(1f, 1f, 0.8f), sand),
            (MeshFactory.Cylinder(0.8f, 0.2f, 9), Matrix4x4.CreateScale(1f, 1f, 0.8f) * Matrix4x4.CreateTranslation(0.15f, 0.2f, 0.05f), Color.Hex("#79AE55")),
            (MeshFactory.Cylinder(0.12f, 0.6f, 6), Matrix4x4.CreateTranslation(-0.2f, 0.55f, 0), trunk),
            (FieldLooks.Crown, Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(-0.2f, 0.8f, 0), Color.White),
            (MeshFactory.Cylinder(0.1f, 0.4f, 6), Matrix4x4.CreateTranslation(0.5f, 0.45f, 0.2f), trunk),
            (FieldLooks.Crown, Matrix4x4.CreateScale(0.55f) * Matrix4x4.CreateTranslation(0.5f, 0.62f, 0.2f), Color.White));
    }
}
