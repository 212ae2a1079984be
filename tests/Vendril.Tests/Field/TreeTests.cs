/*
 * Covers a tree's life from planting to removal, one fresh tree in its own world per test. SetLife
 * shortens the column at once, while Log takes one life and plays an animation over the following
 * frames: a bounce while logs remain, a toppling crown after the last. The tests therefore run
 * frames between a call and the checks on what it destroys or moves. The last two tests follow the
 * sway of the crown, both in a plain tree and in the see-through variant.
 */
using System.Numerics;
using Platform;
using Platform.Physics;

namespace Vendril.Tests.Field;

public sealed class TreeTests : IDisposable
{
    private static readonly Vector3 plantedAt = new(3, 0, 4);

    private readonly World world = new(seed: 1) { RethrowHookExceptions = true };
    private readonly Tree tree;

    public TreeTests()
    {
        var spawner = new GameObject("Spawner");
        spawner.Transform.Position = plantedAt;
        tree = world.Instantiate<Tree>(TreeContent.Create(), spawner.Transform);
        world.RunFrames(1);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Positive when the tree has gone down, so -Sunk is its height above the planting point.
    /// </summary>
    private float Sunk => plantedAt.Y - tree.Transform.Position.Y;

    /// <summary>
    /// A full column has 4 logs and each one dropped sinks the tree by 0.7: life 2 drops logs 0 and
    /// 1 and sinks it 1.4. Destroyed logs stay in the list, so the lowest standing one has index 4
    /// - life.
    /// </summary>
    [Theory]
    [InlineData(4, 0f, 0)]
    [InlineData(2, 1.4f, 2)]
    [InlineData(1, 2.1f, 3)]
    public void Setting_the_life_drops_the_lowest_logs_and_sinks_the_tree_onto_the_next(int life, float sink, int lowest)
    {
        tree.SetLife(life);
        world.RunFrames(1);

        Assert.Equal(sink, Sunk, 4);
        Assert.Same(tree.logs[lowest].Transform, tree.CurrentLog);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < lowest), tree.logs.Select(l => l.IsDestroyed));
        Assert.Equal(4, tree.logs.Count);
        // The lowest standing log rests on the ground: its bottom at the planting height.
        Assert.Equal(plantedAt.Y, tree.CurrentLog.Position.Y - Tree.delta / 2, 4);
    }

    [Fact]
    public void A_second_life_setting_sinks_the_tree_further()
    {
        tree.SetLife(3);
        tree.SetLife(2);
        // Each call sinks the tree by the full distance for its life, counted from 4 logs and
        // added to where the tree already is: 0.7 for life 3, then 1.4 for life 2, although only
        // one more log goes.
        Assert.Equal(0.7f + 1.4f, Sunk, 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_life_outside_the_column_is_rejected_and_changes_nothing(int life)
    {
        var e = Assert.Throws<ArgumentException>(() => tree.SetLife(life));

        Assert.Equal("Life value is out of bounds", e.Message);
        // A frame passes first, so that a removal merely put off by the rejected call would show
        // up too.
        world.RunFrames(1);
        Assert.Equal((4, 0f), (tree.Life, Sunk));
        Assert.All(tree.logs, l => Assert.False(l.IsDestroyed));
    }

    [Fact]
    public void A_hit_takes_the_lowest_log_and_the_column_drops_one_log_with_a_bounce()
    {
        // Life 3 has already dropped log 0, so the hit must take log 1 and leave log 2 as the
        // lowest.
        tree.SetLife(3);
        world.RunFrames(1);
        var before = Sunk;

        tree.Log(Vector3.UnitX);

        Assert.Equal((2, true, true), (tree.Life, tree.Animating, tree.Alive));
        world.RunFrames(1);
        Assert.True(tree.logs[1].IsDestroyed);
        float highest = float.MinValue, lowest = float.MaxValue;
        var frames = 0;
        // The cap of 60 frames ends the loop if the animation never does, and the range check
        // below then fails instead of the test hanging.
        while (tree.Animating && frames++ < 60)
        {
            highest = MathF.Max(highest, -Sunk);
            lowest = MathF.Min(lowest, -Sunk);
            world.RunFrames(1);
        }

        // 0.3 s at 60 frames a second, give or take the frame that ends it.
        Assert.InRange(frames, 17, 19);
        Assert.Equal(before + Tree.delta, Sunk, 4);
        Assert.True(highest > -before + 0.05f, "the column should rise before it drops");
        Assert.True(lowest < -(before + Tree.delta) - 0.05f, "the column should overshoot below its rest");
        Assert.Same(tree.logs[2].Transform, tree.CurrentLog);
    }

    [Fact]
    public void The_last_hit_stops_the_sway_tips_the_crown_over_and_removes_the_tree()
    {
        tree.SetLife(1);
        world.RunFrames(1);
        // The crown is fetched before the hit because its last rotation is read just before the
        // whole tree is destroyed.
        var crown = tree.spine!;

        tree.Log(Vector3.UnitX);

        Assert.False(tree.Alive);
        // The sway has to stop here, or it would go on setting the crown's rotation while the fall
        // tips it.
        Assert.False(crown.Enabled);
        Assert.Throws<IndexOutOfRangeException>(() => tree.CurrentLog);
        world.RunFrames(1);
        Assert.Null(tree.GameObject.GetComponent<Collider>());

        // These two waits bracket the end of the fall: the tree still exists about 0.47 s after
        // the hit and is gone about 0.57 s after it.
        world.RunSeconds(0.45);
        Assert.False(tree.GameObject.IsDestroyed);
        var tipped = crown.Transform.LocalRotation;
        world.RunSeconds(0.1);

        Assert.True(tree.GameObject.IsDestroyed);
        // Tipped about +x the crown leans towards +z: away from a worker facing +z, whose right is +x.
        var lean = Vector3.Transform(Vector3.UnitY, tipped);
        Assert.True(lean.Z > 0.9f && MathF.Abs(lean.X) < 0.05f, $"the crown leans along {lean}");
    }

    [Fact]
    public void The_crown_sways_while_the_tree_stands()
    {
        var crown = tree.spine!.Transform;
        var seen = new HashSet<Quaternion>();
        for (var i = 0; i < 20; i++)
        {
            world.RunFrames(3);
            seen.Add(crown.LocalRotation);
        }
        Assert.True(seen.Count > 10);
        // A y above 0.99 keeps the lean within about 8 degrees of upright.
        Assert.All(seen, q => Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0.99f, "a sway is a small lean"));
    }

    [Fact]
    public void A_see_through_crown_holds_its_swaying_leaves_in_a_box_that_stays_put()
    {
        var seeThrough = world.Instantiate(SightContent.SeeThroughTree(TreeContent.Create()));
        seeThrough.Transform.Position = new Vector3(-6, 0, 2);
        world.RunFrames(1);
        var crown = seeThrough.Transform.Find("Crown")!;
        var box = crown.GameObject.GetComponent<BoxCollider>()!;
        var leaves = crown.Find(TreeContent.LeavesName)!;
        Assert.Same(leaves.GameObject.GetComponent<Platform.Rendering.MeshRenderer>(), crown.GameObject.GetComponent<OccludeeController>()!.Renderer);
        var bounds = FieldLooks.Crown.Bounds;
        // Half the size of the leaves' fitted box: x and z are scaled by RoundInset, while y keeps
        // its full extent.
        var half = (bounds.Max - bounds.Min) * new Vector3(SightContent.RoundInset, 1, SightContent.RoundInset) / 2;
        // An unchanged version shows that the crown's own transform, which carries the box, is
        // left alone while only the leaves below it turn.
        var version = crown.Version;
        var leans = new HashSet<Quaternion>();
        for (var frame = 0; frame < 400; frame += 4)
        {
            world.RunFrames(4);
            leans.Add(leaves.LocalRotation);
            Assert.Equal(version, crown.Version);
            // Every corner of the leaves' own fitted box, leaning as they do now, lies in the crown's still box.
            for (var corner = 0; corner < 8; corner++)
            {
                // The three low bits of corner choose the sign on x, y and z: corner 5, binary
                // 101, gives (+1, -1, +1).
                var local = bounds.Center + half * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
                // Taken from the leaves' space through the world into the crown's, then measured
                // from the box's centre. Only x and z are checked, so the height may reach
                // outside.
                var inBox = crown.InverseTransformPoint(leaves.TransformPoint(local)) - box.Center;
                Assert.True(MathF.Abs(inBox.X) <= box.Size.X / 2 + 1e-4f && MathF.Abs(inBox.Z) <= box.Size.Z / 2 + 1e-4f, $"{inBox} lies outside {box.Size}");
            }
        }
        Assert.True(leans.Count > 50, "the leaves sway");
    }
}
