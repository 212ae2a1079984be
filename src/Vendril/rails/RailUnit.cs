using System.Numerics;
using Platform;

namespace Vendril;

/// <summary>
/// Marks the scene object of one rail piece model; the piece shows while that object is active. Each time it shows,
/// the piece lands with a short squash: flattened and widened, a small stretch back, and at rest after
/// <see cref="PopTime"/> seconds, exactly at the scale it was made with. The rail itself (where the train runs)
/// never moves; only the model is squashed. Only a squashing piece is updated: a level holds tens of thousands of
/// pieces, nearly all of them hidden or at rest.
/// </summary>
public sealed class RailUnit : Component
{
    /// <summary>Seconds the squash of a new piece lasts.</summary>
    public const float PopTime = 0.15f;

    private Vector3 rest = Vector3.One;
    private float age = PopTime;

    /// <summary>True while the piece is still squashing into shape.</summary>
    public bool Popping => age < PopTime;

    protected override void OnCreate()
    {
        rest = Transform.LocalScale;
        NeedsUpdate = false;
    }

    protected override void OnEnabled()
    {
        age = 0;
        Transform.LocalScale = rest * Squash(0);
        NeedsUpdate = true;
    }

    protected override void OnDisabled()
    {
        age = PopTime;
        Transform.LocalScale = rest;
        NeedsUpdate = false;
    }

    protected override void OnUpdate()
    {
        if (age < PopTime)
        {
            age += Time.DeltaTime;
            Transform.LocalScale = age >= PopTime ? rest : rest * Squash(age / PopTime);
        }
        if (age >= PopTime) NeedsUpdate = false;
    }

    /// <summary>Scale factors at share <paramref name="t"/> of the squash: flat at 0, a slight stretch, then 1.</summary>
    internal static Vector3 Squash(float t)
    {
        var s = (1 - t) * (1 - t) * MathF.Cos(1.5f * MathF.PI * t);
        return new Vector3(1 + 0.2f * s, 1 - 0.45f * s, 1 + 0.2f * s);
    }
}
