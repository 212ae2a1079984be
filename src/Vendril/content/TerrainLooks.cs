using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The field as terrain: the cells of a square patch of the field made into one mesh, grass on the open cells in a
/// soft two-tone tint that knows nothing of the cells' edges, and rock on the walls, neighbouring
/// walls merged into massifs. The top is a height field over the walls (higher away from open ground, varied by a
/// soft noise), which falls in a steep, rough cliff over the outer quarter of each cell that borders open ground, so
/// a wall still fills its cell to the edge the worker stops at. No face lies between two wall cells; only the
/// field's outer edge gets a straight skirt down into the ground. Slate cliffs, paler tops with patches of moss, and
/// a few small rocks and tufts scattered over them.
/// </summary>
/// <remarks>
/// Every corner is worked out from its place on the field and the field's walls alone, so two patches (or two
/// owners' meshes in one patch) that meet share their seam exactly. Cells whose eight neighbours are all walls take
/// one quad; cells beside open ground are cut four by four for their cliff. Heights along the edge of a whole-wall
/// cell are straight between its corners, so its one quad meets a cut neighbour without a crack.
/// </remarks>
public static class TerrainLooks
{
    /// <summary>Cells along each side of one terrain patch.</summary>
    public const int PatchSize = 10;

    /// <summary>How far from a changed wall the terrain's shape can change: the heights look this many cells around.</summary>
    public const int Reach = 4;

    /// <summary>Cuts along each side of a cell beside open ground.</summary>
    private const int Cuts = 4;

    /// <summary>Height of the cliff's foot at the edge of open ground: the grass's, so the two meet along one line.</summary>
    public const float Foot = 0f;

    /// <summary>Bottom of the skirt at the field's edge, level with the bottom of the ground tiles.</summary>
    private const float Bottom = -0.21f;

    /// <summary>Lowest and highest tops of the rock; a wall is never lower than the walls of the old look.</summary>
    public const float MinTop = 0.55f, MaxTop = MinTop + NoiseRise + 3 * MassifRise;

    private const float NoiseRise = 0.55f, MassifRise = 0.12f;

    private static readonly Color[] CliffTones = { Color.Hex("#5A6271"), Color.Hex("#646C7B"), Color.Hex("#525A68") };
    private static readonly Color[] TopTones = { Color.Hex("#8A93A1"), Color.Hex("#7E8796"), Color.Hex("#949DAA") };
    private static readonly Color[] MossTones = { Color.Hex("#667A5C"), Color.Hex("#5B7052") };
    private static readonly Color Pebble = Color.Hex("#A7AFBA");
    private static readonly Color Tuft = Color.Hex("#3F7A3A");

    /// <summary>
    /// The mesh of the cells of the patch whose lower corner is cell (<paramref name="x0"/>, <paramref name="y0"/>)
    /// for which <paramref name="mine"/> is true (rock where <paramref name="wall"/> says so, grass elsewhere), with its origin at that cell's centre on the ground; null when it
    /// has none; <paramref name="details"/> false leaves the pebbles and tufts out (they come last in the mesh, from its
    /// <see cref="Mesh.DetailFrom"/> on). <paramref name="wall"/> says which cells of the field are rock ([x, y]; cells beyond the field count
    /// as rock).
    /// </summary>
    public static Mesh? Build(bool[,] wall, Func<int, int, bool> mine, int x0, int y0, string name, bool details = true)
    {
        ArgumentNullException.ThrowIfNull(wall);
        ArgumentNullException.ThrowIfNull(mine);
        var field = new Field(wall);
        var origin = new Vector3(x0, 0, y0);
        var b = builder ??= new LowPolyBuilder(4096);
        b.Clear();
        var any = false;
        int x1 = Math.Min(x0 + PatchSize, field.Width), y1 = Math.Min(y0 + PatchSize, field.Height);
        for (var x = x0; x < x1; x++)
            for (var y = y0; y < y1; y++)
            {
                if (!mine(x, y)) continue;
                any = true;
                if (!field.Rock(x, y))
                {
                    Grass(b, field, x, y, origin);
                    continue;
                }
                if (field.Whole(x, y)) WholeCell(b, field, x, y, origin);
                else CutCell(b, field, x, y, origin);
                Skirt(b, field, x, y, origin);
            }
        // The pebbles and tufts come last, so that the window can leave them out far away.
        var detailFrom = b.Indices;
        if (details)
            for (var x = x0; x < x1; x++)
                for (var y = y0; y < y1; y++)
                    if (mine(x, y) && field.Rock(x, y)) Details(b, field, x, y, origin);
        return any ? b.ToMesh(name, detailFrom) : null;
    }

    // One builder a thread, used again for every patch: its buffers grow to a patch's size once.
    [ThreadStatic] private static LowPolyBuilder? builder;

    private static readonly Color GrassLow = Color.Hex("#74AC52"), GrassHigh = Color.Hex("#93C966");

    // Flat grass, cut in four so that its tint changes within a cell; the tint is a soft noise over the field, so
    // no seam shows where two cells meet. Its edge beside rock lies on the cliff's foot.
    private static void Grass(LowPolyBuilder b, Field f, int x, int y, Vector3 origin)
    {
        for (var i = 0; i < 2; i++)
            for (var j = 0; j < 2; j++)
            {
                float ax = x - 0.5f + i * 0.5f, az = y - 0.5f + j * 0.5f;
                Vector3 a = new Vector3(ax, 0, az) - origin, c = a + new Vector3(0.5f, 0, 0);
                Vector3 d = a + new Vector3(0.5f, 0, 0.5f), e = a + new Vector3(0, 0, 0.5f);
                // The diagonal turns with the quarter, so the facets make no stripes.
                if (((x + y + i + j) & 1) == 0) { Blade(b, a, c, d, origin); Blade(b, a, d, e, origin); }
                else { Blade(b, a, c, e, origin); Blade(b, c, d, e, origin); }
            }
        if (x == 0 || y == 0 || x == f.Width - 1 || y == f.Height - 1) GrassSkirt(b, f, x, y, origin);
    }

    private static void Blade(LowPolyBuilder b, Vector3 p, Vector3 q, Vector3 r, Vector3 origin)
    {
        var mid = (p + q + r) / 3 + origin;
        var n = 0.7f * Noise(mid.X * 0.22f + 3, mid.Z * 0.22f + 7) + 0.3f * Noise(mid.X * 0.9f, mid.Z * 0.9f);
        var t = Math.Clamp((n - 0.2f) / 0.6f, 0, 1);
        var shade = 1 + ((Hash((int)MathF.Floor(mid.X * 6), (int)MathF.Floor(mid.Z * 6), 2) & 0xff) / 255f - 0.5f) * 0.04f;
        var c = new Color(GrassLow.R + (GrassHigh.R - GrassLow.R) * t, GrassLow.G + (GrassHigh.G - GrassLow.G) * t, GrassLow.B + (GrassHigh.B - GrassLow.B) * t);
        b.Polygon([p, q, r], Vector3.UnitY, new Color(MathF.Min(c.R * shade, 1), MathF.Min(c.G * shade, 1), MathF.Min(c.B * shade, 1)));
    }

    private static void GrassSkirt(LowPolyBuilder b, Field f, int x, int y, Vector3 origin)
    {
        var turf = Color.Hex("#679A4B");
        void Side(Vector3 p, Vector3 q, Vector3 outward) =>
            b.Quad(p with { Y = Bottom } - origin, q with { Y = Bottom } - origin, q - origin, p - origin, outward, turf);
        float l = x - 0.5f, r = x + 0.5f, n = y - 0.5f, fa = y + 0.5f;
        if (x == 0) Side(new(l, 0, n), new(l, 0, fa), -Vector3.UnitX);
        if (y == 0) Side(new(l, 0, n), new(r, 0, n), -Vector3.UnitZ);
        if (x == f.Width - 1) Side(new(r, 0, n), new(r, 0, fa), Vector3.UnitX);
        if (y == f.Height - 1) Side(new(l, 0, fa), new(r, 0, fa), Vector3.UnitZ);
    }

    /// <summary>The top of the rock at a corner of the cutting grid, Cuts corners a cell, counted from the field's corner (−0.5, −0.5).</summary>
    internal static Vector3 Corner(bool[,] wall, int gx, int gy) => new Field(wall).Point(gx, gy);

    private static void WholeCell(LowPolyBuilder b, Field f, int x, int y, Vector3 origin)
    {
        int gx = x * Cuts, gy = y * Cuts;
        Vector3 a = f.Point(gx, gy) - origin, c = f.Point(gx + Cuts, gy) - origin;
        Vector3 d = f.Point(gx + Cuts, gy + Cuts) - origin, e = f.Point(gx, gy + Cuts) - origin;
        Top(b, f, a, c, d, e, x * 7 + y);
    }

    private static void CutCell(LowPolyBuilder b, Field f, int x, int y, Vector3 origin)
    {
        for (var i = 0; i < Cuts; i++)
            for (var j = 0; j < Cuts; j++)
            {
                int gx = x * Cuts + i, gy = y * Cuts + j;
                Vector3 a = f.Point(gx, gy) - origin, c = f.Point(gx + 1, gy) - origin;
                Vector3 d = f.Point(gx + 1, gy + 1) - origin, e = f.Point(gx, gy + 1) - origin;
                Top(b, f, a, c, d, e, gx * 31 + gy * 17);
            }
    }

    // One quad of the surface, split along the diagonal that follows the rock best (the one between the two corners
    // of closer height), coloured by how steep each half is.
    private static void Top(LowPolyBuilder b, Field f, Vector3 a, Vector3 c, Vector3 d, Vector3 e, int salt)
    {
        static bool OnFoot(Vector3 p) => p.Y <= Foot + 1e-5f;
        // At a corner of the rock three corners of a cut may lie on the foot: that half would be a flat notch of
        // grass-height rock, so the cut turns the other way there.
        var flatA = (OnFoot(a) && OnFoot(c) && OnFoot(d)) || (OnFoot(a) && OnFoot(d) && OnFoot(e));
        var flatB = (OnFoot(a) && OnFoot(c) && OnFoot(e)) || (OnFoot(c) && OnFoot(d) && OnFoot(e));
        var alongA = MathF.Abs(a.Y - d.Y) <= MathF.Abs(c.Y - e.Y);
        if (flatA != flatB) alongA = flatB;
        if (alongA)
        {
            Face(b, f, a, c, d, salt);
            Face(b, f, a, d, e, salt + 1);
        }
        else
        {
            Face(b, f, a, c, e, salt);
            Face(b, f, c, d, e, salt + 1);
        }
    }

    private static void Face(LowPolyBuilder b, Field f, Vector3 p, Vector3 q, Vector3 r, int salt)
    {
        var n = Vector3.Cross(q - p, r - p);
        if (n.LengthSquared() < 1e-12f) return;
        if (n.Y < 0) n = -n;
        var up = Vector3.Normalize(n).Y;
        var mid = (p + q + r) / 3;
        var tone = Hash((int)MathF.Floor(mid.X * 4 + 400), (int)MathF.Floor(mid.Z * 4 + 400), salt);
        Color color;
        if (up < 0.72f) color = CliffTones[tone % CliffTones.Length];
        else if (f.Moss(mid.X, mid.Z)) color = MossTones[tone % MossTones.Length];
        else color = TopTones[tone % TopTones.Length];
        b.Polygon([p, q, r], n, color);
    }

    // A straight face from the rock's edge down into the ground where the field ends.
    private static void Skirt(LowPolyBuilder b, Field f, int x, int y, Vector3 origin)
    {
        void Side(int gx, int gy, int dx, int dy, Vector3 outward)
        {
            for (var k = 0; k < Cuts; k++)
            {
                Vector3 p = f.Point(gx + dx * k, gy + dy * k) - origin, q = f.Point(gx + dx * (k + 1), gy + dy * (k + 1)) - origin;
                b.Quad(p with { Y = Bottom }, q with { Y = Bottom }, q, p, outward, CliffTones[(x + y + k) % CliffTones.Length]);
            }
        }
        if (x == 0) Side(0, y * Cuts, 0, 1, -Vector3.UnitX);
        if (y == 0) Side(x * Cuts, 0, 1, 0, -Vector3.UnitZ);
        if (x == f.Width - 1) Side(f.Width * Cuts, y * Cuts, 0, 1, Vector3.UnitX);
        if (y == f.Height - 1) Side(x * Cuts, f.Height * Cuts, 1, 0, Vector3.UnitZ);
    }

    // A pebble or a tuft on about one cell in three, on the flat of the rock, never on a cliff.
    private static void Details(LowPolyBuilder b, Field f, int x, int y, Vector3 origin)
    {
        var h = Hash(x, y, 5);
        if (h % 3 != 0) return;
        var dx = ((h >> 4) % 5 - 2) * 0.07f;
        var dz = ((h >> 8) % 5 - 2) * 0.07f;
        int gx = x * Cuts + Cuts / 2, gy = y * Cuts + Cuts / 2;
        // Only where the middle of the cell is well up on the flat: a cell with cliff on two sides has no room.
        if (f.Distance(gx, gy) < 0.5f) return;
        var top = f.Point(gx, gy);
        var at = top + new Vector3(dx, 0, dz) - origin;
        // Each sits a little into the rock, its bottom hidden under the top that the camera looks down on.
        if ((h >> 12) % 2 == 0)
            b.Rock(at + new Vector3(0, 0.05f, 0), new Vector3(0.26f, 0.16f, 0.22f), (h >> 14) % 90, Pebble, 5, bottom: false);
        else
            b.Rock(at + new Vector3(0, 0.04f, 0), new Vector3(0.24f, 0.12f, 0.22f), (h >> 14) % 90, Tuft, 4, bottom: false);
    }

    internal static int Hash(int x, int y, int salt)
    {
        var h = unchecked((uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(salt * 83492791));
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (int)(h & 0x7fffffff);
    }

    /// <summary>The field's walls, read for heights: cells beyond the field are rock.</summary>
    private sealed class Field(bool[,] wall)
    {
        // Corner heights, worked out once a build: each is read by up to sixteen cuts around it.
        private readonly float[,] corners = NewCorners(wall);

        private static float[,] NewCorners(bool[,] wall)
        {
            var c = new float[wall.GetLength(0) + 1, wall.GetLength(1) + 1];
            for (var i = 0; i < c.GetLength(0); i++)
                for (var j = 0; j < c.GetLength(1); j++) c[i, j] = float.NaN;
            return c;
        }

        public int Width => wall.GetLength(0);
        public int Height => wall.GetLength(1);

        public bool Rock(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height || wall[x, y];

        /// <summary>A cell whose eight neighbours are rock too: nowhere on it is near open ground.</summary>
        public bool Whole(int x, int y)
        {
            for (var dx = -1; dx <= 1; dx++)
                for (var dy = -1; dy <= 1; dy++)
                    if (!Rock(x + dx, y + dy)) return false;
            return true;
        }

        /// <summary>
        /// The rock's top at the cell corner (i, j), the one below and left of cell (i, j): a soft noise, raised by
        /// how many cells it stands from open ground (up to three), so big massifs rise in the middle.
        /// </summary>
        private float CornerHeight(int i, int j)
        {
            if (i < 0 || j < 0 || i >= corners.GetLength(0) || j >= corners.GetLength(1)) return Work(i, j);
            if (float.IsNaN(corners[i, j])) corners[i, j] = Work(i, j);
            return corners[i, j];
        }

        private float Work(int i, int j)
        {
            var near = 3;
            for (var r = 0; r < 3 && near == 3; r++)
                for (var dx = -r - 1; dx <= r && near == 3; dx++)
                    for (var dy = -r - 1; dy <= r; dy++)
                        if (!Rock(i + dx, j + dy)) { near = r; break; }
            var n = 0.65f * Noise(i * 0.31f, j * 0.31f) + 0.35f * Noise(i * 0.73f + 17, j * 0.73f + 5);
            return MinTop + NoiseRise * n + MassifRise * near;
        }

        /// <summary>The distance from the cutting grid's corner (gx, gy) to the nearest open cell, capped at one.</summary>
        public float Distance(int gx, int gy)
        {
            var px = gx / (float)Cuts - 0.5f;
            var py = gy / (float)Cuts - 0.5f;
            var cx = (int)MathF.Floor(px + 0.5f);
            var cy = (int)MathF.Floor(py + 0.5f);
            var best = 1f;
            for (var x = cx - 1; x <= cx + 1; x++)
                for (var y = cy - 1; y <= cy + 1; y++)
                {
                    if (Rock(x, y)) continue;
                    var ex = MathF.Max(MathF.Abs(px - x) - 0.5f, 0);
                    var ey = MathF.Max(MathF.Abs(py - y) - 0.5f, 0);
                    best = MathF.Min(best, MathF.Sqrt(ex * ex + ey * ey));
                }
            return best;
        }

        /// <summary>The rock's surface at the cutting grid's corner (gx, gy), in field coordinates.</summary>
        public Vector3 Point(int gx, int gy)
        {
            int ci = gx / Cuts, cj = gy / Cuts;
            float ti = gx % Cuts / (float)Cuts, tj = gy % Cuts / (float)Cuts;
            // The corner heights of the cell the point lies in, blended: straight along the cell's edges.
            float a = CornerHeight(ci, cj), bb = ti > 0 ? CornerHeight(ci + 1, cj) : a;
            float c = tj > 0 ? CornerHeight(ci, cj + 1) : a, d = ti > 0 && tj > 0 ? CornerHeight(ci + 1, cj + 1) : tj > 0 ? c : bb;
            var top = (a * (1 - ti) + bb * ti) * (1 - tj) + (c * (1 - ti) + d * ti) * tj;
            var x = gx / (float)Cuts - 0.5f;
            var z = gy / (float)Cuts - 0.5f;
            var dist = Distance(gx, gy);
            if (dist >= 0.5f) return new Vector3(x, top, z);
            // The cliff: steep from the foot, rounding off towards the flat; its middle corners are roughened.
            var s = 1 - dist / 0.5f;
            var rise = 1 - s * s * MathF.Sqrt(s);
            var y = Foot + (top - Foot) * rise;
            if (dist > 0)
            {
                var h = Hash(gx, gy, 3);
                x += ((h & 0xff) / 255f - 0.5f) * 0.1f;
                z += (((h >> 8) & 0xff) / 255f - 0.5f) * 0.1f;
                y += (((h >> 16) & 0xff) / 255f - 0.5f) * 0.12f;
            }
            return new Vector3(x, y, z);
        }

        /// <summary>Patches of moss over the tops, a few cells across.</summary>
        public bool Moss(float x, float z) => Noise(x * 0.45f + 31, z * 0.45f + 11) > 0.66f;
    }

    /// <summary>Smooth value noise in [0, 1] over the plane.</summary>
    internal static float Noise(float x, float y)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        static float V(int x, int y) => (Hash(x, y, 9) & 0xffff) / 65535f;
        var top = V(ix, iy) * (1 - fx) + V(ix + 1, iy) * fx;
        var bottom = V(ix, iy + 1) * (1 - fx) + V(ix + 1, iy + 1) * fx;
        return top * (1 - fy) + bottom * fy;
    }
}
