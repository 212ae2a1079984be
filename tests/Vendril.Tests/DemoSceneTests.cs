/*
 * Builds the demo scene in a world of its own and advances it by fixed ticks of a sixtieth of a
 * second, so the results do not depend on real time. Each test gathers extremes over many frames
 * and checks them at the end, because a throw or a wave has no exact frame to look at.
 */
using System.Numerics;
using Platform;
using Platform.UI;
using Vendril;

namespace Vendril.Tests;

/// <summary>The demo scene run headless, frame by frame, as the window runs it.</summary>
public sealed class DemoSceneTests : IDisposable
{
    private readonly World world = new();

    public DemoSceneTests()
    {
        // Set before the scene is built, so that an exception in a hook reaches the test instead
        // of passing unnoticed.
        world.RethrowHookExceptions = true;
        DemoScene.Build(world);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_thrown_crate_flies_up_tumbles_and_comes_down_on_the_ground()
    {
        var tumbler = world.FindFirst<DemoTumbler>()!;
        float highest = 0, lowestAfterPeak = float.MaxValue;
        var turned = false;
        var start = tumbler.Transform.Rotation;
        for (var frame = 0; frame < 150; frame++) // 2.5 s: the first throw comes at 2.5 s
            world.Tick(1f / 60f);
        // 140 more frames bring the total to 290, about 4.8 s: long enough to land, too short for
        // a second throw.
        for (var frame = 0; frame < 140; frame++)
        {
            world.Tick(1f / 60f);
            var y = tumbler.Transform.Position.Y;
            highest = MathF.Max(highest, y);
            // The lowest point counts only once the crate has been above 2, so its rest before the
            // throw cannot satisfy the check.
            if (highest > 2) lowestAfterPeak = MathF.Min(lowestAfterPeak, y);
            // The dot product is the cosine of half the angle, so below 0.9 means a turn of more
            // than about 52 degrees. Abs is needed because a quaternion and its negative are the
            // same rotation.
            turned |= MathF.Abs(Quaternion.Dot(start, tumbler.Transform.Rotation)) < 0.9f;
        }

        Assert.Equal(1, tumbler.Throws);
        Assert.InRange(highest, 2f, 4f);
        Assert.InRange(lowestAfterPeak, 0.2f, 0.7f); // resting on the ground, not through it
        Assert.True(turned, "the crate never turned");
    }

    [Fact]
    public void The_figure_walks_and_waves_and_the_screen_counts_the_crates()
    {
        var arm = world.Find("Figure/Body/ArmR")!.Transform;
        var leg = world.Find("Figure/Body/LegL")!.Transform;
        float highestArm = 0, legSwing = 0;
        for (var frame = 0; frame < 60 * 4.5; frame++)
        {
            world.Tick(1f / 60f);
            highestArm = MathF.Max(highestArm, MathF.Abs(MathUtil.DeltaAngle(0, arm.LocalEulerAngles.Z)));
            // Abs makes a swing backwards count like one forwards.
            legSwing = MathF.Max(legSwing, MathF.Abs(MathUtil.DeltaAngle(0, leg.LocalEulerAngles.X)));
        }

        Assert.InRange(legSwing, 20f, 31f);
        Assert.InRange(highestArm, 120f, 170f); // the wave at 3 s lifts the arm over the head
        var texts = new List<UiText>();
        world.FindAll(texts);
        // Single also fails if the scene has no text of that name or more than one.
        var counter = texts.Single(t => t.Name == "Crates");
        Assert.Equal("Crates dropped: 2", counter.Text);
    }
}
