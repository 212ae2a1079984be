/*
 * Lays out UI objects on a canvas, paints them with UiPainter into a raylib window and compares
 * single pixels, text measurements, log lines or allocated bytes with what the layout predicts.
 * xunit builds a new instance for each test, so each has its own world, canvas, painter and
 * window. A test calls RequireWindow first, adds its objects, then mostly goes through Paint,
 * which hands back a screenshot that the test must unload.
 */
using System.Numerics;
using Platform;
using Platform.Raylib;
using Platform.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Window.Tests;

/// <summary>Paints a small screen UI into a real window and reads the pixels back.</summary>
public sealed class UiPainterTests : IDisposable
{
    /// <summary>
    /// The world's screen, the canvas's reference resolution and the window share this size, so a
    /// canvas unit is one pixel and the tests can write pixel positions straight from the layout.
    /// </summary>
    private const int W = 320, H = 480;
    private readonly World world = new() { RethrowHookExceptions = true, ScreenSize = new Vector2(W, H) };
    private readonly UiPainter painter = new();
    private readonly Canvas canvas;
    private readonly bool windowOpen;

    /// <summary>
    /// Without a display the constructor returns early and windowOpen stays false; it is also false
    /// if raylib could not open the window. RequireWindow turns either case into a skip.
    /// </summary>
    public UiPainterTests()
    {
        canvas = new GameObject("Canvas").AddComponent<Canvas>(c => c.ReferenceResolution = new Vector2(W, H));
        if (DisplayProbe.WhyNoDisplay() is not null) return;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(W, H, "UI painter test");
        windowOpen = Rl.IsWindowReady();
    }

    /// <summary>
    /// The painter goes before the window, because its fonts and textures belong to the graphics
    /// context that CloseWindow destroys.
    /// </summary>
    public void Dispose()
    {
        painter.Dispose();
        if (windowOpen) Rl.CloseWindow();
        world.Dispose();
    }

    private void RequireWindow() =>
        Assert.SkipUnless(windowOpen, $"These tests open a window and need an X display ({DisplayProbe.WhyNoDisplay() ?? "the window did not open"}); run them under xvfb-run.");

    /// <summary>
    /// Canvas y runs upwards, hence the minus: a topLeft of (20, 20) becomes an offset of (20, -20)
    /// from the top-left anchor. The set callback runs after the colour is assigned, so it can
    /// override it.
    /// </summary>
    private UiImage Image(string name, Platform.Transform parent, Vector2 topLeft, Vector2 size, Platform.Color color, Action<UiImage>? set = null)
    {
        var go = new GameObject(name, parent);
        // Placed from the canvas's top-left corner, y down, as a designer reads the screen.
        go.AddComponent<RectTransform>(r => r.Anchor(new(0, 1), size, new(topLeft.X, -topLeft.Y), pivot: new(0, 1)));
        return go.AddComponent<UiImage>(i => { i.Color = color; set?.Invoke(i); });
    }

    /// <summary>
    /// The caller owns the returned image and must pass it to UnloadImage, since its pixels are
    /// native memory the garbage collector does not free.
    /// </summary>
    private Image Paint()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        painter.Paint(world, W, H);
        // raylib gathers draw calls into a batch; unless it is flushed here, the screenshot would
        // miss whatever is still waiting. The read comes before EndDrawing, which swaps the
        // buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        Rl.EndDrawing();
        return image;
    }

    private static (int R, int G, int B) Pixel(Image image, int x, int y)
    {
        var c = Rl.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    [Fact]
    public void Images_are_drawn_in_place_with_rounded_corners_circles_and_group_alpha()
    {
        RequireWindow();
        Image("Panel", canvas.Transform, new(20, 20), new(100, 60), Platform.Color.Red, i => i.CornerRadius = 20);
        Image("Dot", canvas.Transform, new(200, 20), new(80, 80), Platform.Color.Green, i => i.Shape = UiShape.Circle);
        var faded = new GameObject("Faded", canvas.Transform);
        faded.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        Image("Veil", faded.Transform, new(20, 200), new(100, 100), Platform.Color.White);
        // Sibling order is drawing order: the blue square covers the red panel's right end.
        Image("Cover", canvas.Transform, new(100, 30), new(40, 40), Platform.Color.Blue);

        var img = Paint();
        try
        {
            Assert.Equal((255, 0, 0), Pixel(img, 60, 50));    // inside the panel
            // The corner's arc is centred on (40, 40) with radius 20, and this pixel lies about 27
            // away.
            Assert.Equal((0, 0, 0), Pixel(img, 21, 21));      // its rounded-off corner
            Assert.Equal((0, 0, 255), Pixel(img, 110, 50));   // the later sibling on top
            Assert.Equal((0, 255, 0), Pixel(img, 240, 60));   // circle centre
            // The circle's centre is (240, 60) and its radius 40; this pixel is about 54 away.
            Assert.Equal((0, 0, 0), Pixel(img, 202, 22));     // outside the circle, inside its square
            var (r, g, b) = Pixel(img, 70, 250);
            // 255 × 0.5 is 127.5; the range leaves about 8 either way for rounding.
            Assert.InRange(r, 120, 136);                      // half-transparent white over black
            Assert.Equal(r, g);
            Assert.Equal(r, b);
        }
        finally { Rl.UnloadImage(img); }
    }

    [Fact]
    public void Text_is_drawn_with_the_TrueType_face_aligned_in_its_rect()
    {
        RequireWindow();
        var go = new GameObject("Label", canvas.Transform);
        go.AddComponent<RectTransform>(r => r.Anchor(new(0, 1), new(W, 60), pivot: new(0, 1)));
        var label = go.AddComponent<UiText>(t => { t.Text = "LEVEL  12"; t.FontSize = 40; t.Bold = true; t.Alignment = TextAlignment.MiddleRight; });

        var img = Paint();
        try
        {
            Assert.True(painter.Font!.IsTrueType, "DejaVu Sans should load from the system fonts");
            var size = painter.MeasureText(label, 1);
            Assert.InRange(size.X, 120, W);
            var lit = new List<int>();
            for (var y = 0; y < 60; y++)
                for (var x = 0; x < W; x++)
                    if (Pixel(img, x, y).R > 128) lit.Add(x);
            // Comes before Max and Min, which throw on an empty list.
            Assert.NotEmpty(lit);
            Assert.InRange(lit.Max(), W - 6, W - 1);         // right-aligned
            // The text's right edge sits at 320, so a measured width of 200 would put its left
            // edge near 120. This ties MeasureText to what is really drawn.
            Assert.InRange(lit.Min(), W - (int)size.X - 6, W - (int)size.X + 6);
        }
        finally { Rl.UnloadImage(img); }

        // Added after the screenshot and only measured, so it does not disturb the pixels above.
        var regular = new GameObject("Regular", canvas.Transform).AddComponent<UiText>(t => { t.Text = "LEVEL  12"; t.FontSize = 40; });
        Assert.True(painter.MeasureText(regular, 1).X < painter.MeasureText(label, 1).X, "the bold face is wider");
    }

    [Fact]
    public void The_joystick_shows_its_ring_where_the_press_began_and_the_knob_at_the_drag_until_released()
    {
        RequireWindow();
        var stick = UiFactory.Joystick(canvas.Transform);
        stick.Radius = 60;
        world.RunFrames(1);
        void Frame(Vector2 at, bool down)
        {
            world.Input.SetPointer(at, down);
            world.Tick(1f / 60);
        }
        // Two ticks are needed: the first sets the ring's centre where the press began, the second
        // drags. Going straight to (300, 380) would begin the press there.
        Frame(new(160, 380), true);
        Frame(new(300, 380), true);

        var img = Paint();
        try
        {
            Assert.Equal(new Vector2(1, 0), stick.Direction);
            // The drag is 140 long but the radius is 60, so the knob stops at x = 160 + 60 = 220
            // and Direction has length 1. The ring spans x 100 to 220 and its top is at y = 320,
            // which places the next two samples just inside its outer edge.
            Assert.InRange(Pixel(img, 220, 380).R, 200, 230);  // the knob, on the rim to the right
            Assert.InRange(Pixel(img, 105, 380).R, 125, 155);  // the ring's left side
            Assert.InRange(Pixel(img, 160, 325).R, 125, 155);  // and its top
            Assert.Equal((0, 0, 0), Pixel(img, 160, 380));     // its hole
        }
        finally { Rl.UnloadImage(img); }

        // Released at the same point, so the end of the press is the only change.
        Frame(new(300, 380), false);
        img = Paint();
        try
        {
            Assert.Equal((0, 0, 0), Pixel(img, 220, 380));
            Assert.Equal((0, 0, 0), Pixel(img, 105, 380));
        }
        finally { Rl.UnloadImage(img); }
    }

    [Fact]
    public void Without_the_font_files_text_falls_back_to_the_built_in_font_with_one_log_line()
    {
        RequireWindow();
        // Opened before the painter, so a line written at any stage of its font loading is heard.
        using var log = new ListLogSink();
        using var fallback = new UiPainter(Path.Combine(Path.GetTempPath(), "no-fonts-here"));
        var go = new GameObject("Label", canvas.Transform);
        go.AddComponent<RectTransform>(r => r.Stretch());
        go.AddComponent<UiText>(t => { t.Text = "LEVEL  3"; t.FontSize = 40; });

        Rl.BeginDrawing();
        fallback.Paint(world, W, H);
        // A second paint in the same frame: a warning repeated per paint would make two entries
        // and fail the Single below.
        fallback.Paint(world, W, H);
        Rl.EndDrawing();
        Assert.False(fallback.Font!.IsTrueType);
        Assert.Single(log.Entries, e => e.Message.Contains("font", StringComparison.OrdinalIgnoreCase));
        Assert.True(fallback.MeasureText(go.GetComponent<UiText>()!, 1).X > 0);
    }

    [Fact]
    public void The_games_face_draws_the_letters_DejaVu_the_signs_and_a_missing_face_leaves_DejaVu_with_one_log_line()
    {
        RequireWindow();
        // UiFont.Display is static and outlives this test; without the restore in the finally,
        // later font loads would look for the missing files set below.
        var saved = UiFont.Display;
        try
        {
            // As shipped beside the program.
            string Shipped(string name) => Path.Combine(AppContext.BaseDirectory, "fonts", name);
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "fonts", "OFL.txt")), "the font's licence is not shipped with it");
            UiFont.Display = (Shipped("Comfortaa-Regular.ttf"), Shipped("Comfortaa-Bold.ttf"));
            using (var font = UiFont.Load())
            {
                Assert.True(font.HasDisplayFace);
                // Fonts are told apart by the id of their texture. Pick without a text gives the
                // DejaVu face, which serves as the reference for the comparisons below.
                var letters = font.Pick(40, true, "LEVEL 1");
                Assert.NotEqual(font.Pick(40, true).Texture.Id, letters.Texture.Id);
                Assert.NotEqual(font.Pick(40, false, "LEVEL 1").Texture.Id, letters.Texture.Id);
                // The star is not in the game's face: a text with it is drawn whole in DejaVu.
                Assert.Equal(font.Pick(40, true).Texture.Id, font.Pick(40, true, "\u2605").Texture.Id);
                // Embolden is above zero for the game's face and exactly zero for DejaVu, whose
                // bold needs no thickening.
                Assert.True(font.Embolden(letters) > 0 && font.Embolden(font.Pick(40, true)) == 0);
            }

            using var log = new ListLogSink();
            UiFont.Display = (Path.Combine(Path.GetTempPath(), "no-fonts-here", "a.ttf"), Path.Combine(Path.GetTempPath(), "no-fonts-here", "b.ttf"));
            // Two loads with the same missing files, and one log line between them: the notice
            // must not repeat per load.
            using var first = UiFont.Load();
            using var second = UiFont.Load();
            Assert.False(first.HasDisplayFace || second.HasDisplayFace);
            Assert.True(first.IsTrueType, "DejaVu does not stand in");
            Assert.Single(log.Entries, e => e.Message.Contains("game's font", StringComparison.Ordinal));
        }
        finally { UiFont.Display = saved; }
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        RequireWindow();
        for (var i = 0; i < 10; i++)
            Image("Img" + i, canvas.Transform, new(10 * i, 10 * i), new(40, 40), Platform.Color.White.WithAlpha(0.5f), im => im.CornerRadius = 8);
        var text = new GameObject("Count", canvas.Transform).AddComponent<UiText>(t => t.Text = "100");
        new GameObject("Shadowed", canvas.Transform).AddComponent<UiText>(t => { t.Text = "two\nlines"; t.ShadowOffset = new(2, -2); });

        // Warm-up: fonts load, texts are laid out and buffers reach their size before the count
        // starts.
        for (var i = 0; i < 5; i++) Rl.UnloadImage(Paint());
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the painter directly instead of Paint, so taking screenshots is not part of the
        // measurement. The world is not ticked and no text changes, so a cached layout stays valid
        // for all 30 frames.
        for (var i = 0; i < 30; i++)
        {
            Rl.BeginDrawing();
            painter.Paint(world, W, H);
            Rl.EndDrawing();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Changed only after the zero has been checked, so the cost of the new layout does not
        // count against it.
        text.Text = "99"; // a change is laid out again, once
        Rl.UnloadImage(Paint());
    }
}
