using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The shared meshes and materials of the field, made once per process: 2,500 cells draw the same few meshes,
/// so the window can batch them and a level start allocates no geometry (the grass and the rock are the terrain's,
/// see <see cref="TerrainLooks"/>). Bright, low-poly and readable: piles of pale boulders for stones, steel rails on wooden
/// sleepers, a glowing cyan see-through ghost.
/// </summary>
internal static class FieldLooks
{
    public static readonly Material Shaded = new("Field vertex colours", Color.White);

    /// <summary>The ghosts' shared look; <see cref="GhostPulse"/> breathes its alpha between these two.</summary>
    public const float GhostAlphaLow = 0.55f, GhostAlphaHigh = 0.85f;

    // White: the ghost's cyan and its bright frame are in the mesh's colours.
    public static readonly Material Ghost = new("Build ghost", Color.White.WithAlpha(GhostAlphaHigh)) { Lit = false, Emission = 0.3f };

    /// <summary>Open water takes one flat colour: big faces lit at their corners would show their seams.</summary>
    public static readonly Material Water = new("Water", Surroundings.WaterColor) { Lit = false };
    // Lit, so that the gems' facets catch the sun, and glowing, so that they read as light from afar.
    public static readonly Material Glow = new("Station glow", Color.Hex("#FFC61A")) { Lit = true, Emission = 0.45f };

    /// <summary>Stone i of a pile, from the ground up: a ring of boulders, a smaller pair on them, one on top.</summary>
    public static readonly Mesh[] Stones =
    {
        Pile("Stone 0", b =>
        {
            b.Rock(new Vector3(-0.22f, 0.16f, -0.14f), new Vector3(0.5f, 0.34f, 0.44f), 10f, Color.Hex("#A39A8E"), 6);
            b.Rock(new Vector3(0.22f, 0.15f, -0.08f), new Vector3(0.46f, 0.32f, 0.48f), 40f, Color.Hex("#B3AA9D"), 6);
            b.Rock(new Vector3(0.0f, 0.15f, 0.22f), new Vector3(0.52f, 0.32f, 0.4f), 70f, Color.Hex("#988F84"), 6);
        }),
        Pile("Stone 1", b =>
        {
            b.Rock(new Vector3(-0.11f, 0.42f, 0.0f), new Vector3(0.4f, 0.28f, 0.36f), 25f, Color.Hex("#BDB4A7"));
            b.Rock(new Vector3(0.14f, 0.41f, 0.04f), new Vector3(0.34f, 0.26f, 0.34f), 55f, Color.Hex("#ADA498"));
        }),
        Pile("Stone 2", b => b.Rock(new Vector3(0.01f, 0.64f, 0.02f), new Vector3(0.32f, 0.26f, 0.3f), 15f, Color.Hex("#CAC2B6"))),
    };

    public static readonly Mesh RailStraight = Track(MeshFactory.RailStraight());
    public static readonly Mesh RailCurve = Track(MeshFactory.RailCurve());

    // A ghost is the straight it would lay, pale and see-through, over a soft glowing tile: a faint cyan middle, a
    // bright band near the edge that fades out to nothing at the cell's rim, so the offer glows on grass, beside
    // stones and next to the rails without a hard frame. The track runs along the step the line would take.
    private static readonly Color GhostGlow = Color.Hex("#3FD8FF"), GhostBand = Color.Hex("#B8F7FF");

    /// <summary>The ghost whose track runs along z (up and down the field) and the one whose track runs along x.</summary>
    public static readonly Mesh GhostAlongZ = GhostLook("Ghost along z", 0f), GhostAlongX = GhostLook("Ghost along x", 90f);

    private static Mesh GhostLook(string name, float yaw)
    {
        var track = MeshFactory.RailStraight();
        var colors = new Color[track.Vertices.Length];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = track.Vertices[i].Y > SleeperTop + 0.0005f ? Color.White : Color.Hex("#A6F0FF").WithAlpha(0.85f);
        var rails = new Mesh("Ghost track", track.Vertices, track.Normals, track.Indices) { Colors = colors };
        var place = Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(0, 0.03f, 0);
        // The tile first: a see-through mesh draws its triangles in order, so the track lies over its glow.
        return MeshFactory.Combine(name, (GhostTile(), Matrix4x4.Identity, Color.White), (rails, place, Color.White));
    }

    private static Mesh GhostTile()
    {
        ReadOnlySpan<float> rims = [0.28f, 0.41f, 0.5f];
        Color[] ring = [GhostGlow.WithAlpha(0.6f), GhostBand.WithAlpha(1f), GhostBand.WithAlpha(0f)];
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var indices = new List<ushort>();
        const float y = 0.02f;
        // Wound so that Cross(b - a, c - a) points up, the way the renderer's culling takes a face seen from above.
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
        {
            var first = (ushort)vertices.Count;
            vertices.AddRange([a, b, c, d]);
            colors.AddRange([ca, cb, cc, cd]);
            var up = Vector3.Cross(b - a, c - a).Y > 0;
            indices.AddRange(up ? [first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3)]
                : [first, (ushort)(first + 2), (ushort)(first + 1), first, (ushort)(first + 3), (ushort)(first + 2)]);
        }
        Vector3 P(float x, float z) => new(x, y, z);
        var r0 = rims[0];
        Quad(P(-r0, -r0), P(r0, -r0), P(r0, r0), P(-r0, r0), ring[0], ring[0], ring[0], ring[0]);
        for (var k = 0; k < 2; k++)
        {
            float i = rims[k], o = rims[k + 1];
            Color ci = ring[k], co = ring[k + 1];
            Quad(P(-i, -i), P(i, -i), P(o, -o), P(-o, -o), ci, ci, co, co);
            Quad(P(i, -i), P(i, i), P(o, o), P(o, -o), ci, ci, co, co);
            Quad(P(i, i), P(-i, i), P(-o, o), P(o, o), ci, ci, co, co);
            Quad(P(-i, i), P(-i, -i), P(-o, -o), P(-o, o), ci, ci, co, co);
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray();
        return new Mesh("Ghost tile", vertices.ToArray(), normals, indices.ToArray()) { Colors = colors.ToArray() };
    }

    // Trees: logs of exactly Tree.delta in height, alternating two browns so the player sees the column shrink.
    public static readonly Mesh[] LogMeshes =
    {
        Tinted(MeshFactory.Cylinder(0.17f, Tree.delta, 8), "#9A6A3E"),
        Tinted(MeshFactory.Cylinder(0.17f, Tree.delta, 8), "#7E5530"),
    };

    public static readonly Mesh LooseLog = Tinted(
        MeshFactory.Cylinder(0.15f, 0.6f, 8), "#9A6A3E", Matrix4x4.CreateRotationZ(MathF.PI / 2));

    // The crown's pivot is its base, on the top log, so that it tips over about that point.
    public static readonly Mesh Crown = MeshFactory.Combine("Crown",
        (MeshFactory.Cone(0.75f, 1.1f, 8), Matrix4x4.CreateTranslation(0, 0.55f, 0), Color.Hex("#2E8B3E")),
        (MeshFactory.Cone(0.58f, 0.95f, 8), Matrix4x4.CreateTranslation(0, 1.15f, 0), Color.Hex("#3FAE4F")),
        (MeshFactory.Cone(0.38f, 0.75f, 8), Matrix4x4.CreateTranslation(0, 1.65f, 0), Color.Hex("#5BCB62")));

    // The station stands on its centre cell; its rails run one cell towards −z, along x. A raised platform with a
    // yellow edge runs along the track in front of a cream house with a red roof; a blue name board hangs over the
    // door, a blue sign with a white train on it stands at the platform's left end, a bench and a lamp at the right.
    public static readonly Mesh StationBuilding = Station();

    private static Mesh Station()
    {
        var stone = Color.Hex("#D9D2C5");
        var kerb = Color.Hex("#A89F92");
        var signBlue = Color.Hex("#2F6FD6");
        var iron = Color.Hex("#4A4F57");
        var white = Color.Hex("#FBFBF7");
        var wood = Color.Hex("#8A5A33");
        static (Mesh, Matrix4x4, Color) Block(Vector3 size, Vector3 centre, Color c) => (MeshFactory.Box(size, centre), Matrix4x4.Identity, c);
        return MeshFactory.Combine("Station",
            // Platform: paving, its darker kerb towards the track, and the yellow line along the edge.
            Block(new Vector3(3f, 0.2f, 1.22f), new Vector3(0, 0.1f, 0.01f), stone),
            Block(new Vector3(3.02f, 0.2f, 0.06f), new Vector3(0, 0.1f, -0.61f), kerb),
            Block(new Vector3(3f, 0.012f, 0.07f), new Vector3(0, 0.206f, -0.52f), Color.Hex("#FFC61A")),
            // The house.
            Block(new Vector3(1.7f, 0.95f, 0.9f), new Vector3(0, 0.675f, 0.17f), Color.Hex("#FFF1D6")),
            Block(new Vector3(0.36f, 0.55f, 0.04f), new Vector3(0, 0.475f, -0.29f), Color.Hex("#6B4A2E")),
            Block(new Vector3(0.3f, 0.26f, 0.04f), new Vector3(-0.55f, 0.66f, -0.29f), Color.Hex("#7FC8F0")),
            Block(new Vector3(0.3f, 0.26f, 0.04f), new Vector3(0.55f, 0.66f, -0.29f), Color.Hex("#7FC8F0")),
            (MeshFactory.Cone(1.25f, 0.6f, 4), Matrix4x4.CreateRotationY(MathF.PI / 4) * Matrix4x4.CreateScale(1.05f, 1, 0.62f) * Matrix4x4.CreateTranslation(0, 1.45f, 0.17f), Color.Hex("#E2473B")),
            // Name board over the door: blue with a white band.
            Block(new Vector3(1.0f, 0.2f, 0.05f), new Vector3(0, 0.97f, -0.31f), signBlue),
            Block(new Vector3(0.84f, 0.07f, 0.02f), new Vector3(0, 0.97f, -0.34f), white),
            // The station sign on two posts: a blue board, a white panel, a small blue train on it.
            Block(new Vector3(0.05f, 0.95f, 0.05f), new Vector3(-1.42f, 0.67f, -0.4f), iron),
            Block(new Vector3(0.05f, 0.95f, 0.05f), new Vector3(-0.98f, 0.67f, -0.4f), iron),
            Block(new Vector3(0.62f, 0.46f, 0.05f), new Vector3(-1.2f, 1.05f, -0.42f), signBlue),
            Block(new Vector3(0.5f, 0.34f, 0.02f), new Vector3(-1.2f, 1.05f, -0.455f), white),
            Block(new Vector3(0.26f, 0.1f, 0.02f), new Vector3(-1.18f, 1.0f, -0.47f), signBlue),
            Block(new Vector3(0.09f, 0.1f, 0.02f), new Vector3(-1.27f, 1.09f, -0.47f), signBlue),
            Block(new Vector3(0.04f, 0.07f, 0.02f), new Vector3(-1.1f, 1.08f, -0.47f), signBlue),
            Block(new Vector3(0.05f, 0.05f, 0.02f), new Vector3(-1.25f, 0.93f, -0.47f), iron),
            Block(new Vector3(0.05f, 0.05f, 0.02f), new Vector3(-1.11f, 0.93f, -0.47f), iron),
            // A bench and a lamp at the right end.
            Block(new Vector3(0.5f, 0.05f, 0.18f), new Vector3(1.12f, 0.42f, -0.05f), wood),
            Block(new Vector3(0.5f, 0.16f, 0.04f), new Vector3(1.12f, 0.55f, 0.05f), wood),
            Block(new Vector3(0.05f, 0.22f, 0.16f), new Vector3(0.9f, 0.31f, -0.05f), iron),
            Block(new Vector3(0.05f, 0.22f, 0.16f), new Vector3(1.34f, 0.31f, -0.05f), iron),
            (MeshFactory.Cylinder(0.035f, 1.1f, 6), Matrix4x4.CreateTranslation(1.42f, 0.75f, -0.4f), iron),
            Block(new Vector3(0.16f, 0.14f, 0.16f), new Vector3(1.42f, 1.36f, -0.4f), Color.Hex("#FFE08A")),
            Block(new Vector3(0.2f, 0.04f, 0.2f), new Vector3(1.42f, 1.45f, -0.4f), iron));
    }

    /// <summary>A buffer stop closing the far end of the station's track.</summary>
    public static readonly Mesh TrackEnd = MeshFactory.Combine("Track end",
        (MeshFactory.Box(new Vector3(0.16f, 0.36f, 0.6f), new Vector3(0, 0.18f, 0)), Matrix4x4.Identity, Color.Hex("#D93A2F")),
        (MeshFactory.Box(new Vector3(0.18f, 0.1f, 0.62f), new Vector3(0, 0.28f, 0)), Matrix4x4.Identity, Color.Hex("#F5F5F5")));

    /// <summary>A cut gem: two four-sided pyramids base to base, a bright tip above a deeper gold below.</summary>
    public static readonly Mesh Star = MeshFactory.Combine("Star",
        (MeshFactory.Cone(0.17f, 0.2f, 4), Matrix4x4.Identity, Color.White),
        (MeshFactory.Cone(0.17f, 0.2f, 4), Matrix4x4.CreateRotationX(MathF.PI), Color.Hex("#F2B705")));

    private static Mesh Pile(string name, Action<LowPolyBuilder> rocks)
    {
        var b = new LowPolyBuilder();
        rocks(b);
        return b.ToMesh(name);
    }

    /// <summary>Top of the sleepers in the track meshes; everything above it is rail.</summary>
    private const float SleeperTop = 0.05f;

    // Steel rails on wooden sleepers: each triangle takes the colour of the part its middle lies in, so the track
    // reads as track from any height of the camera.
    private static Mesh Track(Mesh track)
    {
        var wood = Color.Hex("#7A5534");
        var steel = Color.Hex("#9AA4AE");
        var colors = new Color[track.Vertices.Length];
        var v = track.Vertices;
        var idx = track.Indices;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            var y = (v[idx[t]].Y + v[idx[t + 1]].Y + v[idx[t + 2]].Y) / 3f;
            var c = y > SleeperTop + 0.0005f ? steel : wood;
            colors[idx[t]] = colors[idx[t + 1]] = colors[idx[t + 2]] = c;
        }
        return new Mesh(track.Name, v, track.Normals, idx) { Colors = colors };
    }

    private static Mesh Tinted(Mesh mesh, string color, Matrix4x4? placement = null) =>
        MeshFactory.Combine(mesh.Name, (mesh, placement ?? Matrix4x4.Identity, Color.Hex(color)));
}
