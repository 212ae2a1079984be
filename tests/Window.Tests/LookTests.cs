/*
 * Takes pictures of small scenes of coloured boxes through WindowScene.Shoot and finds the boxes
 * again as blobs of red, blue or green pixels. One test repeats the same scene under three
 * settings of two environment variables, each choosing another way of drawing, so that all three
 * must agree on position and visibility. The other moves a parent object before the picture is
 * taken. The variables belong to the whole process, so the class saves them and puts them back.
 */
using System.Numerics;
using Platform;

namespace Window.Tests;

/// <summary>The picture on screen agrees with the game's axes: +x is to the right, +z is away from the camera.</summary>
public sealed class LookTests : IDisposable
{
    /// <summary>
    /// Null when the variable was not set; setting null in Dispose removes it again.
    /// </summary>
    private readonly string? savedNoInstancing = Environment.GetEnvironmentVariable("VENDRIL_NO_INSTANCING");
    private readonly string? savedBatching = Environment.GetEnvironmentVariable("VENDRIL_BATCHING");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("VENDRIL_NO_INSTANCING", savedNoInstancing);
        Environment.SetEnvironmentVariable("VENDRIL_BATCHING", savedBatching);
    }

    [Theory]
    [InlineData(null, null)]          // merged groups
    [InlineData(null, "instanced")]   // instanced groups
    [InlineData("1", null)]           // one draw an object
    public void Markers_show_where_the_axes_point_and_hidden_ones_do_not_draw(string? noInstancing, string? batching)
    {
        WindowScene.SkipWithoutDisplay();
        // Both are set in each case, null included, so that a value from outside cannot turn one
        // case into another.
        Environment.SetEnvironmentVariable("VENDRIL_NO_INSTANCING", noInstancing);
        Environment.SetEnvironmentVariable("VENDRIL_BATCHING", batching);
        using var world = new World();
        WindowScene.Camera(world, new Vector3(0, 2, -6), new Vector3(0, 0.5f, 0));
        WindowScene.Sun(world);
        // Two of each so that the instanced path has groups of more than one object to draw.
        WindowScene.Box(world, "Red", new Vector3(2.2f, 0.3f, 0), Color.Red, new Vector3(0.6f));
        WindowScene.Box(world, "Red 2", new Vector3(2.2f, 0.3f, 0.7f), Color.Red, new Vector3(0.6f));
        WindowScene.Box(world, "Blue", new Vector3(0, 0.3f, 4), Color.Blue, new Vector3(0.6f));
        WindowScene.Box(world, "Blue 2", new Vector3(0.7f, 0.3f, 4), Color.Blue, new Vector3(0.6f));
        // Hidden by itself here, hidden through its parent below; either one drawn would show up
        // as green pixels.
        WindowScene.Box(world, "Green off", new Vector3(-2, 0.5f, 0), Color.Green).SetActive(false);
        var hiddenParent = new GameObject(world, "Hidden parent");
        WindowScene.Box(world, "Green under hidden", new Vector3(-2, 0.5f, 2), Color.Green, parent: hiddenParent.Transform);
        hiddenParent.SetActive(false);

        var (exit, picture) = WindowScene.Shoot(world, 320, 240);

        Assert.Equal(0, exit);
        Assert.NotNull(picture);
        var centre = new Vector2(picture.Width / 2f, picture.Height / 2f);
        var red = picture.Blob(Picture.Reddish) ?? throw new Xunit.Sdk.XunitException("no red marker on screen");
        var blue = picture.Blob(Picture.Bluish) ?? throw new Xunit.Sdk.XunitException("no blue marker on screen");
        Assert.True(red.Center.X > centre.X + 20, $"red at {red.Center} is not right of the centre {centre}");
        // Picture rows count downwards. The camera looks from y = 2 at z = -6 to y = 0.5 at z = 0,
        // so at z = 4 its line of sight is down to -0.5, and the blue boxes at 0.3 appear above
        // the centre.
        Assert.True(blue.Center.Y < centre.Y - 10, $"blue at {blue.Center} is not above the centre {centre}");
        // The pair's middle is at x = 0.35, a little right of the axis; the 30 pixels leave room
        // for it.
        Assert.True(MathF.Abs(blue.Center.X - centre.X) < 30, $"blue at {blue.Center} is not straight ahead");
        // Nearer things look bigger: the red pair is nearer than the blue pair.
        Assert.True(red.Count > blue.Count, $"red covers {red.Count} pixels, blue {blue.Count}");
        Assert.Null(picture.Blob(Picture.Greenish));
    }

    private sealed class Mover : Component
    {
        public Vector3 Velocity;

        protected override void OnUpdate() => Transform.Position += Velocity * World.Clock.DeltaTime;
    }

    /// <summary>
    /// The boxes have no Mover; their parent carries them, so a drawing that kept their place from
    /// the first frame would show them on the left.
    /// </summary>
    [Fact]
    public void Moving_objects_are_drawn_where_they_are_now_not_where_they_were_first_drawn()
    {
        WindowScene.SkipWithoutDisplay();
        using var world = new World();
        WindowScene.Camera(world, new Vector3(0, 2, -6), new Vector3(0, 0.5f, 0));
        var pair = new GameObject(world, "Pair");
        pair.Transform.Position = new Vector3(-3, 0, 0);
        pair.AddComponent<Mover>(m => m.Velocity = new Vector3(10, 0, 0)); // x = +2 after 0.5 s
        WindowScene.Box(world, "Red", new Vector3(-3, 0.3f, 0), Color.Red, new Vector3(0.6f), pair.Transform);
        WindowScene.Box(world, "Red 2", new Vector3(-3, 0.3f, 0.7f), Color.Red, new Vector3(0.6f), pair.Transform);

        var (exit, picture) = WindowScene.Shoot(world, 320, 240, at: 0.5);

        Assert.Equal(0, exit);
        var red = picture!.Blob(Picture.Reddish) ?? throw new Xunit.Sdk.XunitException("no red marker on screen");
        Assert.True(red.Center.X > picture.Width / 2f + 20, $"red at {red.Center} is still on the left");
    }
}
