using System.Numerics;
using Platform;
using Platform.Physics;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The workbench of the first zone: a sawhorse table with a pile of logs beside it and a finished rail load on
/// top, and a sign whose label shows the price in logs. It stands near the left wall of the first zone, two
/// cells above the worker's start and away from the first straight, so a trade is a short walk and never in the
/// line's way. The worker trades by walking up to it: its trigger reaches a little past the table all round.
/// </summary>
public static class WorkbenchContent
{
    /// <summary>The cell it stands on, from the worker's start cell.</summary>
    public static readonly CellPos FromWorker = new(0, 2);

    public const int Price = 10;

    /// <summary>The trigger around the bench: the worker trades within about 0.9 of its middle.</summary>
    public static readonly Vector3 TriggerSize = new(1.5f, 1f, 1.5f);

    public static readonly Vector3 TableSize = new(0.9f, 0.6f, 0.55f);

    public static readonly Mesh BenchMesh = MakeMesh();

    public static RailsCrafter Create(World world, Vector3 at, Prototype load, int price = Price)
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = new GameObject(world, "Workbench");
        root.Transform.Position = at;
        var trigger = root.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = TriggerSize;
        trigger.Center = new Vector3(0, TriggerSize.Y / 2, 0);

        var table = CellContent.Visual("Table", root.Transform, BenchMesh, FieldLooks.Shaded, true);
        var solid = table.AddComponent<BoxCollider>();
        solid.Size = TableSize;
        solid.Center = new Vector3(0, TableSize.Y / 2, 0);

        var sign = new GameObject("Price", root.Transform);
        sign.Transform.LocalPosition = new Vector3(-0.2f, 1.25f, 0.2f);
        var label = sign.AddComponent<WorldText>();
        label.FontSize = 34f;
        label.Color = Color.Hex("#FFE27A");

        var crafter = root.AddComponent<RailsCrafter>();
        crafter.load = load;
        crafter._requiredLogCount = price;
        crafter.text = label;
        ShadowLooks.Add(root.Transform, new Vector2(0.62f, 0.45f), moving: false);
        return crafter;
    }

    private static Mesh MakeMesh()
    {
        static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
        var top = Color.Hex("#C98F52");
        var legs = Color.Hex("#8A5A32");
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            (MeshFactory.Box(new Vector3(0.9f, 0.08f, 0.55f)), T(0, 0.52f, 0), top),
            (MeshFactory.Box(new Vector3(0.92f, 0.02f, 0.57f)), T(0, 0.565f, 0), Color.Hex("#DDA866")),
        };
        foreach (var (x, z) in new[] { (-0.38f, -0.2f), (0.38f, -0.2f), (-0.38f, 0.2f), (0.38f, 0.2f) })
            parts.Add((MeshFactory.Box(new Vector3(0.07f, 0.5f, 0.07f)), T(x, 0.24f, z), legs));
        parts.Add((MeshFactory.Box(new Vector3(0.8f, 0.05f, 0.05f)), T(0, 0.16f, 0.2f), legs));
        parts.Add((MeshFactory.Box(new Vector3(0.8f, 0.05f, 0.05f)), T(0, 0.16f, -0.2f), legs));
        // A finished load on the table and a saw.
        parts.Add((LoadContent.LoadMesh, T(-0.15f, 0.57f, 0), Color.White));
        parts.Add((MeshFactory.Box(new Vector3(0.34f, 0.012f, 0.1f)), T(0.24f, 0.58f, 0.08f), Color.Hex("#D5DCE2")));
        parts.Add((MeshFactory.Box(new Vector3(0.1f, 0.04f, 0.06f)), T(0.44f, 0.59f, 0.08f), Color.Hex("#D93A2F")));
        // Logs piled at the bench's right.
        var log = MeshFactory.Cylinder(0.11f, 0.6f, 8);
        var along = Matrix4x4.CreateRotationX(MathF.PI / 2);
        parts.Add((log, along * T(0.62f, 0.11f, -0.12f), Color.Hex("#9A6A3E")));
        parts.Add((log, along * T(0.62f, 0.11f, 0.12f), Color.Hex("#7E5530")));
        parts.Add((log, along * T(0.62f, 0.3f, 0f), Color.Hex("#9A6A3E")));
        // The sign post behind, on which the price shows.
        parts.Add((MeshFactory.Cylinder(0.035f, 1.2f, 6), T(-0.42f, 0.6f, 0.24f), legs));
        parts.Add((MeshFactory.Box(new Vector3(0.62f, 0.34f, 0.05f)), T(-0.2f, 1.25f, 0.24f), Color.Hex("#3C6E47")));
        parts.Add((MeshFactory.Box(new Vector3(0.66f, 0.38f, 0.04f)), T(-0.2f, 1.25f, 0.255f), Color.Hex("#F4EBD8")));
        return MeshFactory.Combine("Workbench", parts.ToArray());
    }
}
