using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public sealed class LinecastTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };
    private readonly GameObject wall;

    public LinecastTests()
    {
        // A wall whose near face is at x = 2.5, with a trigger in front of it that line casts must not see.
        wall = Scene.Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 4));
        Scene.Box("Zone", new Vector3(1.5f, 1, 0), new Vector3(1, 2, 4), trigger: true);
        world.RunFrames(1);
    }

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0, 1, 0, 5, 1, 0, 2.5f)]      // straight at the wall
    [InlineData(0, 1, 0, 2, 1, 0, -1)]        // stops short of it
    [InlineData(0, 3, 0, 5, 3, 0, -1)]        // passes over it
    [InlineData(0, 1, 0, 2.5f, 1, 0, -1)]     // ends exactly at its face
    [InlineData(6, 1, 0, 0, 1, 0, 2.5f)]      // from behind: the far face first
    [InlineData(0, 1, 0, 0, 1, 0, -1)]        // a line of no length
    public void A_line_hits_the_nearest_solid_on_it(float ax, float ay, float az, float bx, float by, float bz, float distance)
    {
        var from = new Vector3(ax, ay, az);
        var hit = world.Physics.Linecast(from, new Vector3(bx, by, bz), out var info);
        Assert.Equal(distance >= 0, hit);
        if (!hit) return;
        Assert.Same(wall.GetComponent<Collider>(), info.Collider);
        Assert.Equal(distance, info.Distance, 3);
        Assert.Equal(distance, Vector3.Distance(from, info.Point), 3);
        Assert.True(Vector3.Dot(info.Normal, Vector3.Normalize(from - info.Point)) > 0.99f, $"normal {info.Normal}");
    }

    [Fact]
    public void A_line_sees_a_collider_where_its_transform_is_now_and_misses_one_switched_off()
    {
        var from = new Vector3(0, 1, 0);
        var to = new Vector3(10, 1, 0);
        wall.Transform.Position = new Vector3(6, 1, 0);       // no physics step in between
        Assert.True(world.Physics.Linecast(from, to, out var hit));
        Assert.Equal(5.5f, hit.Distance, 3);

        wall.Transform.LocalScale = new Vector3(3, 1, 1);      // the box grows with its scale
        Assert.True(world.Physics.Linecast(from, to, out hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        wall.GetComponent<BoxCollider>()!.Center = new Vector3(0.5f, 0, 0);   // scaled by 3 with the rest
        Assert.True(world.Physics.Linecast(from, to, out hit));
        Assert.Equal(6f, hit.Distance, 3);

        wall.SetActive(false);
        Assert.False(world.Physics.Linecast(from, to, out _));
        wall.SetActive(true);
        Assert.True(world.Physics.Linecast(from, to, out _));
        GameObject.Destroy(wall);
        world.RunFrames(1);
        Assert.False(world.Physics.Linecast(from, to, out _));
    }

    [Fact]
    public void A_collider_under_a_turned_and_scaled_parent_is_placed_turned_and_scaled()
    {
        var post = new GameObject("Post");
        post.Transform.Position = new Vector3(0, 0, 10);
        post.Transform.EulerAngles = new Vector3(0, 90, 0);
        post.Transform.LocalScale = new Vector3(2, 2, 2);
        // Local +z of the child becomes world +x under the turn; the centre offset turns and scales too.
        var plank = Scene.Box("Plank", Vector3.Zero, new Vector3(0.5f, 0.5f, 2), parent: post.Transform);
        plank.Transform.LocalPosition = Vector3.Zero;
        plank.GetComponent<BoxCollider>()!.Center = new Vector3(0, 0, 1);
        // In world space the plank spans x from 0 to 4 (2 long, offset 1, all doubled), z from 9.5 to 10.5.
        Assert.True(world.Physics.Linecast(new Vector3(-5, 0, 10), new Vector3(5, 0, 10), out var hit));
        Assert.Equal(5f, hit.Distance, 2);
        Assert.True(world.Physics.Linecast(new Vector3(3.9f, 0, 15), new Vector3(3.9f, 0, 5), out hit));
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.False(world.Physics.Linecast(new Vector3(4.1f, 0, 15), new Vector3(4.1f, 0, 5), out _));
    }
}
