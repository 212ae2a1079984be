using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Vendril;

/// <summary>
/// Shows the way to the next station while it is out of the picture: a small round sign at the edge of the screen,
/// on the line from the middle of the screen towards the station, with an arrow pointing off that edge. It keeps
/// below the labels at the top of the screen and goes while the station is in view, once the level is cleared and
/// once the level has its result.
/// </summary>
[RunIn(LateStage.Present)]
public sealed class StationPointer : Component
{
    /// <summary>Height over the station's cell of the point that must be in view, in units.</summary>
    public const float StationHeight = 1f;

    /// <summary>How far the sign keeps from the edges, in reference pixels of the screen canvas: more at the top, where the labels are.</summary>
    public const float EdgeInset = 100f, TopInset = 330f;

    public const string Right = "\u2192", Left = "\u2190", Up = "\u2191", Down = "\u2193";

    // Scene settings: the stage controller, the camera, the sign (a rect on the screen canvas) and its arrow.
    internal FieldManager? stage;
    internal Camera? camera;
    internal RectTransform? sign;
    internal UiText? arrow;

    // Optional: the worker, whose result ends the pointing.
    internal Player? player;

    /// <summary>True while the sign shows.</summary>
    public bool IsShowing => sign is { GameObject.ActiveSelf: true };

    protected override void OnStart()
    {
        if (stage is null || camera is null || sign is null || arrow is null)
            Platform.Log.Error("The station pointer needs its stage controller, camera, sign and arrow set in the scene.", this);
        sign?.GameObject.SetActive(false);
    }

    // In the late phase, after the camera has moved for this frame.
    protected override void OnLateUpdate()
    {
        if (stage is null || camera is null || sign is null || arrow is null) return;
        var station = stage.IsCleared || player is { Stopped: true } ? null : stage.CurrentZone?.Station;
        var place = station is null ? null : Place(station.Transform.Position + new Vector3(0, StationHeight, 0));
        sign.GameObject.SetActive(place is not null);
        if (place is not { } p) return;
        sign.Position = p.At;
        arrow.Text = p.Arrow;
    }

    /// <summary>Where the sign goes for a point out of view (UI space, y up) and its arrow; null while the point is in view.</summary>
    private (Vector2 At, string Arrow)? Place(Vector3 point)
    {
        var size = World.ScreenSize;
        if (size.X <= 0 || size.Y <= 0) return null;
        var scale = MathF.Min(size.X / ScreenContent.ReferenceResolution.X, size.Y / ScreenContent.ReferenceResolution.Y);
        // The box in which the sign's middle stays, in window pixels (y down), inside the safe area.
        var safe = Platform.UI.Screen.ToWindow(Platform.UI.Screen.SafeArea(World), size.Y);
        var min = new Vector2(safe.X + EdgeInset * scale, safe.Y + TopInset * scale);
        var max = new Vector2(safe.X + safe.Width - EdgeInset * scale, safe.Y + safe.Height - EdgeInset * scale);
        if (max.X <= min.X || max.Y <= min.Y) return null;
        var middle = (min + max) / 2;
        var half = (max - min) / 2;
        Vector2 way;
        if (Projection.WorldToScreen(camera!, point, size) is { } px)
        {
            if (px.X >= 0 && px.Y >= 0 && px.X <= size.X && px.Y <= size.Y) return null;
            way = px - middle;
        }
        else
        {
            // Behind the camera: the way to it across the picture, from the camera's own right and up.
            var eye = camera!.Transform;
            var v = point - eye.Position;
            way = new Vector2(Vector3.Dot(v, eye.Right), -Vector3.Dot(v, eye.Up));
            if (way.LengthSquared() < 1e-8f) return null;
        }

        // Along the line from the box's middle towards the point, to the box's edge.
        var t = MathF.Min(way.X == 0 ? float.MaxValue : half.X / MathF.Abs(way.X), way.Y == 0 ? float.MaxValue : half.Y / MathF.Abs(way.Y));
        var at = middle + way * MathF.Min(t, 1);
        var across = MathF.Abs(way.X) * half.Y > MathF.Abs(way.Y) * half.X;
        var glyph = across ? (way.X > 0 ? Right : Left) : (way.Y > 0 ? Down : Up);
        return (Platform.UI.Screen.ToWindow(at, size.Y), glyph);
    }
}
