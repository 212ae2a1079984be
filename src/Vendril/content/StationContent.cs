using System.Numerics;
using Platform;

namespace Vendril;

/// <summary>
/// The station prototype. The building stands on the station's centre cell and its track runs along x on the row
/// below (one cell towards −z). A buffer stop closes the far end of the track, on the right for a station facing
/// right and on the left for one facing left; a ring of glowing stars circles above the roof once the line got there.
/// </summary>
public static class StationContent
{
    /// <summary>Where a track end stands from the station's centre: the far edge of the outer rail cell.</summary>
    public static readonly Vector3 TrackEndOffset = new(1.42f, 0, -1f);

    public const int SparkleCount = 6;

    public static Prototype Create() => new("Station", Build);

    private static GameObject Build(Transform? parent)
    {
        var root = CellContent.Visual("Station", parent, FieldLooks.StationBuilding, FieldLooks.Shaded, true);
        var station = root.AddComponent<Station>();

        var right = CellContent.Visual("Track end right", root.Transform, FieldLooks.TrackEnd, FieldLooks.Shaded, false);
        right.Transform.LocalPosition = TrackEndOffset;
        var left = CellContent.Visual("Track end left", root.Transform, FieldLooks.TrackEnd, FieldLooks.Shaded, false);
        left.Transform.LocalPosition = TrackEndOffset with { X = -TrackEndOffset.X };
        station.trackEndRight = right;
        station.trackEndLeft = left;
        ShadowLooks.Add(root.Transform, new Vector2(1.65f, 0.85f), moving: false, offset: new Vector3(0, 0, 0.1f));

        var reached = new GameObject("Reached", root.Transform);
        reached.Transform.LocalPosition = new Vector3(0, 2.3f, 0.15f);
        reached.AddComponent<StationSparkle>();
        for (var i = 0; i < SparkleCount; i++)
        {
            var (s, c) = MathF.SinCos(MathF.Tau * i / SparkleCount);
            var star = CellContent.Visual($"Star {i}", reached.Transform, FieldLooks.Star, FieldLooks.Glow, true);
            star.Transform.LocalPosition = new Vector3(c * 0.9f, 0, s * 0.9f);
            star.GetComponent<Platform.Rendering.MeshRenderer>()!.CastShadows = false;
        }
        ReachedBurst(reached.Transform);
        reached.SetActive(false);
        station.particle = reached;
        return root;
    }

    /// <summary>A puff of golden sparks when the ring comes on: thrown each time its object is switched on.</summary>
    private static void ReachedBurst(Transform ring)
    {
        var p = new GameObject("Reached burst", ring).AddComponent<Platform.Rendering.ParticleBurst>();
        p.BurstCount = 24;
        p.Lifetime = 0.9f;
        p.StartSpeed = 4f;
        p.SpreadAngle = 180f;
        p.Gravity = new Vector3(0, -4f, 0);
        p.Drag = 2f;
        p.StartSize = 0.14f;
        p.EndSize = 0.04f;
        p.Color = Color.Hex("#FFE27A");
        p.EndColor = Color.Hex("#FF9F2E");
        p.Emission = 0.5f;
    }
}
