/*
 * Checks the meshes that MeshFactory builds by their geometry instead of by stored vertex lists.
 * AssertFlatShaded compares the winding of each triangle with its normals, and Measure sums a
 * signed volume and the area vectors, which show whether a surface is closed and faces outwards.
 * The rail tests compare where two pieces touch the sides of a cell, and the Combine tests follow
 * placement, colours, index offsets and the vertex limit. Each test builds its own meshes and
 * opens no window.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Window.Tests;

public class MeshFactoryTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// The rows carry delegates, so a mesh is built inside the test that checks it. The volumes are
    /// those of the faceted solids, not of the round ones: the 12-sided cylinder holds 0.75 * 2 =
    /// 1.5. NaN stands for no expected volume, which leaves only the sign to check. The sphere's z
    /// stops at 0.9511, the sine of 72°, because ten segments of 36° put no vertex at 90°.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, float, Vector3, Vector3> Solids => new()
    {
        // name, make, volume, bounds min, bounds max
        { "box", () => MeshFactory.Box(new Vector3(1, 2, 3)), 6f, new(-0.5f, -1, -1.5f), new(0.5f, 1, 1.5f) },
        { "box off centre", () => MeshFactory.Box(new Vector3(2, 1, 1), new Vector3(0, 0.5f, 3)), 2f, new(-1, 0, 2.5f), new(1, 1, 3.5f) },
        { "cylinder", () => MeshFactory.Cylinder(0.5f, 2f), Prism(12, 0.5f) * 2f, new(-0.5f, -1, -0.5f), new(0.5f, 1, 0.5f) },
        { "cone", () => MeshFactory.Cone(1f, 3f, 8), Prism(8, 1f) * 3f / 3f, new(-1, -1.5f, -1), new(1, 1.5f, 1) },
        { "sphere", () => MeshFactory.Sphere(1f, 6, 10), float.NaN, new(-1, -1, -0.9511f), new(1, 1, 0.9511f) },
    };

    /// <summary>
    /// Area of a regular polygon with its corners at distance r, summed from equal triangles around
    /// the centre: 12 sides at 0.5 give 0.5 * 12 * 0.25 * sin 30° = 0.75.
    /// </summary>
    private static float Prism(int sides, float r) => 0.5f * sides * r * r * MathF.Sin(MathF.Tau / sides);

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_flat_shaded_and_face_outwards(string name, Func<Mesh> make, float volume, Vector3 min, Vector3 max)
    {
        var mesh = make();

        AssertFlatShaded(mesh);
        // A closed surface wound outwards encloses a positive volume and its area vectors cancel out.
        var (signedVolume, areaSum) = Measure(mesh);
        // Closedness is checked before the volume, because the signed volume of an open surface
        // depends on where the origin lies.
        Assert.True(areaSum.Length() < 1e-3f, $"{name} is not closed: area vectors sum to {areaSum}");
        if (float.IsNaN(volume)) Assert.True(signedVolume > 0, $"{name} faces inwards");
        else Assert.Equal(volume, signedVolume, 3);
        AssertNear(min, mesh.Bounds.Min);
        AssertNear(max, mesh.Bounds.Max);
    }

    [Fact]
    public void Sphere_vertices_lie_on_the_radius_and_stay_low_poly()
    {
        var mesh = MeshFactory.Sphere(2f, 6, 10);
        Assert.All(mesh.Vertices, v => Assert.Equal(2f, v.Length(), 3));
        // Two fans of triangles at the poles and quads between them, each face with its own vertices.
        Assert.Equal(10 * (2 * 3 + 4 * 4), mesh.Vertices.Length);
    }

    [Fact]
    public void Plane_lies_in_xz_facing_up()
    {
        var mesh = MeshFactory.Plane(4, 2);
        AssertFlatShaded(mesh);
        Assert.All(mesh.Normals, n => AssertNear(Vector3.UnitY, n));
        AssertNear(new Vector3(-2, 0, -1), mesh.Bounds.Min);
        AssertNear(new Vector3(2, 0, 1), mesh.Bounds.Max);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Too_few_sides_is_refused(int sides)
    {
        // A polygon needs three corners to enclose an area, so 2 is the largest count that must be
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Cylinder(1, 1, sides));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.Cone(1, 1, sides));
    }

    [Fact]
    public void Rail_pieces_fill_one_cell_from_the_ground_up()
    {
        foreach (var mesh in new[] { MeshFactory.RailStraight(), MeshFactory.RailCurve() })
        {
            AssertFlatShaded(mesh);
            var b = mesh.Bounds;
            Assert.True(b.Min.X >= -0.5f - Eps && b.Max.X <= 0.5f + Eps && b.Min.Z >= -0.5f - Eps && b.Max.Z <= 0.5f + Eps, $"{mesh.Name} leaves its cell: {b}");
            Assert.Equal(0f, b.Min.Y, 4);
            Assert.True(b.Max.Y is > 0.05f and < 0.3f, $"{mesh.Name} height {b.Max.Y}");
        }
    }

    [Fact]
    public void Straight_and_curve_rails_meet_at_the_same_points_on_the_cell_sides()
    {
        // Rail tops where each piece touches a cell side, as (offset along that side) values.
        var straightEnd = RailTopsOnSide(MeshFactory.RailStraight(), v => MathF.Abs(v.Z + 0.5f) < Eps, v => v.X);
        var curve = MeshFactory.RailCurve();
        var curveLeft = RailTopsOnSide(curve, v => MathF.Abs(v.X + 0.5f) < Eps, v => v.Z);
        var curveBottom = RailTopsOnSide(curve, v => MathF.Abs(v.Z + 0.5f) < Eps, v => v.X);

        var half = MeshFactory.Gauge / 2;
        // Two rails with two top edges each give four offsets. The lists are sorted and rounded,
        // so they can be compared for equality, and a train crossing from one piece to the other
        // finds no step sideways.
        Assert.Equal(4, straightEnd.Count);
        Assert.Equal(straightEnd, curveBottom);
        Assert.Equal(straightEnd, curveLeft);
        Assert.Contains(straightEnd, x => MathF.Abs(x - half) < 0.05f);
        Assert.Contains(straightEnd, x => MathF.Abs(x + half) < 0.05f);
        // Nothing of the curve reaches the right or top sides: it only joins left and bottom.
        Assert.DoesNotContain(curve.Vertices, v => v.X > 0.5f - 0.1f && v.Y > 0.06f);
        Assert.DoesNotContain(curve.Vertices, v => v.Z > 0.5f - 0.1f && v.Y > 0.06f);
    }

    /// <summary>
    /// Keeps the vertices that lie both on the given side and at the mesh's greatest height, then
    /// reduces them to offsets along that side. Flat shading repeats a corner for each face that
    /// meets there, so duplicates are dropped, after rounding to three decimals has made nearly
    /// equal values the same.
    /// </summary>
    private static List<float> RailTopsOnSide(Mesh mesh, Func<Vector3, bool> onSide, Func<Vector3, float> along)
    {
        var top = mesh.Bounds.Max.Y;
        return mesh.Vertices.Where(v => onSide(v) && MathF.Abs(v.Y - top) < Eps)
            .Select(v => MathF.Round(along(v), 3)).Distinct().Order().ToList();
    }

    [Fact]
    public void Combine_places_and_colours_each_part()
    {
        var cube = MeshFactory.Box(Vector3.One);
        var red = new Color(1, 0, 0);
        var tinted = new Mesh("tinted", cube.Vertices, cube.Normals, cube.Indices) { Colors = Enumerable.Repeat(new Color(0.5f, 0.5f, 0.5f), cube.Vertices.Length).ToArray() };

        // Matrices apply from left to right here: the second cube is scaled and turned about its
        // own centre before it is moved up. With the translation first, the scale would double the
        // distance too.
        var mesh = MeshFactory.Combine(
            (cube, Matrix4x4.CreateTranslation(10, 0, 0), red),
            (tinted, Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 5, 0), Color.White));

        Assert.Equal(48, mesh.Vertices.Length);
        Assert.Equal(72, mesh.Indices.Length);
        // The first cube spans x 9.5 to 10.5 and y -0.5 to 0.5; the second, two units wide, spans
        // x -1 to 1 and y 4 to 6. The bounds must cover both.
        AssertNear(new Vector3(-1, -0.5f, -1), mesh.Bounds.Min);
        AssertNear(new Vector3(10.5f, 6, 1), mesh.Bounds.Max);
        Assert.All(mesh.Colors!.Take(24), c => Assert.Equal(red, c));
        // A part's own vertex colours survive a white tint, while the uncoloured cube above takes
        // its tint as its colour.
        Assert.All(mesh.Colors!.Skip(24), c => Assert.Equal(new Color(0.5f, 0.5f, 0.5f), c));
        // The second part's indices point at its own vertices.
        Assert.All(mesh.Indices.Skip(36), i => Assert.InRange(i, 24, 47));
        AssertFlatShaded(mesh);
        Assert.Equal(1 + 8 * 1, Measure(mesh).Volume, 3);
    }

    [Fact]
    public void Combine_with_a_mirroring_placement_keeps_faces_outwards()
    {
        // A negative scale on one axis turns the winding of every triangle round. Unless Combine
        // turns it back, the normals disagree with the winding or the volume comes out negative.
        var mesh = MeshFactory.Combine((MeshFactory.Cone(1, 2, 6), Matrix4x4.CreateScale(-1, 1, 1), Color.White));
        AssertFlatShaded(mesh);
        Assert.True(Measure(mesh).Volume > 0);
    }

    [Fact]
    public void Combine_refuses_more_vertices_than_16_bit_indices_reach()
    {
        var ball = MeshFactory.Sphere(1, 20, 40); // 3,040 vertices
        // The copies must together pass the limit of 65,535 vertices; with fewer of them, or a
        // coarser ball, the call could succeed and the test would fail.
        var parts = Enumerable.Repeat((ball, Matrix4x4.Identity, Color.White), 22).ToArray();
        var e = Assert.Throws<ArgumentException>(() => MeshFactory.Combine(parts));
        Assert.Contains("65535", e.Message);
    }

    /// <summary>Every triangle's vertices carry its own face normal, of unit length, matching the winding.</summary>
    private static void AssertFlatShaded(Mesh mesh)
    {
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.True(mesh.Vertices.Length <= ushort.MaxValue);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // Checked before normalizing, since a zero-length vector would become NaN and the
            // failure would be blamed on the winding.
            Assert.True(face.Length() > 1e-7f, $"{mesh.Name}: triangle {i / 3} is degenerate");
            face = Vector3.Normalize(face);
            foreach (var v in new[] { a, b, c })
            {
                // With both vectors of unit length the dot product is the cosine of the angle
                // between them, so 0.999 allows about 2.5 degrees.
                Assert.Equal(1f, mesh.Normals[v].Length(), 3);
                Assert.True(Vector3.Dot(face, mesh.Normals[v]) > 0.999f, $"{mesh.Name}: triangle {i / 3} winds against its normal");
            }
        }
    }

    /// <summary>
    /// Adds up the signed tetrahedra between the origin and each triangle. For a closed mesh the
    /// parts outside the solid cancel, wherever the origin lies, and the sign is positive when
    /// faces wind outwards. AreaSum holds twice the real area vectors, which does not matter for a
    /// test against zero.
    /// </summary>
    private static (float Volume, Vector3 AreaSum) Measure(Mesh mesh)
    {
        var volume = 0f;
        var area = Vector3.Zero;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            area += Vector3.Cross(b - a, c - a);
        }
        return (volume, area);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
