namespace Platform.Rendering;

/// <summary>
/// How a surface looks: a main colour (alpha below 1 draws it see-through, after the opaque objects) and whether
/// the light shades it. Shared by many renderers unless a renderer asks for its own instance.
/// </summary>
public sealed class Material
{
    private static int nextId;

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Lit by the directional light (true) or drawn in its flat colour (false, for effects and ghosts).</summary>
    public bool Lit { get; set; } = true;

    /// <summary>Adds light of its own colour, for flames and glows.</summary>
    public float Emission { get; set; }

    public bool IsTransparent => Color.A < 0.999f;

    public Material Clone(string? name = null) => new(name ?? Name + " (instance)", Color) { Lit = Lit, Emission = Emission };

    public override string ToString() => Name;
}
