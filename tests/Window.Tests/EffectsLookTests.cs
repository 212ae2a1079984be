/*
 * Builds one scene holding every effect, takes a single picture of it half a second in, and looks
 * for each effect by its colour. Expected places come from projecting the objects' world positions
 * through the same camera at the picture's size. The colours are therefore chosen to be told
 * apart, and the boxes are unlit so that their shades can be worked out.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Window.Tests;

/// <summary>Particles, trails, blob shadows, see-through meshes and world labels appear on screen where their objects are.</summary>
public sealed class EffectsLookTests
{
    /// <summary>
    /// Moves at a steady speed in world time: 3.4 units a second for 0.5 seconds gives the axe's
    /// 1.7 units.
    /// </summary>
    private sealed class Mover : Component
    {
        public Vector3 Velocity;

        protected override void OnUpdate() => Transform.Position += Velocity * World.Clock.DeltaTime;
    }

    [Fact]
    public void Effects_labels_and_shadows_draw_at_their_objects_and_glass_blends_with_what_is_behind()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        var camera = WindowScene.Camera(world, new Vector3(0, 2, -6), new Vector3(0, 0.5f, 0), new Color(0.5f, 0.5f, 0.5f)).GetComponent<Camera>()!;
        WindowScene.Sun(world);
        // Its top face lies at height 0, where the shadow is sampled below.
        WindowScene.Box(world, "Ground", new Vector3(0, -0.05f, 1), new Color(0.6f, 0.6f, 0.6f), new Vector3(8, 0.1f, 8), lit: false);
        WindowScene.Box(world, "Blue", new Vector3(0, 0.5f, 3), Color.Blue, lit: false);
        WindowScene.Box(world, "Floating", new Vector3(1.2f, 1f, -1.5f), new Color(0.6f, 0.6f, 0.6f), new Vector3(0.4f), lit: false)
            .AddComponent<BlobShadow>(b => { b.Radius = 0.5f; b.Opacity = 0.5f; b.FadeHeight = 4; });
        WindowScene.Box(world, "Glass", new Vector3(0, 0.5f, 1), Color.White.WithAlpha(0.5f), new Vector3(1.2f), lit: false);

        var sparks = new GameObject(world, "Sparks");
        sparks.Transform.Position = new Vector3(2.2f, 1.4f, 0);
        // Without speed or gravity the particles stay on the emitter, and a long life without
        // fading keeps them bright, so their centre must be the object's position.
        sparks.AddComponent<ParticleBurst>(b =>
        {
            b.BurstCount = 5; b.StartSpeed = 0; b.SpeedSpread = 0; b.Gravity = Vector3.Zero; b.Lifetime = 10;
            b.StartSize = b.EndSize = 0.4f; b.Color = new Color(1, 1, 0); b.FadeOut = false;
        });

        var axe = new GameObject(world, "Axe");
        axe.Transform.Position = new Vector3(-2.5f, 0.1f, -1);
        axe.AddComponent<Mover>(m => m.Velocity = new Vector3(3.4f, 0, 0));
        // The trail outlives the half second of the run, so none of the path has expired, and
        // equal widths and colours at both ends make it an even band.
        axe.AddComponent<TrailRenderer>(t => { t.Lifetime = 2; t.Width = 0.3f; t.EndWidthScale = 1; t.Color = t.EndColor = new Color(1, 0, 1); });

        var label = new GameObject(world, "Label");
        label.Transform.Position = new Vector3(-2.2f, 1.4f, 0);
        label.AddComponent<WorldText>(w => { w.Text = "HELLO"; w.FontSize = 30; w.Color = Color.White; w.Outline = Color.Clear; });

        var (exit, picture) = WindowScene.Shoot(world, 400, 300, at: 0.5);

        Assert.Equal(0, exit);
        Assert.NotNull(picture);
        var screen = new Vector2(400, 300);
        // Projects with the picture's own size, so results are its pixel coordinates. A point that
        // cannot be projected gives null and fails the test here.
        Vector2 At(Vector3 p) => Projection.WorldToScreen(camera, p, screen)!.Value;

        var yellow = picture.Blob(c => c.R > 0.6f && c.G > 0.6f && c.B < 0.3f) ?? throw new Xunit.Sdk.XunitException("no particles on screen");
        Assert.True(Vector2.Distance(yellow.Center, At(sparks.Transform.Position)) < 8, $"particles at {yellow.Center}, expected near {At(sparks.Transform.Position)}");

        // The limit of 0.93 keeps the glass out: half white over the 0.6 grey ground comes only to
        // 0.8.
        var white = picture.Blob(c => c.R > 0.93f && c.G > 0.93f && c.B > 0.93f) ?? throw new Xunit.Sdk.XunitException("no label on screen");
        Assert.True(Vector2.Distance(white.Center, At(label.Transform.Position)) < 6, $"label at {white.Center}, expected near {At(label.Transform.Position)}");

        // The trail lies along the axe's path: from where it started to where it is now, 1.7 units to the right.
        var magenta = picture.Blob(c => c.R > 0.6f && c.B > 0.6f && c.G < 0.3f) ?? throw new Xunit.Sdk.XunitException("no trail on screen");
        var pathMiddle = At(new Vector3(-2.5f + 1.7f / 2, 0.1f, -1));
        Assert.True(Vector2.Distance(magenta.Center, pathMiddle) < 10, $"trail at {magenta.Center}, expected near {pathMiddle}");
        // Reads the axe where the run left it, so the length follows the distance really
        // travelled.
        var pathLength = At(axe.Transform.Position).X - At(new Vector3(-2.5f, 0.1f, -1)).X;
        Assert.InRange(magenta.Count / pathLength, 3, 40); // a band a few pixels high along the path

        // A blob shadow darkens the ground straight under the floating box: 0.6 grey under 3/8 black at its centre.
        var under = At(new Vector3(1.2f, 0, -1.5f));
        var aside = At(new Vector3(-1.2f, 0, -2.5f));
        // The box floats 1 above the ground with a FadeHeight of 4, so 0.5 * (1 - 1/4) = 3/8 is
        // left of the opacity, and 0.6 * 5/8 = 0.375. The point aside must keep the plain 0.6.
        Assert.InRange(picture[(int)under.X, (int)under.Y].G, 0.33f, 0.45f);
        Assert.InRange(picture[(int)aside.X, (int)aside.Y].G, 0.57f, 0.63f);

        // The line from the camera to the blue box's centre passes through the glass. One layer of
        // half white over blue gives red 0.5 and full blue; a second layer would raise red to
        // 0.75, out of range.
        var behindGlass = picture[(int)At(new Vector3(0, 0.5f, 3)).X, (int)At(new Vector3(0, 0.5f, 3)).Y];
        Assert.InRange(behindGlass.R, 0.35f, 0.65f);
        Assert.True(behindGlass.B > 0.9f, $"the blue box behind the glass shows as {behindGlass}");
    }
}
