using System.Runtime.CompilerServices;

namespace Platform.Rendering;

/// <summary>
/// The trails, particle emitters and world labels of one world, for the window to draw. Each component adds itself
/// when it is created and leaves when it is destroyed, so the window walks these lists instead of the scene tree.
/// </summary>
public sealed class Effects
{
    private static readonly ConditionalWeakTable<World, Effects> table = new();

    public ComponentList<TrailRenderer> Trails { get; } = new();

    public ComponentList<ParticleBurst> Particles { get; } = new();

    public ComponentList<WorldText> Texts { get; } = new();

    public static Effects For(World world) => table.GetValue(world, static _ => new Effects());
}
