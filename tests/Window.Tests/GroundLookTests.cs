using System.Numerics;
using Platform;
using Platform.Rendering;
using Vendril;

namespace Window.Tests;

/// <summary>The grass of the field seen far off, where the seams between cells are thinner than a pixel.</summary>
public sealed class GroundLookTests
{
    [Fact]
    public void Far_off_the_seams_between_grass_cells_show_no_dark_specks()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        // The cell prototype's own grass tile, laid over a wide field.
        var cell = world.Instantiate(CellContent.Create(TreeContent.Create(), StationContent.Create()));
        cell.SetActive(false);
        var tile = cell.Transform.Find("Ground")!.GameObject.GetComponent<MeshRenderer>()!;
        for (var x = -40; x <= 40; x++)
        for (var z = 0; z < 90; z++)
        {
            var go = new GameObject(world, $"Grass {x},{z}");
            go.Transform.Position = new Vector3(x, 0, z);
            go.AddComponent<MeshRenderer>(r => { r.Mesh = tile.Mesh; r.SharedMaterial = tile.SharedMaterial; });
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
        // The seams are a shade darker than the grass (their bevels turn from the sun), never near black.
        Assert.True(darkest > median * 0.7f, $"a speck of {darkest} in grass of {median}");
    }
}
