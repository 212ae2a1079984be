using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A ribbon left behind a moving object: the object's world positions of the last <see cref="Lifetime"/> seconds of
/// game time, drawn as a band facing the camera that narrows and fades from <see cref="Color"/> at the object to
/// <see cref="EndColor"/> at the tail. Positions are sampled in the late update, after the frame's motion.
/// </summary>
[RunIn(LateStage.Present)]
public sealed class TrailRenderer : Component
{
    private readonly List<TrailPoint> points = new();

    /// <summary>How long a point stays in the trail, in seconds.</summary>
    public float Lifetime { get; set; } = 0.4f;

    public float Width { get; set; } = 0.2f;

    /// <summary>Width at the tail as a share of <see cref="Width"/>.</summary>
    public float EndWidthScale { get; set; } = 0.2f;

    public Color Color { get; set; } = Color.White.WithAlpha(0.8f);

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>A new point is added once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    /// <summary>While false no new points are added; the old ones still fade away.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Points from the tail (oldest) to the head (newest).</summary>
    public IReadOnlyList<TrailPoint> Points => points;

    public void Clear() => points.Clear();

    protected override void OnCreate() => Effects.For(World).Trails.Add(this);

    protected override void OnDestroy() => Effects.For(World).Trails.Remove(this);

    // A trail that was switched off and on again starts afresh instead of drawing a streak to the new place.
    protected override void OnEnabled() => points.Clear();

    protected override void OnLateUpdate()
    {
        var now = World.Clock.Time;
        var drop = 0;
        while (drop < points.Count && now - points[drop].Time >= Lifetime) drop++;
        if (drop > 0) points.RemoveRange(0, drop);
        if (!Emitting) return;

        var p = Transform.Position;
        if (points.Count == 0 || Vector3.Distance(points[^1].Position, p) >= MinVertexDistance)
            points.Add(new TrailPoint(p, now));
    }

    /// <summary>
    /// Writes the ribbon as a triangle strip, two vertices a point from tail to head, each pair spread across the
    /// line of the trail and the view towards <paramref name="cameraPosition"/>. Returns the number of vertices.
    /// </summary>
    public int BuildRibbon(Vector3 cameraPosition, List<RibbonVertex> into)
    {
        into.Clear();
        var n = points.Count;
        if (n < 2) return 0;
        var now = World.Clock.Time;
        for (var i = 0; i < n; i++)
        {
            var p = points[i].Position;
            var along = points[Math.Min(i + 1, n - 1)].Position - points[Math.Max(i - 1, 0)].Position;
            var toCamera = cameraPosition - p;
            var side = Vector3.Cross(along, toCamera);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
            if (side.LengthSquared() < 1e-12f) side = Vector3.UnitX;
            side = Vector3.Normalize(side);
            var age = Lifetime > 0 ? (float)Math.Clamp((now - points[i].Time) / Lifetime, 0, 1) : 1f;
            var half = Width * 0.5f * (1 + (EndWidthScale - 1) * age);
            var c = Color.Lerp(Color, EndColor, age);
            into.Add(new RibbonVertex(p - side * half, c));
            into.Add(new RibbonVertex(p + side * half, c));
        }
        return into.Count;
    }
}

public readonly record struct TrailPoint(Vector3 Position, double Time);

public readonly record struct RibbonVertex(Vector3 Position, Color Color);
