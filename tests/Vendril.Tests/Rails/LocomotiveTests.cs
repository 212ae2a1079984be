using System.Numerics;
using Platform;
using Vendril.Tests.StageFlow;

namespace Vendril.Tests.Rails;

public sealed class LocomotiveTests : IDisposable
{
    private const float Dt = 0.02f;
    private static readonly Quaternion Mirrored = MathUtil.FromEuler(0, 180, 0);

    private readonly World world = new() { RethrowHookExceptions = true };

    public void Dispose() => world.Dispose();

    /// <summary>A bare model: four wheels (the right-hand ones turned round) and, when asked, six rods, each rod somewhere of its own.</summary>
    private locomotiveController Model(bool rods, float speed)
    {
        var model = new GameObject(world, "Locomotive");
        var i = 0;
        foreach (var name in new[] { "wheelL1", "wheelL2", "wheelR1", "wheelR2" })
        {
            var wheel = new GameObject(world, name, model.Transform);
            wheel.Transform.LocalPosition = new Vector3(i++, 0.5f, 0);
            if (name.StartsWith("wheelR", StringComparison.Ordinal)) wheel.Transform.LocalRotation = Mirrored;
        }
        foreach (var side in "LR")
            for (var n = 1; n <= 3; n++)
            {
                // Without "lodL1" the right-hand rods are there but must be left alone.
                if (!rods && side == 'L') continue;
                var rod = new GameObject(world, $"lod{side}{n}", model.Transform);
                rod.Transform.LocalPosition = Rest(side, n);
            }
        var controller = model.AddComponent<locomotiveController>();
        controller.speed = speed;
        return controller;
    }

    private static Vector3 Rest(char side, int n) => new(0.5f * n, 0.1f * n, side == 'L' ? 1 + n : -1 - n);

    private static Transform Child(locomotiveController c, string name) => c.Transform.Find(name)!;

    private static void SameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"expected {expected}, got {actual}");

    private static Quaternion AboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_500_degrees_a_second_each_frame_of_0_02_s_turns_the_left_wheels_back_and_the_right_on_by_10_about_their_own_z(bool rods)
    {
        var loco = Model(rods, speed: 500);
        for (var frame = 1; frame <= 3; frame++)
        {
            world.RunFrames(1, Dt);
            var turned = 10f * frame;
            SameRotation(AboutZ(-turned), Child(loco, "wheelL1").LocalRotation);
            SameRotation(AboutZ(-turned), Child(loco, "wheelL2").LocalRotation);
            SameRotation(Mirrored * AboutZ(turned), Child(loco, "wheelR1").LocalRotation);
            SameRotation(Mirrored * AboutZ(turned), Child(loco, "wheelR2").LocalRotation);

            // The crank angle has dropped by 10 degrees a frame: the coupling rods stand there on their circle.
            var theta = -turned * MathUtil.Deg2Rad;
            foreach (var side in "LR")
            {
                var expected = rods
                    ? Rest(side, 2) + new Vector3(0.3f * MathF.Cos(theta), 0.3f + 0.3f * MathF.Sin(theta), 0)
                    : Rest(side, 2);
                if (loco.Transform.Find($"lod{side}2") is not { } rod) continue;
                Assert.True(Vector3.Distance(expected, rod.LocalPosition) < 1e-4f, $"lod{side}2 at {rod.LocalPosition}, expected {expected}");
            }
        }
        // The wheels stay where they are.
        Assert.Equal(new Vector3(0, 0.5f, 0), Child(loco, "wheelL1").LocalPosition);
    }

    // θ = 0: rod 1 a crank radius forward and up from its rest, level at 353 degrees; θ = -90: back at its rest,
    // rocked to 344 degrees. Rod 3 follows rod 1 along x only.
    [Theory]
    [InlineData(0f, 0.3f, 0.3f, 353f)]
    [InlineData(-90f, 0f, 0f, 344f)]
    public void The_rods_stand_on_the_crank_circle_of_the_angle(float thetaDegrees, float dx, float dy, float rock)
    {
        // One frame at the speed that takes the crank from 0 to the angle.
        var loco = Model(rods: true, speed: -thetaDegrees / Dt);
        world.RunFrames(1, Dt);

        foreach (var side in "LR")
        {
            var rod1 = Child(loco, $"lod{side}1");
            var rod3 = Child(loco, $"lod{side}3");
            Assert.True(Vector3.Distance(Rest(side, 1) + new Vector3(dx, dy, 0), rod1.LocalPosition) < 1e-4f, $"lod{side}1 at {rod1.LocalPosition}");
            SameRotation(MathUtil.FromEuler(rock, 90, 90), rod1.LocalRotation);
            Assert.True(Vector3.Distance(Rest(side, 3) + new Vector3(dx, 0, 0), rod3.LocalPosition) < 1e-4f, $"lod{side}3 at {rod3.LocalPosition}");
            SameRotation(Quaternion.Identity, rod3.LocalRotation);
        }
    }

    [Fact]
    public void The_scene_locomotive_turns_its_wheels_and_drives_its_rods_while_the_train_waits_and_runs()
    {
        using var level = new MainLevel();
        var gear = level.Train.Cargos[0].GetComponentInChildren<locomotiveController>()!;
        var wheel = Child(gear, "wheelR2");
        var rod = Child(gear, "lodR1");
        var seen = new HashSet<(int, int)>();
        for (var i = 0; i < 60; i++)
        {
            level.World.Tick(1f / 60f);
            // Where the rod stands, to a tenth of a model unit: it goes round, so it stands in many places.
            seen.Add(((int)MathF.Round(rod.LocalPosition.X * 10), (int)MathF.Round(rod.LocalPosition.Y * 10)));
        }
        SameRotation(Mirrored * AboutZ(500f * 61 / 60), wheel.LocalRotation);
        Assert.True(seen.Count > 8, $"the rod stood in {seen.Count} places");
    }
}
