using System.Numerics;
using Platform;
using Platform.Physics;

namespace Vendril;

/// <summary>
/// <c>vendril --bench physics</c>: the physics step of a level. A 50 by 50 field of static boxes (one per cell), 20
/// static triggers and one walker (a kinematic body with a solid capsule that solids stop and a trigger of its own)
/// that walks a circle through the triggers by writing its transform between frames, as the worker does. Each
/// measured frame lasts one fixed step (0.02 s), so that it times the step with its contacts and the near-empty
/// frame around it. Prints the median and 99th percentile over many steps after a warm-up, the bytes a step
/// allocates and the cost of bringing the field into the physics world.
/// </summary>
public sealed class PhysicsBenchmark
{
    public const double StepGoalMs = 0.3;

    public int Side { get; init; } = 50;
    public int Triggers { get; init; } = 20;
    public int WarmUpSteps { get; init; } = 300;
    public int MeasuredSteps { get; init; } = 3000;
    public TimeSpan WarmUpTime { get; init; } = TimeSpan.FromSeconds(1);

    public sealed record Result(double StepMedianMs, double StepP99Ms, double BytesPerStep, double JoinMs, int TriggerEnters);

    public Result Run(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var world = new World();
        var field = new GameObject("Field").Transform;
        for (var z = 0; z < Side; z++)
            for (var x = 0; x < Side; x++)
            {
                var cell = new GameObject("Cell", field);
                cell.Transform.LocalPosition = new Vector3(x, -0.1f, z);
                cell.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 0.2f, 1));
            }

        var centre = new Vector3(Side / 2f, 0, Side / 2f);
        const float radius = 10;
        var counter = new EnterCounter();
        for (var i = 0; i < Triggers; i++)
        {
            var angle = i * MathF.Tau / Triggers;
            var t = new GameObject("Trigger", field);
            t.Transform.Position = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius + new Vector3(0, 0.5f, 0);
            t.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.8f, 1, 0.8f); c.IsTrigger = true; });
            t.AddComponent<EnterCounterHook>(h => h.Counter = counter);
        }

        var walker = new GameObject("Walker");
        walker.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.StopAtSolids = true; });
        // It hovers a hair above the field so that its capsule touches no box and the step does no pushing.
        walker.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.92f, 0); });
        walker.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.IsTrigger = true; c.Center = new Vector3(0, 0.9f, 0); });

        var physics = world.Physics;
        var step = 0;
        void Walk()
        {
            // 3 units a second around the circle.
            var angle = step++ * 3 * GameClock.FixedDeltaTime / radius;
            walker.Transform.Position = centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * radius;
        }

        Walk();
        var join = new Samples(1);
        join.Take(() => world.Tick(GameClock.FixedDeltaTime));
        var joinMs = join.MedianMs;
        Bench.Check(physics.ColliderCount == Side * Side + Triggers + 2, "physics", $"{physics.ColliderCount} colliders joined the physics world");

        Bench.WarmUp(() => { Walk(); world.Tick(GameClock.FixedDeltaTime); }, WarmUpSteps, WarmUpTime);

        var times = new Samples(MeasuredSteps);
        counter.Enters = 0;
        Bench.Settle();
        for (var i = 0; i < MeasuredSteps; i++)
        {
            Walk();
            times.Start();
            world.Tick(GameClock.FixedDeltaTime);
            times.Stop();
        }
        // 3000 steps of 0.06 units walk the circle almost three times: the walker must have met the triggers.
        Bench.Check(MeasuredSteps < 1000 || counter.Enters >= Triggers, "physics", $"the walker entered {counter.Enters} triggers");
        Bench.Check(MathF.Abs(walker.Transform.Position.Y) < 1e-4f, "physics", "the walker was pushed off its path");

        const string label = "physics step";
        Bench.Frames(output, label, times, StepGoalMs);
        Bench.Figure(output, "physics step, trigger enters", counter.Enters, "", decimals: 0);
        Bench.Figure(output, $"physics first step ({physics.ColliderCount} colliders)", joinMs, "ms", decimals: 2);
        return new Result(times.MedianMs, times.P99Ms, times.BytesPerSample, joinMs, counter.Enters);
    }

    private sealed class EnterCounter
    {
        public int Enters;
    }

    private sealed class EnterCounterHook : Component
    {
        public EnterCounter? Counter;

        protected override void OnTriggerEnter(Collider other)
        {
            if (Counter is not null) Counter.Enters++;
        }
    }
}
