using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A soft dark patch on the ground under the object, a cheap shadow for the things that move (the worker, loads in
/// flight, the train). It stays flat on the ground at <see cref="GroundHeight"/> whatever the object's height and
/// turn, and grows fainter and smaller as the object rises. It lives on a child object made at creation, so it shows
/// and hides with the object.
/// </summary>
[RunIn(LateStage.Follow)]
public sealed class BlobShadow : Component
{
    private static Mesh? disc;
    private Transform? shadow;
    private MeshRenderer? renderer;

    public float Radius { get; set; } = 0.45f;

    /// <summary>Alpha of the patch's centre when the object stands on the ground.</summary>
    public float Opacity { get; set; } = 0.35f;

    /// <summary>World height of the ground the patch lies on (a hair above it, so it is not lost in the ground).</summary>
    public float GroundHeight { get; set; }

    /// <summary>Height above the ground at which the patch has faded out.</summary>
    public float FadeHeight { get; set; } = 4f;

    public Transform? Patch => shadow;

    private const float Lift = 0.015f;

    protected override void OnCreate()
    {
        disc ??= MeshFactory.SoftDisc(1f, 16);
        var go = new GameObject(World, Name + " shadow", Transform);
        shadow = go.Transform;
        renderer = go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = disc;
            r.CastShadows = false;
            r.Material = new Material(Name + " shadow", Color.Black.WithAlpha(Opacity)) { Lit = false };
        });
        Place();
    }

    protected override void OnLateUpdate() => Place();

    private void Place()
    {
        if (shadow is null || renderer is null) return;
        var p = Transform.Position;
        var height = MathF.Max(0, p.Y - GroundHeight);
        var k = FadeHeight > 0 ? Math.Clamp(1 - height / FadeHeight, 0, 1) : 1;
        shadow.Position = new Vector3(p.X, GroundHeight + Lift, p.Z);
        shadow.Rotation = Quaternion.Identity;
        // The patch is a child: undo the object's scale so that the patch keeps its own size.
        var parentScale = Transform.LossyScale;
        var size = Radius * (0.6f + 0.4f * k);
        shadow.LocalScale = new Vector3(size / NonZero(parentScale.X), 1 / NonZero(parentScale.Y), size / NonZero(parentScale.Z));
        var c = renderer.Material.Color;
        var alpha = Opacity * k;
        if (c.A != alpha) renderer.Material.Color = c.WithAlpha(alpha);
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1e-6f : v;
}
