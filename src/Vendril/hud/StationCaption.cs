using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// Shows the caption while the camera is away from the worker looking at the next station, so the visit reads as a
/// preview of where the line must go; a marker bobs over the station itself.
/// </summary>
public sealed class StationCaption : Component
{
    public const string Text = "Next station";

    // Scene settings: the camera tracer and the caption's object (hidden while the camera follows the worker).
    internal CameraTracer? tracer;
    internal GameObject? caption;

    // Optional: an arrow, inside the caption, placed over the station on screen.
    internal Platform.UI.RectTransform? marker;

    /// <summary>Height over the station's foot at which the marker points.</summary>
    public const float MarkerHeight = 1.9f;

    private float phase;

    public bool IsShowing => caption is { ActiveSelf: true };

    protected override void OnStart()
    {
        if (tracer is null || caption is null) Platform.Log.Error("The station caption needs its camera tracer and caption set in the scene.", this);
        caption?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (tracer is null || caption is null) return;
        var target = tracer.Target;
        // Away on a station's visit: not while it holds the wreck in view.
        var away = target is not null && !tracer.Holding && tracer.Player is { } worker && target != worker.Transform;
        if (caption.ActiveSelf != away) caption.SetActive(away);
        if (!away || marker is null || tracer.Camera is not { } camera) return;
        phase += Time.DeltaTime * 2f;
        phase -= MathF.Floor(phase);
        var size = World.ScreenSize;
        if (Projection.WorldToScreen(camera, target!.Position + new Vector3(0, MarkerHeight, 0), size) is not { } px) return;
        marker.Position = Platform.UI.Screen.ToWindow(px, size.Y) + new Vector2(0, 12 * MathF.Sin(phase * MathF.Tau));
    }
}
