/*
 * Casts a line straight down from inside a body made of two boxes, without and then with that body
 * passed as the one to ignore, and checks which collider is reported. The frame run before the
 * casts gives the scene one update first.
 */
using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

public sealed class LinecastIgnoreTests : IDisposable
{
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_line_from_inside_a_body_passes_through_its_colliders_only_when_told_to(bool dynamic)
    {
        // A body of two boxes, one around the start of the line, over a floor.
        var body = Scene.Box("Body", new Vector3(0, 1, 0), Vector3.One);
        Scene.Box("Skirt", new Vector3(0, 0.4f, 0), new Vector3(0.5f, 0.2f, 0.5f), parent: body.Transform);
        var rigid = dynamic ? Scene.Dynamic(body, gravity: false) : Scene.Kinematic(body);
        var floor = Scene.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        world.RunFrames(1);
        var from = new Vector3(0, 1, 0);
        var to = new Vector3(0, -0.2f, 0);

        Assert.True(world.Physics.Linecast(from, to, out var own));
        Assert.Same(body, own.Collider.AttachedRigidbody!.GameObject);

        Assert.True(world.Physics.Linecast(from, to, out var past, rigid));
        Assert.Same(floor.GetComponent<Collider>(), past.Collider);
        // The floor's top is at y 0 (centre -0.5, height 1), one below the start.
        Assert.Equal(1f, past.Distance, 3);
        // Ends at y 0.2, beyond the skirt's underside at 0.3 but short of the floor, so nothing is
        // left to hit.
        Assert.False(world.Physics.Linecast(from, new Vector3(0, 0.2f, 0), out _, rigid));
    }
}
