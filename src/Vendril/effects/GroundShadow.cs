using System.Numerics;
using Platform;

namespace Vendril;

/// <summary>
/// Keeps a soft shadow disc flat on the ground right under the object it belongs to (its parent), turned only
/// about the vertical like its owner, whatever the owner does: walk, ride, sink as a tree loses its logs, or
/// tumble through the air after a crash. The ground is the level of the owner's own parent (the cell a tree
/// grows on, the train a car belongs to), or y = 0 for an owner at the top of the scene. Placed late, after the
/// moves, tweens and physics of the frame, so the shadow never trails behind.
/// </summary>
[RunIn(LateStage.Follow)]
public sealed class GroundShadow : Component
{
    private float height = ShadowLooks.GroundHeight;

    // The disc's transform version after its last placement: while it holds, neither the owner, nor anything above
    // it, nor the disc itself has moved, and the placement would come out the same (a standing tree's shadow).
    private int placedVersion = -1;

    /// <summary>Height above the ground at which the disc lies.</summary>
    public float Height
    {
        get => height;
        set { height = value; placedVersion = -1; }
    }

    protected override void OnStart() => Follow();

    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        if (Transform.Version == placedVersion) return;
        Place();
        placedVersion = Transform.Version;
    }

    private void Place()
    {
        var owner = Transform.Parent;
        if (owner is null) return;
        // Under a zone that pops in from nothing there is no placement to solve for (and nothing to see).
        var scale = owner.LossyScale;
        if (MathF.Abs(scale.X) < 1e-4f || MathF.Abs(scale.Y) < 1e-4f || MathF.Abs(scale.Z) < 1e-4f) return;
        var p = owner.Position;
        var ground = owner.Parent?.Position.Y ?? 0f;
        Transform.Position = new Vector3(p.X, ground + Height, p.Z);
        // The owner's length axis (its right, along which cars and carts face), laid flat; when it points straight
        // up or down, the owner's forward laid flat stands in for it.
        var along = owner.Right with { Y = 0 };
        if (along.LengthSquared() < 0.01f)
        {
            var f = owner.Forward with { Y = 0 };
            along = new Vector3(f.Z, 0, -f.X);
        }
        if (along.LengthSquared() < 1e-8f) along = Vector3.UnitX;
        var yaw = MathF.Atan2(-along.Z, along.X);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}

/// <summary>The shared disc and material of the blob shadows, and the helper that hangs one under an object.</summary>
public static class ShadowLooks
{
    /// <summary>Just above the grass, so the disc never fights with it for depth.</summary>
    public const float GroundHeight = 0.015f;

    /// <summary>Just above the rails' tops, for what rides on them.</summary>
    public const float RailHeight = 0.125f;

    internal static readonly Platform.Rendering.Material Material =
        new("Blob shadow", Color.Hex("#1E2A1A").WithAlpha(0.38f)) { Lit = false };

    internal static readonly Platform.Rendering.Mesh Disc = Build();

    private static Platform.Rendering.Mesh Build()
    {
        var b = new LowPolyBuilder();
        b.SoftDisc(14, 0.55f, Color.White);
        return b.ToMesh("Blob shadow");
    }

    /// <summary>
    /// Hangs a shadow of half-sizes <paramref name="radii"/> (along the owner's x and z) under <paramref name="owner"/>.
    /// The shadow of an owner that stays where it stands is a plain child; that of one that moves, tips or sinks
    /// (<paramref name="moving"/>) keeps to the ground by itself.
    /// </summary>
    public static GameObject Add(Transform owner, Vector2 radii, bool moving, float height = GroundHeight, Vector3 offset = default)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var go = CellContent.Visual("Shadow", owner, Disc, Material, true);
        go.GetComponent<Platform.Rendering.MeshRenderer>()!.CastShadows = false;
        go.Transform.LocalPosition = offset + new Vector3(0, height, 0);
        go.Transform.LocalScale = new Vector3(radii.X, 1, radii.Y);
        if (moving) go.AddComponent<GroundShadow>().Height = height;
        return go;
    }
}
