using System.Numerics;
using Platform.Rendering;
using Vendril.Tests.Rails;

namespace Vendril.Tests.Field;

/// <summary>The rock drawn as terrain: its surface over the wall cells, its seams, and when it is made anew.</summary>
public sealed class TerrainTests
{
    private static bool InField(int x, int y, bool[,] wall) => x >= 0 && y >= 0 && x < wall.GetLength(0) && y < wall.GetLength(1);

    private static (int X, int Y) CellOf(Vector3 p) => ((int)MathF.Floor(p.X + 0.5f), (int)MathF.Floor(p.Z + 0.5f));

    private static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Mesh mesh, Matrix4x4 world)
    {
        var v = mesh.Vertices;
        for (var i = 0; i < mesh.Indices.Length; i += 3)
            yield return (Vector3.Transform(v[mesh.Indices[i]], world), Vector3.Transform(v[mesh.Indices[i + 1]], world), Vector3.Transform(v[mesh.Indices[i + 2]], world));
    }

    // A 23 by 17 field (patches of ten meet inside it): rock all round the edge, a big massif, a lone 3 by 3 block,
    // a wall one cell wide, a notch and a single open cell in the rock, so cliffs turn every way.
    private static bool[,] Fixture()
    {
        var wall = new bool[23, 17];
        for (var x = 0; x < 23; x++)
            for (var y = 0; y < 17; y++)
            {
                var open = x is >= 2 and <= 20 && y is >= 2 and <= 14;
                var massif = x is >= 8 and <= 16 && y is >= 7 and <= 13 && !(x == 12 && y == 10) && !(x >= 15 && y == 7);
                var block = x is >= 3 and <= 5 && y is >= 3 and <= 5;
                var thin = x == 18 && y is >= 2 and <= 9;
                wall[x, y] = !open || massif || block || thin;
            }
        return wall;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Grass_and_rock_cover_each_cell_once_as_one_surface_with_no_face_between_two_walls(bool twoOwners)
    {
        var wall = Fixture();
        var cells = wall.Length;
        // Two owners split the field down x = 11, across the patches' seam at 10: their meshes must still meet.
        Func<int, int, bool>[] owners = twoOwners
            ? [(x, y) => x < 11, (x, y) => x >= 11]
            : [(x, y) => true];

        var area = 0f;
        var lowest = new Dictionary<(int, int), float>();
        foreach (var mine in owners)
            for (var x0 = 0; x0 < 23; x0 += TerrainLooks.PatchSize)
                for (var y0 = 0; y0 < 17; y0 += TerrainLooks.PatchSize)
                {
                    var mesh = TerrainLooks.Build(wall, mine, x0, y0, "Terrain", details: false);
                    if (mesh is null) continue;
                    foreach (var (a, b, c) in Triangles(mesh, Matrix4x4.CreateTranslation(x0, 0, y0)))
                    {
                        var n = Vector3.Cross(b - a, c - a);
                        var mid = (a + b + c) / 3;
                        var (cx, cy) = CellOf(mid);
                        if (MathF.Abs(n.Y) < 1e-6f)
                        {
                            // Upright faces only where the field ends: its skirt.
                            Assert.True(MathF.Abs(mid.X + 0.5f) < 1e-4f || MathF.Abs(mid.Z + 0.5f) < 1e-4f || MathF.Abs(mid.X - 22.5f) < 1e-4f || MathF.Abs(mid.Z - 16.5f) < 1e-4f, $"an upright face at {mid} inside the field");
                            continue;
                        }
                        Assert.True(InField(cx, cy, wall), $"a face at {mid} beyond the field");
                        Assert.True(mine(cx, cy), $"the owner's mesh holds ({cx}, {cy}), which is not its own");
                        // Open cells are flat grass at the ground's height; everything raised is over a wall.
                        var flat = a.Y == 0 && b.Y == 0 && c.Y == 0;
                        if (!wall[cx, cy]) Assert.True(flat, $"({cx}, {cy}) is open but its grass at {mid} is not flat on the ground");
                        // A height field seen from above: nothing hangs over or hides under another face.
                        Assert.True(Vector3.Dot(Vector3.Normalize(n), Vector3.UnitY) is > 0.02f or < -0.02f);
                        area += MathF.Abs(n.Y) / 2;
                        foreach (var p in new[] { a, b, c })
                            lowest[(cx, cy)] = MathF.Min(lowest.GetValueOrDefault((cx, cy), float.MaxValue), p.Y);
                    }
                }
        // Each cell is covered once, and all of it: the seams of patches and owners leave no gap and no overlap.
        Assert.Equal(cells, area, 2);
        // The rock stands up from the grass where it meets open ground, and nowhere sinks into it.
        for (var x = 0; x < 23; x++)
            for (var y = 0; y < 17; y++)
            {
                if (!wall[x, y]) continue;
                Assert.True(lowest.ContainsKey((x, y)), $"({x}, {y}) shows no rock");
                var top = TerrainLooks.Corner(wall, x * 4 + 2, y * 4 + 2).Y;
                Assert.True(lowest[(x, y)] >= TerrainLooks.Foot - 0.07f, $"({x}, {y}) sinks to {lowest[(x, y)]}");
                // Even a wall one cell wide stands at full height in its middle.
                Assert.True(top >= TerrainLooks.MinTop - 1e-4f && top <= TerrainLooks.MaxTop, $"({x}, {y}) tops out at {top}");
            }
    }

    // The cells the terrain shows rock on and grass on: rock is every face above the ground.
    private static (HashSet<(int, int)> Rock, HashSet<(int, int)> Grass) Covered(FieldTerrain terrain)
    {
        var rock = new HashSet<(int, int)>();
        var grass = new HashSet<(int, int)>();
        foreach (var piece in terrain.Pieces)
            foreach (var (a, b, c) in Triangles(piece.Mesh!, piece.Transform.WorldMatrix))
            {
                if (MathF.Abs(Vector3.Cross(b - a, c - a).Y) < 1e-6f) continue;
                var mid = (a + b + c) / 3;
                (mid.Y > 1e-4f ? rock : grass).Add(CellOf(mid));
            }
        return (rock, grass);
    }

    private static (HashSet<(int, int)> Rock, HashSet<(int, int)> Grass) Cells(FieldManager field)
    {
        var rock = new HashSet<(int, int)>();
        var grass = new HashSet<(int, int)>();
        for (var x = 0; x < FieldManager.XSize; x++)
            for (var y = 0; y < FieldManager.YSize; y++)
            {
                if (field.Units[x, y].fieldWall!.GameObject.ActiveSelf) rock.Add((x, y));
                if (field.Units[x, y].ground!.ActiveSelf) grass.Add((x, y));
            }
        return (rock, grass);
    }

    [Fact]
    public void The_pebbles_and_tufts_come_last_so_that_the_mesh_before_its_details_is_the_bare_terrain()
    {
        var wall = Fixture();
        var detailed = 0;
        for (var x0 = 0; x0 < 23; x0 += TerrainLooks.PatchSize)
            for (var y0 = 0; y0 < 17; y0 += TerrainLooks.PatchSize)
            {
                var full = TerrainLooks.Build(wall, (x, y) => true, x0, y0, "Terrain")!;
                var bare = TerrainLooks.Build(wall, (x, y) => true, x0, y0, "Terrain", details: false)!;
                Assert.Equal(bare.Indices.Length, bare.DetailFrom);
                Assert.Equal(bare.Indices, full.Indices[..full.DetailFrom]);
                Assert.Equal(bare.Vertices, full.Vertices[..bare.Vertices.Length]);
                Assert.Equal(bare.Colors, full.Colors![..bare.Vertices.Length]);
                if (full.DetailFrom < full.Indices.Length) detailed++;
            }
        Assert.True(detailed >= 2, $"only {detailed} patches have details");
    }

    private static void ShowsTheField(FieldTerrain terrain, FieldManager field)
    {
        var (rock, grass) = Covered(terrain);
        var (walls, open) = Cells(field);
        Assert.True(walls.SetEquals(rock), $"rock missing on {string.Join(" ", walls.Except(rock))}, extra on {string.Join(" ", rock.Except(walls))}");
        Assert.True(open.SetEquals(grass), $"grass missing on {string.Join(" ", open.Except(grass))}, extra on {string.Join(" ", grass.Except(open))}");
    }

    [Fact]
    public void The_terrain_follows_the_walls_as_zones_open_them_rebuilds_only_near_the_change_and_a_retry_makes_no_new_geometry()
    {
        using var level = new RailLevel();
        var terrain = level.Field.GameObject.GetComponent<FieldTerrain>()!;
        ShowsTheField(terrain, level.Field);
        var all = terrain.Rebuilds;
        Assert.Equal(25, all);
        var first = terrain.Pieces.Select(p => p.Mesh).ToHashSet();

        level.BuildPath(LevelPaths.ToFirstStation);
        level.Session.RunFrames(1);
        Assert.Equal(1, level.Field.ZoneNumber);
        var rebuilt = terrain.Rebuilds - all;
        Assert.InRange(rebuilt, 1, all - 5);
        // The second zone's own rock hangs under the zone, so it pops in with it.
        var zone = level.Field.CurrentZone!;
        Assert.Contains(terrain.Pieces, p => p.Transform.Parent == zone.Transform);
        Assert.True(zone.Transform.LocalScale.X < 0.9f, "the zone is not popping");
        level.Session.RunSeconds(0.6);
        ShowsTheField(terrain, level.Field);
        Assert.Equal(all + rebuilt, terrain.Rebuilds);

        level.Session.Reload();
        level.Session.RunFrames(1);
        var again = level.World.FindFirst<FieldTerrain>()!;
        Assert.NotSame(terrain, again);
        Assert.True(first.SetEquals(again.Pieces.Select(p => p.Mesh)), "a retry made new terrain meshes");
    }

    // The patches made on another thread while the level start runs must be the meshes the late phase would make
    // from the cells it finds: a new wall on open ground dirties the patches around it, with shapes the run has not seen.
    [Fact]
    public void Patches_made_ahead_are_the_meshes_of_the_cells_the_frame_ends_with()
    {
        using var level = new RailLevel();
        var field = level.Field;
        var terrain = field.GameObject.GetComponent<FieldTerrain>()!;
        field.Units[4, 9].SetBound();
        field.Units[5, 9].SetBound();
        var taken = terrain.TakenAhead;

        terrain.StartAhead();
        level.Session.RunFrames(1);

        Assert.True(terrain.TakenAhead > taken, "nothing was made ahead");
        var wall = new bool[FieldManager.XSize, FieldManager.YSize];
        for (var x = 0; x < FieldManager.XSize; x++)
            for (var y = 0; y < FieldManager.YSize; y++) wall[x, y] = field.Units[x, y].fieldWall!.GameObject.ActiveSelf;
        bool Shown(int x, int y) => wall[x, y] || field.Units[x, y].ground!.ActiveSelf;
        var compared = 0;
        foreach (var piece in terrain.Pieces)
        {
            var owner = piece.Transform.Parent!;
            var at = piece.Transform.Position;
            int x0 = (int)MathF.Round(at.X), y0 = (int)MathF.Round(at.Z);
            var expected = TerrainLooks.Build(wall, (x, y) => Shown(x, y) && (field.Units[x, y].Transform.Parent ?? field.Transform) == owner, x0, y0, "Terrain")!;
            Assert.Equal(expected.Vertices, piece.Mesh!.Vertices);
            Assert.Equal(expected.Indices, piece.Mesh.Indices);
            Assert.Equal(expected.Colors, piece.Mesh.Colors);
            compared++;
        }
        Assert.True(compared >= 25, $"only {compared} patches shown");
    }
}
