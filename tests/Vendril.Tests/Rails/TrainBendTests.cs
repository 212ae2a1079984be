using System.Numerics;
using Platform;

namespace Vendril.Tests.Rails;

/// <summary>On a bend the cars' models ride the drawn quarter circle while the cars themselves keep the run's timed straight steps.</summary>
public sealed class TrainBendTests
{
    // The line turns at (7, 2), from its left side to its top side: the rails there are a quarter circle of half a
    // cell's radius around the cell's top-left corner.
    private static readonly Vector3 Corner = new(6.5f, 0, 2.5f);

    private static bool InBendCell(Vector3 p) => p.X > 6.5f + 1e-4f && p.Z < 2.5f - 1e-4f;

    [Fact]
    public void Through_a_bend_each_model_stays_on_the_arc_turned_along_it_while_the_cars_keep_to_the_straight_steps()
    {
        using var level = new RailLevel();
        level.BuildPath((7, 3));
        var cars = level.Train.Cargos;
        var models = cars.Select(c => c.Transform.Find(CarOnBend.ModelName)
            ?? throw new InvalidOperationException($"{c.Name} has no model child")).ToArray();
        var onArc = new int[cars.Count];
        level.RunUntil(11.0);
        var last = models.Select(m => m.Position).ToArray();
        while (level.Elapsed < 17.99)
        {
            level.World.Tick(1f / 60f);
            for (var i = 0; i < cars.Count; i++)
            {
                var car = cars[i].Transform.Position;
                var model = models[i];
                // The car itself is on the straight line between two cell centres, as the run moves it.
                Assert.True(MathF.Abs(car.Z - 2) < 1e-3f || MathF.Abs(car.X - 7) < 1e-3f, $"car {i} left the steps: {car}");
                Assert.True(Vector3.Distance(model.Position, last[i]) < 0.05f, $"model {i} jumped from {last[i]} to {model.Position}");
                last[i] = model.Position;
                if (InBendCell(car))
                {
                    onArc[i]++;
                    var radial = model.Position - Corner;
                    Assert.Equal(0.5f, radial.Length(), 3);
                    Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(radial), model.Right)) < 1e-3f, $"model {i} faces {model.Right} across the rails at {model.Position}");
                    Assert.True(model.Position.X >= 6.5f - 1e-4f && model.Position.Z <= 2.5f + 1e-4f, $"model {i} left its cell: {model.Position}");
                }
                else
                {
                    Assert.True(Vector3.Distance(model.Position, car) < 1e-4f, $"model {i} off its car on the straight: {model.Position} against {car}");
                    Assert.True(MathF.Abs(Quaternion.Dot(model.Rotation, cars[i].Transform.Rotation)) > 1 - 1e-5f, $"model {i} turned off its car on the straight");
                }
            }
        }
        // Car 0 went through the whole bend (1.5 s into it, 1.5 s out), car 1 has gone in (its half a step before the crash).
        Assert.InRange(onArc[0], 175, 181);
        Assert.InRange(onArc[1], 85, 91);
    }

    [Fact]
    public void The_wreck_is_square_on_its_model()
    {
        using var level = new RailLevel();
        var loco = level.Train.Cargos[0].Transform;
        level.RunUntil(16.0);
        var model = loco.Find(CarOnBend.ModelName)!;
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        Assert.Equal(Quaternion.Identity, model.LocalRotation);
        Assert.True(Vector3.Distance(loco.Position, new Vector3(7, 0, 2)) > 0.5f, "the wreck did not fly");
    }
}
