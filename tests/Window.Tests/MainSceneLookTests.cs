using Platform;
using Platform.Hosting;
using Platform.Rendering;
using Vendril;

namespace Window.Tests;

/// <summary>The scene "Main" as the window shows it: wherever the camera goes, the field and what lies around it fill the picture.</summary>
public sealed class MainSceneLookTests
{
    [Theory]
    [InlineData(540, 960, 2.0, false)]   // the camera showing the first station
    [InlineData(540, 960, 20.0, true)]   // back on the worker at the field's edge, after the crash
    [InlineData(1280, 720, 20.0, true)]
    public void No_view_of_the_field_shows_the_sky_beyond_its_edges(int width, int height, double at, bool lakeInView)
    {
        WindowScene.SkipWithoutDisplay();
        using var session = MainSession.Open(options: new GameSessionOptions { RethrowHookExceptions = false });
        var world = session.World;
        var sky = world.FindFirst<Camera>()!.Background;
        var (exit, picture) = WindowScene.ShootLate(session, width, height, at);
        Assert.Equal(0, exit);
        Assert.NotNull(picture);

        static bool Near(Color a, Color b) =>
            MathF.Abs(a.R - b.R) < 0.02f && MathF.Abs(a.G - b.G) < 0.02f && MathF.Abs(a.B - b.B) < 0.02f;
        var skyPixels = picture.Blob(c => Near(c, sky));
        Assert.True(skyPixels is null, $"{skyPixels?.Count} pixels of sky show around {skyPixels?.Center}");
        // Beyond the field's edge the lake shows instead.
        if (lakeInView) Assert.NotNull(picture.Blob(c => Near(c, Surroundings.WaterColor)));
    }
}
