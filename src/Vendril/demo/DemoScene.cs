using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.Tweening;
using R3;

namespace Vendril;

/// <summary>
/// A small scene that shows the engine at work without the game: a camera and a light over a ground tile, boxes
/// that bob, spin, pulse and change colour with tweens, and a director whose game-time timers log a line and drop
/// a crate every two seconds. <c>vendril --headless --seconds 5 --scene Demo</c> runs it.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(World world)
    {
        _ = world;
        var box = DemoMeshes.Box();

        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 7, -9);
        camera.Transform.LookAt(new Vector3(0, 0.5f, 0));
        camera.AddComponent<Camera>().FieldOfView = 50;

        var light = new GameObject("Light");
        light.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        light.AddComponent<Light>();

        Box("Ground", box, Color.Hex("#7CC66B"), new Vector3(0, -0.1f, 0), new Vector3(8, 0.2f, 8));

        var bobber = Box("Bobber", box, Color.Hex("#E8734A"), new Vector3(-2.5f, 0.5f, 0), Vector3.One);
        bobber.Transform.LocalMoveBy(new Vector3(0, 1.2f, 0), 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var spinner = Box("Spinner", box, Color.Hex("#4A90E2"), new Vector3(0, 0.5f, 0), Vector3.One);
        var yaw = 0f;
        Tweens.To(() => yaw, v => { yaw = v; spinner.Transform.LocalEulerAngles = new Vector3(0, v, 0); }, 360f, 3f)
            .SetEase(Ease.Linear).SetLoops(-1).SetTarget(spinner);

        var pulser = Box("Pulser", box, Color.Hex("#F5C542"), new Vector3(2.5f, 0.5f, 0), Vector3.One);
        var pulse = Tweens.Sequence();
        pulse.Append(pulser.Transform.ScaleTo(1.35f, 0.4f).SetEase(Ease.OutBack));
        pulse.Append(pulser.Transform.ScaleTo(1f, 0.4f).SetEase(Ease.InOutQuad));
        pulse.AppendInterval(0.4f);
        pulse.SetLoops(-1).SetTarget(pulser);

        var renderer = pulser.GetComponent<MeshRenderer>()!;
        Tweens.To(() => renderer.Material.Color, c => renderer.Material.Color = c, Color.Hex("#D94F8C"), 1.2f)
            .SetLoops(-1, LoopType.Yoyo).SetTarget(pulser);

        var director = new GameObject("Director").AddComponent<DemoDirector>();
        director.Crate = new Prototype("Crate", parent =>
            Box("Crate", box, Color.Hex("#A0673A"), Vector3.Zero, new Vector3(0.6f), parent));
    }

    internal static GameObject Box(string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, Transform? parent = null)
    {
        var g = new GameObject(name, parent);
        g.Transform.LocalPosition = position;
        g.Transform.LocalScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(name, color);
        return g;
    }
}

/// <summary>Runs the demo's timers: all on game time, so a headless run at any speed sees the same timeline.</summary>
public sealed class DemoDirector : Component
{
    public const float DropEvery = 2f;

    /// <summary>The prototype of the crate that drops; set by the scene.</summary>
    public Prototype? Crate { get; set; }

    public int Dropped { get; private set; }

    protected override void OnStart()
    {
        Observable.Timer(TimeSpan.FromSeconds(1.5))
            .Subscribe(_ => Platform.Log.Info($"The demo timer fired at {Time.Time:0.00} s of game time.", this))
            .AddTo(this);
        Observable.Interval(TimeSpan.FromSeconds(DropEvery)).Subscribe(_ => Drop()).AddTo(this);
    }

    private void Drop()
    {
        if (Crate is null) return;
        var crate = World.Instantiate(Crate, Transform);
        var x = (float)(World.Random.NextDouble() * 6 - 3);
        crate.Transform.Position = new Vector3(x, 5, 2);
        Dropped++;
        crate.Transform.MoveTo(new Vector3(x, 0.3f, 2), 0.9f).SetEase(Ease.OutBounce)
            .OnComplete(() => GameObject.Destroy(crate, 1.5f));
    }
}

/// <summary>A unit cube with flat faces, until the game's mesh library takes over.</summary>
internal static class DemoMeshes
{
    public static Mesh Box()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // Two axes across the face, chosen so that (a, b, n) is right-handed and the corners go round it.
            var a = new Vector3(n.Y, n.Z, n.X);
            var b = Vector3.Cross(n, a);
            var first = (ushort)vertices.Count;
            foreach (var (s, t) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                vertices.Add((n + a * s + b * t) * 0.5f);
                normals.Add(n);
            }
            indices.AddRange(new[] { first, (ushort)(first + 1), (ushort)(first + 2), first, (ushort)(first + 2), (ushort)(first + 3) });
        }
        return new Mesh("DemoBox", vertices.ToArray(), normals.ToArray(), indices.ToArray());
    }
}
