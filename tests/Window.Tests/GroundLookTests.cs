using System.Numerics;
using Platform;
using Platform.Rendering;
using Vendril;

namespace Window.Tests;

/// <summary>The grass of the field seen far off, where its facets are thinner than a pixel.</summary>
public sealed class GroundLookTests
{
    [Fact]
    public void Far_off_the_seams_between_grass_cells_show_no_dark_specks()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        // The terrain's own grass, over a wide open field.
        var open = new bool[81, 90];
        for (var x0 = 0; x0 < 81; x0 += TerrainLooks.PatchSize)
            for (var z0 = 0; z0 < 90; z0 += TerrainLooks.PatchSize)
            {
                var mesh = TerrainLooks.Build(open, (_, _) => true, x0, z0, "Grass")!;
                var go = new GameObject(world, $"Grass {x0},{z0}");
                go.Transform.Position = new Vector3(x0 - 40, 0, z0);
                go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = new Material("Field vertex colours", Color.White); });
            }
        var background = new Color(0.2f, 0.2f, 0.9f);
        WindowScene.Camera(world, new Vector3(0.3f, 5, -6), new Vector3(0.3f, 0, 30), background).GetComponent<Camera>()!.Far = 200;
        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(56, 35, 0);
        sun.AddComponent<Light>(l => l.Intensity = 1.05f);

        var (exit, picture) = WindowScene.Shoot(world, 480, 320);

        Assert.Equal(0, exit);
        Assert.NotNull(picture);
        var greens = new List<float>();
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture[x, y];
                if (c.B < 0.6f) greens.Add(c.G); // not the background
            }
        Assert.True(greens.Count > picture.Width * picture.Height / 3, $"only {greens.Count} pixels of grass");
        greens.Sort();
        var median = greens[greens.Count / 2];
        var darkest = greens[0];
        // The tint is soft: nothing near black between the facets, however thin they get.
        Assert.True(darkest > median * 0.7f, $"a speck of {darkest} in grass of {median}");
    }
}
