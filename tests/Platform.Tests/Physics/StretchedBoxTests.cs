using System.Numerics;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>A trigger box whose size changes every frame, as a line of sight stretched from the camera to the worker.</summary>
public sealed class StretchedBoxTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(false)] // static
    [InlineData(true)]  // on a kinematic body
    public void A_box_grown_and_shrunk_in_place_meets_what_it_reaches_and_lets_go_of_what_it_no_longer_does(bool kinematic)
    {
        var volume = Scene.Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        if (kinematic) Scene.Kinematic(volume);
        var log = volume.AddComponent<ContactLog>();
        var ball = Scene.Ball("Ball", new Vector3(0, 0, 3), 0.25f);
        Scene.Kinematic(ball);
        var box = volume.GetComponent<BoxCollider>()!;
        world.RunFrames(2, Frame);
        Assert.Empty(log.Entries);

        box.Size = new Vector3(1, 1, 6.2f);
        world.RunFrames(2, Frame);
        Assert.Equal(1, log.Count("enter"));

        box.Size = new Vector3(1, 1, 2);
        world.RunFrames(2, Frame);
        Assert.Equal(1, log.Count("exit"));
    }

    [Fact]
    public void Stretching_a_box_every_frame_makes_no_garbage()
    {
        var volume = Scene.Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        Scene.Kinematic(volume);
        var box = volume.GetComponent<BoxCollider>()!;
        void Stretch(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                box.Size = new Vector3(1, 1, 1 + i * 0.1f);
                world.Tick(Frame);
            }
        }
        // The first frames fill the engine's lists to the sizes they keep.
        Stretch(20);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Stretch(50);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(false)] // a trigger kept out of the engine
    [InlineData(true)]  // on a kinematic body
    public void A_box_whose_object_swells_and_shrinks_every_step_meets_what_it_reaches_and_makes_no_garbage(bool kinematic)
    {
        var volume = Scene.Box("Volume", Vector3.Zero, Vector3.One, trigger: true);
        if (kinematic) Scene.Kinematic(volume);
        var log = volume.AddComponent<ContactLog>();
        var ball = Scene.Ball("Ball", new Vector3(0, 0, 1.5f), 0.25f);
        Scene.Kinematic(ball);
        // Swells to twice its size and back over 20 steps, as a load flying onto the worker's back: the ball, 1.25 to
        // 1.75 from the centre, is inside while the box's half edge passes 1.25.
        void Swell(int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                volume.Transform.LocalScale = new Vector3(1 + 1.6f * MathF.Sin(MathF.PI * (i % 20) / 20f));
                world.Tick(Frame);
            }
        }
        Swell(40);
        Assert.Equal(2, log.Count("enter"));
        Assert.Equal(2, log.Count("exit"));

        // With the ball away (the log writes down every contact), the swelling alone allocates nothing.
        ball.Transform.Position = new Vector3(0, 0, 10);
        Swell(20);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Swell(40);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
