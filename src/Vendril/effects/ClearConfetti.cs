using System.Numerics;
using Platform;
using Platform.Rendering;
using R3;
using Vendril.Dispatcher;

namespace Vendril;

/// <summary>
/// The celebration of a cleared level: a burst of confetti in five colours thrown up over the last station, or over
/// the worker when the field has no station. Only looks: the burst draws on the effects' own random numbers.
/// </summary>
public sealed class ClearConfetti : Component
{
    /// <summary>Height above the station's foot (or the worker's) the confetti leaves from.</summary>
    public const float Height = 3f;

    private static readonly string[] colours = { "#FF5A5F", "#FFC145", "#3DDC97", "#4EA8FF", "#B47CFF" };

    private readonly List<ParticleBurst> bursts = new();

    /// <summary>The field whose clear this celebrates; found in the scene when not set.</summary>
    public FieldManager? Field { get; set; }

    /// <summary>Where the worker stands; the fallback when there is no station.</summary>
    public Transform? Worker { get; set; }

    /// <summary>The coloured emitters, one per colour.</summary>
    public IReadOnlyList<ParticleBurst> Bursts => bursts;

    /// <summary>Times the confetti has been thrown.</summary>
    public int Fired { get; private set; }

    public static ClearConfetti Create(World world, Transform? worker)
    {
        ArgumentNullException.ThrowIfNull(world);
        var go = new GameObject(world, "Clear confetti");
        var confetti = go.AddComponent<ClearConfetti>();
        confetti.Worker = worker;
        foreach (var hex in colours)
        {
            var p = new GameObject($"Confetti {hex}", go.Transform).AddComponent<ParticleBurst>();
            p.PlayOnEnable = false;
            p.BurstCount = 18;
            p.Lifetime = 1.8f;
            p.LifetimeSpread = 0.35f;
            p.StartSpeed = 7f;
            p.SpeedSpread = 0.5f;
            p.SpreadAngle = 65f;
            p.Gravity = new Vector3(0, -6f, 0);
            p.Drag = 1.4f;
            p.EmitRadius = 0.3f;
            p.StartSize = 0.2f;
            p.EndSize = 0.15f;
            p.Color = Color.Hex(hex);
            p.Emission = 0.25f;
            p.MaxParticles = 64;
            confetti.bursts.Add(p);
        }
        return confetti;
    }

    protected override void OnStart()
    {
        Field ??= World.FindFirst<FieldManager>();
        StageDispatcher.Instance.OnClear.Subscribe(this, static (_, self) => self.Fire()).AddTo(this);
    }

    /// <summary>Throws the confetti now, over the last station (or the worker).</summary>
    public void Fire()
    {
        var over = Field?.CurrentZone?.Station?.Transform ?? Worker;
        if (over is not null && !over.GameObject.IsDestroyed) Transform.Position = over.Position + new Vector3(0, Height, 0);
        foreach (var b in bursts) b.Emit(b.BurstCount);
        Fired++;
    }
}
