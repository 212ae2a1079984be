using System.Numerics;
using Platform;
using R3;

namespace Vendril;

/// <summary>
/// A short, decaying shake of the game camera when the train crashes. The shake is laid over the picture only: it
/// is added after the tracer has placed the camera and taken off again at the start of the next frame, so the
/// tracer always works from its own position and the camera ends exactly where the tracer has it. Off with
/// <see cref="PlayerSettings.ReduceMotion"/>.
/// </summary>
[RunIn(LateStage.Present)]
public sealed class CameraShake : Component
{
    /// <summary>Seconds the shake lasts.</summary>
    public const float Duration = 0.4f;

    /// <summary>Largest offset, world units, at the start of the shake.</summary>
    public const float Amplitude = 0.35f;

    private float left;
    private bool shaken;
    private Vector3 rest;

    /// <summary>The train whose crash shakes the camera; found in the scene when not set.</summary>
    public Train? Train { get; set; }

    /// <summary>True while a shake runs.</summary>
    public bool Shaking => left > 0;

    /// <summary>The offset laid over the camera this frame (zero when still).</summary>
    public Vector3 Offset { get; private set; }

    protected override void OnStart()
    {
        Train ??= World.FindFirst<FieldManager>()?.train;
        Train?.TrainManager.OnCrash.Subscribe(this, static (_, self) => self.Shake()).AddTo(this);
    }

    /// <summary>Starts a shake, unless the player has asked for reduced motion.</summary>
    public void Shake()
    {
        if (PlayerSettings.ReduceMotion) return;
        left = Duration;
    }

    // Before anything of this frame moves the camera: back where the tracer left it.
    protected override void OnUpdate() => Restore();

    protected override void OnLateUpdate()
    {
        Offset = Vector3.Zero;
        if (left <= 0) return;
        if (PlayerSettings.ReduceMotion) { left = 0; return; }
        left = MathF.Max(0, left - Time.DeltaTime);
        if (left <= 0) return;
        var age = Duration - left;
        var fade = left / Duration;
        var wave = MathF.Tau * age;
        var t = Transform;
        Offset = Amplitude * fade * fade * (MathF.Sin(wave * 19f) * t.Right + 0.6f * MathF.Sin(wave * 23f + 1f) * t.Up);
        rest = t.Position;
        t.Position = rest + Offset;
        shaken = true;
    }

    private void Restore()
    {
        Offset = Vector3.Zero;
        if (!shaken) return;
        shaken = false;
        Transform.Position = rest;
    }
}
