using System.Numerics;
using Platform;
using Platform.Physics;
using R3;

namespace Vendril;

/// <summary>
/// The train in the scene: its cars (front first, at most two) and its explosion. It owns the run that moves the
/// cars along the line and plays the crash: the explosion comes on and stays upright, and the leading car is thrown
/// off the track by the physics for one second, then frozen where it lies.
/// </summary>
public sealed class Train : Component
{
    /// <summary>Speed change of the leading car across the track at the crash, in units per second.</summary>
    public const float CrashSpeed = 10f;

    /// <summary>Roll given to the leading car at the crash, in radians per second.</summary>
    public const float CrashRoll = 10f;

    /// <summary>How long the wreck is left to the physics before it freezes, in seconds.</summary>
    public const float CrashTime = 1f;

    private readonly List<GameObject> cargos = new();
    private FieldManager.TrainManager? trainManager;
    private GameObject? explosion;
    private bool crashed;

    /// <summary>The cars, front first; car 0 leads and carries the rigid body.</summary>
    public IReadOnlyList<GameObject> Cargos => cargos;

    /// <summary>The run of this train; exists from the component's creation on.</summary>
    public FieldManager.TrainManager TrainManager =>
        trainManager ?? throw new InvalidOperationException("The train run is made when the train is created.");

    /// <summary>The explosion effect, inactive until the crash; set in the scene.</summary>
    public GameObject? Explosion { get => explosion; set => explosion = value; }

    /// <summary>Scene setting: adds a car behind the ones already set.</summary>
    public void AddCargo(GameObject car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (cargos.Count == FieldManager.TrainManager.MaxCars)
            throw new InvalidOperationException($"A train runs with at most {FieldManager.TrainManager.MaxCars} cars.");
        cargos.Add(car);
    }

    /// <summary>True once the crash effect has started.</summary>
    public bool Crashed => crashed;

    protected override void OnCreate()
    {
        // Made here, before any start hook, so the stage controller finds the run at its level start and this
        // subscription comes before its game-over one.
        trainManager = new FieldManager.TrainManager(this);
        trainManager.OnCrash.Subscribe(this, static (_, self) => self.Crash()).AddTo(this);
    }

    /// <summary>Engine-log errors of a train whose scene lacks a setting, each reported once at start.</summary>
    public const string MissingCar = "The train needs at least one car set in the scene.";
    public const string MissingExplosion = "The train has no explosion set in the scene; its crash shows none.";
    public const string MissingRigidbody = "The leading car has no rigid body, so the train cannot crash.";

    protected override void OnStart()
    {
        if (cargos.Count == 0) Platform.Log.Error(MissingCar, this);
        else if (cargos[0].GetComponent<Rigidbody>() is null) Platform.Log.Error(MissingRigidbody, this);
        if (explosion is null) Platform.Log.Error(MissingExplosion, this);
    }

    private void Crash()
    {
        if (cargos.Count == 0) throw new ArgumentOutOfRangeException(nameof(Cargos), "The train has no car to crash.");
        crashed = true;
        if (explosion is not null && !explosion.IsDestroyed)
        {
            explosion.SetActive(true);
            explosion.Transform.Rotation = Quaternion.Identity;
        }

        var car = cargos[0];
        var body = car.GetComponent<Rigidbody>();
        // Reported at start.
        if (body is null) return;
        body.IsKinematic = false;
        body.AddForce(car.Transform.Forward * CrashSpeed, ForceMode.VelocityChange);
        body.AddTorque(car.Transform.Right * CrashRoll, ForceMode.VelocityChange);
        Observable.Timer(TimeSpan.FromSeconds(CrashTime))
            .Subscribe(body, static (_, b) => { if (!b.IsDestroyed) b.IsKinematic = true; })
            .AddTo(this);
    }

    // The wreck tumbles in the physics steps, after the update phase; holding the effect upright here, after them,
    // keeps it upright in every drawn frame. The models ride the drawn bends after the frame's timed moves.
    protected override void OnLateUpdate()
    {
        FollowBends();
        if (!crashed || explosion is null || explosion.IsDestroyed) return;
        explosion.Transform.Rotation = Quaternion.Identity;
    }

    private void FollowBends()
    {
        var line = trainManager?.Line;
        for (var i = 0; i < cargos.Count; i++)
        {
            var car = cargos[i];
            if (car.IsDestroyed) continue;
            var model = car.Transform.Find(CarOnBend.ModelName);
            if (model is null) continue;
            // The wreck is the physics' now: its model sits square on it.
            var pose = line is null || (i == 0 && crashed) ? null
                : CarOnBend.Pose(line.Rails, trainManager!.TargetRailIndex - i, car.Transform.Position);
            if (pose is { } p)
            {
                model.Position = p.Position;
                model.Rotation = p.Rotation;
            }
            else
            {
                model.LocalPosition = Vector3.Zero;
                model.LocalRotation = Quaternion.Identity;
            }
        }
    }
}
