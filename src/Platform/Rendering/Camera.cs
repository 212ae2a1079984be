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
    public static Camera? Main(World world) => world.FindFirst<Camera>();
}

/// <summary>A directional light along the object's forward axis, with an ambient term for the shade side.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.55f);
}
