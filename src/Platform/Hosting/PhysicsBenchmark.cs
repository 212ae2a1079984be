using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Platform.Physics;

namespace Platform.Hosting;

/// <summary>
/// <c>vendril --bench physics</c>: the physics step of a level. A 50 by 50 field of static boxes (one per cell), 20
/// static triggers and one walker (a kinematic body with a solid capsule that solids stop and a trigger of its own)
/// that walks a circle through the triggers by writing its transform, as the worker does. Prints the median step
/// time over many steps after a warm-up, the bytes a step allocates and the cost of bringing the field into the
/// physics world. One figure a line.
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
        var inv = CultureInfo.InvariantCulture;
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
        var joinStart = Stopwatch.GetTimestamp();
        physics.Step(GameClock.FixedDeltaTime);
        var joinMs = Stopwatch.GetElapsedTime(joinStart).TotalMilliseconds;
        Check(physics.ColliderCount == Side * Side + Triggers + 2, $"{physics.ColliderCount} colliders joined the physics world");

        // Warm up for long enough that the runtime has compiled the step's code at its best tier.
        var warmUp = Stopwatch.StartNew();
        for (var i = 0; i < WarmUpSteps || warmUp.Elapsed < WarmUpTime; i++) { Walk(); physics.Step(GameClock.FixedDeltaTime); }

        var times = new double[MeasuredSteps];
        counter.Enters = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredSteps; i++)
        {
            Walk();
            var start = Stopwatch.GetTimestamp();
            physics.Step(GameClock.FixedDeltaTime);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // 3000 steps of 0.06 units walk the circle almost three times: the walker must have met the triggers.
        Check(MeasuredSteps < 1000 || counter.Enters >= Triggers, $"the walker entered {counter.Enters} triggers");
        Check(MathF.Abs(walker.Transform.Position.Y) < 1e-4f, "the walker was pushed off its path");

        Array.Sort(times);
        var median = times.Length == 0 ? 0 : times.Length % 2 == 1 ? times[times.Length / 2] : (times[times.Length / 2 - 1] + times[times.Length / 2]) / 2;
        var p99 = times.Length == 0 ? 0 : times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
        var perStep = MeasuredSteps == 0 ? 0 : bytes / (double)MeasuredSteps;

        output.WriteLine(string.Format(inv,
            "physics step, {0} static boxes + {1} triggers + 1 moving body: {2:0.000} ms (median of {3}), 99th percentile {4:0.000} ms (goal < {5} ms)",
            Side * Side, Triggers, median, MeasuredSteps, p99, StepGoalMs));
        output.WriteLine(string.Format(inv, "physics step allocates {0:0.#} bytes in steady state; {1} trigger enters measured", perStep, counter.Enters));
        output.WriteLine(string.Format(inv, "first step, bringing {0} colliders into the physics world: {1:0.00} ms", physics.ColliderCount, joinMs));
        return new Result(median, p99, perStep, joinMs, counter.Enters);
    }

    private static void Check(bool ok, string problem)
    {
        if (!ok) throw new InvalidOperationException("The physics benchmark measured the wrong thing: " + problem + ".");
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
