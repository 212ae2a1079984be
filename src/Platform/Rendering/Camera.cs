namespace Platform.Rendering;

/// <summary>A perspective camera at the object's placement, looking along its forward axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 200f;

    public Color Background { get; set; } = Color.Hex("#9ED9F0");

    /// <summary>The first active camera is the one the window shows.</summary>
    public static Camera? Main(World world) => world.Cameras.Count > 0 ? world.Cameras[0] : null;

    protected override void OnEnabled() => World.Register(this);

    protected override void OnDisabled() => World.Unregister(this);
}

/// <summary>A directional light along the object's forward axis, with an ambient term for the shade side.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.55f);

    /// <summary>Casts shadows from a shadow map of the area the camera looks at (costly on software renderers).</summary>
    public bool Shadows { get; set; }

    /// <summary>Half the width of the square, centred where the camera looks, in which shadows are cast.</summary>
    public float ShadowDistance { get; set; } = 12f;

    /// <summary>Share of the light taken away in shadow (0: none, 1: ambient only).</summary>
    public float ShadowStrength { get; set; } = 0.6f;

    /// <summary>The light the scene is lit by: the first active one.</summary>
    public static Light? Main(World world) => world.Lights.Count > 0 ? world.Lights[0] : null;

    protected override void OnEnabled() => World.Register(this);

    protected override void OnDisabled() => World.Unregister(this);
}
