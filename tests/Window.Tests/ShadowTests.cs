using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Window.Tests;

public sealed class ShadowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_shadows_on_pillars_darken_the_ground_on_their_side_away_from_the_light(bool shadows)
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var camera = WindowScene.Camera(world, new Vector3(0, 4, -5), new Vector3(0, 0, 2)).GetComponent<Camera>()!;
        var sun = new GameObject(world, "Sun");
        sun.Transform.EulerAngles = new Vector3(60, 90, 0); // down and towards +x
        sun.AddComponent<Light>(l => { l.Shadows = shadows; l.ShadowStrength = 1; l.Ambient = new Color(0.3f, 0.3f, 0.3f); });
        WindowScene.Box(world, "Ground", new Vector3(0, -0.05f, 2), new Color(0.8f, 0.8f, 0.8f), new Vector3(10, 0.1f, 10));
        WindowScene.Box(world, "Pillar", new Vector3(0, 1, 2), Color.White, new Vector3(0.6f, 2, 0.6f));
        WindowScene.Box(world, "Pillar 2", new Vector3(0, 1, 2.6f), Color.White, new Vector3(0.6f, 2, 0.6f));

        var (exit, picture) = WindowScene.Shoot(world, 320, 240);

        Assert.Equal(0, exit);
        var screen = new Vector2(320, 240);
        float Ground(float x) { var p = Projection.WorldToScreen(camera, new Vector3(x, 0, 2.3f), screen)!.Value; return picture![(int)p.X, (int)p.Y].G; }
        var away = Ground(1.0f);   // in the pillars' shadow: 2 high, the light 60° down, so it reaches x = 1.45
        var facing = Ground(-1.2f); // in the light
        if (shadows) Assert.True(away < facing * 0.75f, $"the ground behind the pillars is {away}, in the light {facing}");
        else Assert.Equal(facing, away, 0.06f); // only the rim light differs a little across the ground
    }
}
