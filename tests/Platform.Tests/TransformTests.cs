/*
 * Checks how transforms turn angles into directions, place children under parents and keep their
 * cached world placement current. Each test builds a small hierarchy, changes a local or world
 * value and reads the result back, mostly through MathUtil.Round so that float noise does not fail
 * an exact comparison. The game objects are made without naming a world; the one in the field is
 * created before each test and disposed after it.
 */
using System.Numerics;

namespace Platform.Tests;

public sealed class TransformTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    // The train's headings: a car faces its local +x, so each heading must turn +x onto the step's direction.
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(-90f, 0f, 1f)]
    [InlineData(90f, 0f, -1f)]
    public void Headings_turn_local_x_onto_the_grid_direction(float yaw, float x, float z)
    {
        var t = new GameObject("car").Transform;
        t.EulerAngles = new Vector3(0, yaw, 0);
        // A positive yaw carries +x towards -z: 90 gives (0, 0, -1) and -90 gives (0, 0, 1).
        // Flipping the sign convention would swap those two rows while 0 and 180 still passed.
        Assert.Equal(new Vector3(x, 0, z), MathUtil.Round(t.Right));
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 0f, 0f)]
    [InlineData(0f, 0f, 80f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new GameObject("o").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // The same rotation can be written as several angle triples. The rows expect back the one
        // that was set, so 270 must not return as -90.
        Assert.Equal(new Vector3(x, y, z), MathUtil.Round(t.LocalEulerAngles, 2));
    }

    // The world matrix is cached: a change anywhere above a transform whose matrix was read must reach it, however
    // far up, and a read after nothing changed must not count as a change.
    [Theory]
    [InlineData("root")]
    [InlineData("middle")]
    [InlineData("leaf")]
    [InlineData("reparent")]
    public void A_cached_placement_follows_every_change_above_it_and_only_then(string change)
    {
        var root = new GameObject("root").Transform;
        var middle = new GameObject("middle", root).Transform;
        var leaf = new GameObject("leaf", middle).Transform;
        var other = new GameObject("other").Transform;
        other.LocalPosition = new Vector3(0, 0, 7);
        leaf.LocalPosition = new Vector3(1, 0, 0);
        // This read fills the cache before the change is made; without it there would be no stale
        // matrix for the test to catch.
        Assert.Equal(new Vector3(1, 0, 0), leaf.Position);
        var version = leaf.Version;
        Assert.Equal(version, leaf.Version);

        // Only the chosen arm runs, and Set makes the change before handing back the expected
        // position. Turning the middle by 90 sends the leaf's (1, 0, 0) to (0, 0, -1); moving the
        // middle under the other root adds that root's (0, 0, 7). Scaling the leaf leaves its own
        // origin where it was, so that case shows in the version and the scale, not in the
        // position.
        var expected = change switch
        {
            "root" => Set(() => root.LocalPosition = new Vector3(0, 5, 0), new Vector3(1, 5, 0)),
            "middle" => Set(() => middle.LocalRotation = MathUtil.FromEuler(0, 90, 0), new Vector3(0, 0, -1)),
            "leaf" => Set(() => leaf.LocalScale = new Vector3(2, 2, 2), new Vector3(1, 0, 0)),
            _ => Set(() => middle.SetParent(other, worldPositionStays: false), new Vector3(1, 0, 7)),
        };
        Assert.NotEqual(version, leaf.Version);
        Assert.Equal(expected, MathUtil.Round(leaf.Position));
        Assert.Equal(expected, MathUtil.Round(leaf.TransformPoint(Vector3.Zero)));
        // Its world turn and scale, kept beside the matrix, agree with it.
        Assert.Equal(MathUtil.Round(Vector3.TransformNormal(Vector3.UnitX, leaf.WorldMatrix)), MathUtil.Round(leaf.Right * leaf.LossyScale.X));
        Assert.Equal(change == "leaf" ? 2 : 1, leaf.LossyScale.Y, 4);
        // Once read, it holds still until the next change.
        version = leaf.Version;
        // Reading the ancestors may bring their own caches up to date, but must not make the leaf
        // look changed.
        _ = root.Position + middle.Position;
        Assert.Equal(version, leaf.Version);

        static Vector3 Set(Action change, Vector3 position)
        {
            change();
            return position;
        }
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise()
    {
        var parent = new GameObject("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 5);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);

        var child = new GameObject("c").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        child.SetParent(parent);
        Assert.Equal(new Vector3(1, 2, 3), MathUtil.Round(child.Position));
        // Keeping the world scale at 1 under a parent scaled by 2 takes a local scale of 0.5.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), MathUtil.Round(child.LocalScale));

        var other = new GameObject("o").Transform;
        other.LocalPosition = new Vector3(1, 0, 0);
        other.SetParent(parent, worldPositionStays: false);
        // Local x of the parent points along world -z after a yaw of 90; scale 2 doubles it.
        Assert.Equal(new Vector3(10, 0, 3), MathUtil.Round(other.Position));

        // With the parent at the origin only the child's offset is left, 1 doubled to 2 along -z.
        // The child's position was read just before, so a stale matrix would still give (10, 0,
        // 3).
        parent.LocalPosition = new Vector3(0, 0, 0);
        Assert.Equal(new Vector3(0, 0, -2), MathUtil.Round(other.Position)); // cached matrix follows the parent
    }

    [Fact]
    public void Look_rotation_points_forward_and_keeps_up()
    {
        var t = new GameObject("cam").Transform;
        t.LookRotation(new Vector3(0, -1, 1));
        // Forward is rounded while the expected vector holds unrounded values near 0.7071, so the
        // two are compared by distance instead of exactly.
        Assert.Equal(Vector3.Normalize(new Vector3(0, -1, 1)), MathUtil.Round(t.Forward), new RoundedComparer());
        Assert.True(t.Up.Y > 0);
        // A right vector with no height means the view has pitch and yaw but no roll. The
        // direction drops as much as it advances, hence the pitch of 45 below, positive when
        // looking down.
        Assert.Equal(0f, t.Right.Y, 4);
        Assert.Equal(45f, t.EulerAngles.X, 2);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        // The object named b already hangs under a, so accepting this would close a loop with no
        // root above it.
        var e = Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Equal("newParent", e.ParamName);
    }

    private sealed class RoundedComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and two within the tolerance could
        /// hash apart by their components; a constant keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
