/*
 * Drives a body by writing its transform each frame and checks where the physics world lets it end
 * up. Each test places boxes through Scene, builds a mover with the Walker helper, ticks the world
 * and then reads positions or ContactLog entries. The helper joins one collider, a kinematic body
 * with the StopAtSolids flag and a component that carries a velocity. Objects are made without
 * naming a world, so they rely on the one in the field, which is made before each test and
 * disposed after it. Expected positions are plain arithmetic: speed times time, cut short where a
 * solid stands in the way.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>A body moved by writing its transform, as the worker is, against walls.</summary>
public sealed class WalkerTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    public enum Shape { Capsule, Box, Sphere }

    // The wall's face is at x = 2.5; every walker shape is 0.3 wide from its centre, so it must stop at 2.2.
    private const float Stop = 2.2f;

    /// <summary>
    /// Each shape reaches 0.3 from its centre along x and z, so one Stop value serves them all.
    /// Their heights also fall within the walls' 0 to 2 in y: the box spans 0 to 1.8 and the sphere
    /// 0.2 to 0.8.
    /// </summary>
    private static GameObject Walker(Shape shape, bool stopAtSolids, Vector3 velocity)
    {
        var g = new GameObject("Walker");
        switch (shape)
        {
            case Shape.Capsule: g.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); }); break;
            case Shape.Box: g.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.6f, 1.8f, 0.6f); c.Center = new Vector3(0, 0.9f, 0); }); break;
            case Shape.Sphere: g.AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.Center = new Vector3(0, 0.5f, 0); }); break;
        }
        Scene.Kinematic(g).StopAtSolids = stopAtSolids;
        g.AddComponent<Walker>(w => w.Velocity = velocity);
        return g;
    }

    [Theory]
    [InlineData(Shape.Capsule, false)]
    [InlineData(Shape.Box, false)]
    [InlineData(Shape.Sphere, false)]
    [InlineData(Shape.Capsule, true)]
    public void A_walker_pushed_into_a_wall_stops_at_its_face_and_slides_along_it(Shape shape, bool kinematicWall)
    {
        var wall = Scene.Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 20));
        if (kinematicWall) Scene.Kinematic(wall);
        var walker = Walker(shape, stopAtSolids: true, velocity: new Vector3(3, 0, 1));
        var furthest = float.MinValue;
        // 150 frames are 2.5 seconds, so with nothing in the way the walker would reach x = 7.5
        // and z = 2.5. The wall must cut the first and leave the second.
        for (var frame = 0; frame < 150; frame++)
        {
            world.Tick(1f / 60f);
            // Taken every frame, because the last position alone would hide a walker that went
            // deep into the wall and was pushed back out.
            furthest = MathF.Max(furthest, walker.Transform.Position.X);
        }
        var p = walker.Transform.Position;
        Assert.InRange(p.X, Stop - 0.02f, Stop + 0.01f);
        // Between two physics steps a frame may carry it one frame's move (0.05) further before the push.
        Assert.InRange(furthest, Stop, Stop + 0.06f);
        Assert.InRange(p.Z, 2.4f, 2.6f);   // slid along the wall at its own pace
        Assert.Equal(0, p.Y, 4);           // not lifted or pushed down
    }

    [Fact]
    public void A_walker_reports_one_collision_when_it_reaches_a_wall_and_walks_through_without_the_flag()
    {
        var wall = Scene.Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 2, 20));
        var wallLog = wall.AddComponent<ContactLog>();
        var stopped = Walker(Shape.Capsule, stopAtSolids: true, velocity: new Vector3(3, 0, 0));
        var stoppedLog = stopped.AddComponent<ContactLog>();
        var ghost = Walker(Shape.Capsule, stopAtSolids: false, velocity: new Vector3(3, 0, 0));
        // Five units to the side keeps the two walkers from touching each other, while the wall,
        // which spans z from -10 to 10, is still in the ghost's path.
        ghost.Transform.Position = new Vector3(0, 0, 5);
        var ghostLog = ghost.AddComponent<ContactLog>();

        world.RunSeconds(2);

        // The stopped walker keeps pressing on the wall for over a second, so a single entry shows
        // that contact is reported on arrival and not at every step.
        Assert.Equal(new[] { "collision Wall@" }, stoppedLog.Entries);
        // The wall hears of one walker only, so the ghost's passage left no entry on this side
        // either.
        Assert.Equal(new[] { "collision Walker@" }, wallLog.Entries);
        // The normal given to the walker points out of the wall, back towards where it came from.
        Assert.True(Vector3.Dot(stoppedLog.Collisions[0].Normal, -Vector3.UnitX) > 0.99f, $"normal {stoppedLog.Collisions[0].Normal}");
        Assert.True(ghost.Transform.Position.X > 5, "a walker without the flag is not stopped");
        Assert.Empty(ghostLog.Entries);
    }

    [Theory]
    [InlineData(0.25f, 0f, Stop)]    // a stalled frame carries it 1.25 in one go: it still stops at the face
    [InlineData(0f, 8f, 9.8f)]       // put down beyond the wall: a teleport is kept
    public void A_long_move_does_not_pass_through_a_thin_wall_but_a_teleport_does(float stallFrame, float teleportBy, float expectedX)
    {
        Scene.Box("Wall", new Vector3(2.75f, 1, 0), new Vector3(0.5f, 2, 20));   // face at 2.5, 0.5 thick
        var walker = Walker(Shape.Capsule, stopAtSolids: true, velocity: new Vector3(5, 0, 0));
        walker.Transform.Position = new Vector3(1.7f, 0, 0);
        // One frame of ordinary walking takes it from 1.7 to 1.8, still 0.4 short of the stop.
        world.RunFrames(1, 0.02f);
        // 0.25 s at speed 5 would put it at 3.05, beyond the wall's back at 3.0, so a check of the
        // end position alone could miss the wall.
        if (stallFrame > 0) world.Tick(stallFrame);
        if (teleportBy > 0)
        {
            walker.Transform.Position += new Vector3(teleportBy, 0, 0);
            // Without this the next frame would walk another 0.1, to 9.9, and fall outside the
            // range around 1.8 + 8 = 9.8.
            walker.GetComponent<Walker>()!.Velocity = Vector3.Zero;
            world.RunFrames(1, 0.02f);
        }
        Assert.InRange(walker.Transform.Position.X, expectedX - 0.02f, expectedX + 0.01f);
    }

    [Fact]
    public void A_walker_in_a_corner_is_held_by_both_walls()
    {
        Scene.Box("East", new Vector3(3, 1, 0), new Vector3(1, 2, 10));
        Scene.Box("North", new Vector3(0, 1, 3), new Vector3(10, 2, 1));
        // Left free, it would reach 6 on both axes. Being pushed out of one wall must not carry it
        // into or past the other.
        var walker = Walker(Shape.Capsule, stopAtSolids: true, velocity: new Vector3(3, 0, 3));
        world.RunSeconds(2);
        var p = walker.Transform.Position;
        Assert.InRange(p.X, Stop - 0.02f, Stop + 0.01f);
        Assert.InRange(p.Z, Stop - 0.02f, Stop + 0.01f);
    }

    [Fact]
    public void A_solid_put_on_the_walkers_back_moves_with_it_instead_of_stopping_it()
    {
        var load = Scene.Box("Load", new Vector3(0, 1, -5), new Vector3(0.4f, 0.4f, 0.4f));
        var loadLog = load.AddComponent<ContactLog>();
        Scene.Box("Zone", new Vector3(4, 1, 0), new Vector3(1, 2, 4), trigger: true);
        var walker = Walker(Shape.Capsule, stopAtSolids: true, velocity: new Vector3(3, 0, 0));
        // The load is a solid of its own for these frames, so the test covers one that changes
        // owner while the world is running.
        world.RunFrames(5);

        // On the back, overlapping the capsule: it is part of the walker now, not a wall in its way.
        load.Transform.SetParent(walker.Transform, worldPositionStays: false);
        load.Transform.LocalPosition = new Vector3(0, 1, -0.2f);
        world.RunSeconds(2);

        // Five frames and two seconds at speed 3 make 0.25 + 6 = 6.25, the distance of a walker
        // that nothing held back.
        Assert.InRange(walker.Transform.Position.X, 6.2f, 6.4f);
        Assert.Equal(0, walker.Transform.Position.Z, 4);
        // Carried by a body, it meets the static zone as the walker does.
        Assert.Equal("enter Zone@", loadLog.Entries[0]);
        Assert.Equal("exit Zone@", loadLog.Entries[^1]);
    }

    [Fact]
    public void Triggers_and_the_walkers_own_colliders_do_not_stop_it()
    {
        // It fills the same space as the solid wall of the other tests, so only the trigger
        // setting lets the walker through to x = 6.
        Scene.Box("Zone", new Vector3(3, 1, 0), new Vector3(1, 2, 20), trigger: true);
        var walker = Walker(Shape.Capsule, stopAtSolids: true, velocity: new Vector3(3, 0, 0));
        var pack = new GameObject("Pack", walker.Transform);
        pack.Transform.LocalPosition = new Vector3(0, 1, -0.2f);
        // The child has a collider but no body of its own. If it counted as an obstacle, the
        // overlap would push the walker off its line, which the check on z would show.
        pack.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.3f)); // overlaps the capsule
        world.RunSeconds(2);
        Assert.InRange(walker.Transform.Position.X, 5.9f, 6.1f);
        Assert.Equal(0, walker.Transform.Position.Z, 4);
    }
}
