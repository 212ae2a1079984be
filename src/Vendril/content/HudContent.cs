/*
 * Builds the worker's counters and stick once, on the canvas that ScreenContent supplies, and
 * hands back the parts that other code needs. Create runs the whole path: it adds the joystick
 * straight to the canvas, then an inset HUD element, then one pill a counter under that element.
 * Each pill gets its icon shapes, its number text and a view component, and Create wires the text
 * into the view's fields. No state is kept here between calls; the caller holds the result through
 * the Hud record.
 */
using System.Numerics;
using Platform;
using Platform.UI;

namespace Vendril;

/// <summary>
/// The worker's part of the screen canvas: the two counters at the top left, each a white pill with its icon (a log,
/// a piece of track) and a bold number, and the floating stick over the lower two thirds of the screen.
/// </summary>
public static class HudContent
{
    public sealed record Hud(Canvas Canvas, PlayerLogsView Logs, PlayerLoadsView Loads, FloatingJoystick Joystick);

    /// <summary>A counter's pill; the two stand at the top left, clear of the level label in the middle.</summary>
    public static readonly Vector2 PillSize = new(282, 108);

    private static readonly Color PillColor = new(1, 1, 1, 0.88f);
    private static readonly Color Ink = Color.Hex("#2B3140");
    private static readonly Color Bark = Color.Hex("#9A6A3E");
    private static readonly Color BarkDark = Color.Hex("#6E4626");
    private static readonly Color CutWood = Color.Hex("#F1CF92");
    private static readonly Color Steel = Color.Hex("#9AA4AE");

    public static Hud Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var canvas = ScreenContent.Canvas(world);
        var joystick = UiFactory.Joystick(canvas.Transform);
        // The joystick hangs from the canvas, not from the inset HUD element, so that element's
        // anchors do not limit it.
        joystick.GameObject.AddComponent<SafeAreaBounds>();
        var hud = SafeArea(world, canvas.Transform);

        var logsPill = Pill(hud, "Logs counter", 0);
        var logIcon = UiFactory.Element(logsPill, "Log icon", r => r.Anchor(new Vector2(0, 0.5f), new Vector2(96, 60), new Vector2(24, 0), new Vector2(0, 0.5f)));
        // Offsets are from the icon's centre. The bark spans x -37 to 37 and the end disc 8 to 52,
        // so they overlap and the creation order matters: line, disc and ring each come after what
        // they lie on.
        Shape(logIcon.Transform, "Bark", new Vector2(0, 0), new Vector2(74, 44), Bark, 18);
        Shape(logIcon.Transform, "Bark line", new Vector2(-4, 6), new Vector2(54, 6), BarkDark, 3);
        Shape(logIcon.Transform, "End", new Vector2(30, 0), new Vector2(44, 44), CutWood, 0, UiShape.Circle, Bark);
        Shape(logIcon.Transform, "Ring", new Vector2(30, 0), new Vector2(20, 20), Color.Hex("#D9AE6B"), 0, UiShape.Circle);
        var logs = logsPill.GameObject.AddComponent<PlayerLogsView>();
        logs.text = Number(logsPill);
        logs.log = logIcon.Transform;

        var loadsPill = Pill(hud, "Loads counter", 1);
        var loadIcon = UiFactory.Element(loadsPill, "Load icon", r => r.Anchor(new Vector2(0, 0.5f), new Vector2(96, 60), new Vector2(24, 0), new Vector2(0, 0.5f)));
        Shape(loadIcon.Transform, "Sleeper", new Vector2(0, -10), new Vector2(86, 22), Bark, 6);
        Shape(loadIcon.Transform, "Rail left", new Vector2(-22, 8), new Vector2(14, 40), Steel, 4);
        Shape(loadIcon.Transform, "Rail right", new Vector2(22, 8), new Vector2(14, 40), Steel, 4);
        var loads = loadsPill.GameObject.AddComponent<PlayerLoadsView>();
        loads.text = Number(loadsPill);

        return new Hud(canvas, logs, loads, joystick);
    }

    // The counters keep out of a phone's notch and bars, as they are when the scene is built.
    private static Transform SafeArea(World world, Transform canvas)
    {
        var size = world.ScreenSize;
        var safe = Platform.UI.Screen.SafeArea(world);
        return UiFactory.Element(canvas, "HUD", r =>
        {
            r.Stretch();
            // Without a screen size the division below has no meaning, so the element keeps the
            // full stretch. Otherwise the anchors are fractions: a safe area from (0, 60) to
            // (1080, 2340) on 1080 by 2400 gives (0, 0.025) and (1, 0.975).
            if (size.X <= 0 || size.Y <= 0) return;
            (r.AnchorMin, r.AnchorMax) = (safe.Min / size, safe.Max / size);
        }).Transform;
    }

    /// <summary>
    /// Rows count down from the top: row 0 sits at y -40 and row 1 at -40 - (108 + 20) = -168. A
    /// corner radius of half the height, 54, makes the ends round.
    /// </summary>
    private static Transform Pill(Transform canvas, string name, int row)
    {
        var pill = UiFactory.Image(canvas, name,
            r => r.Anchor(new Vector2(0, 1), PillSize, new Vector2(28, -40 - row * (PillSize.Y + 20)), new Vector2(0, 1)),
            PillColor, cornerRadius: PillSize.Y / 2);
        pill.RaycastTarget = false;
        pill.ShadowOffset = new Vector2(0, -6);
        pill.ShadowColor = new Color(0, 0, 0, 0.2f);
        pill.GameObject.AddComponent<SafeAreaBounds>();
        return pill.Transform;
    }

    /// <summary>
    /// Pinned 26 in from the pill's right edge, the text box spans x 106 to 256 of 282, while the
    /// icon's box ends at 120. Right alignment makes longer numbers grow towards the icon.
    /// </summary>
    private static UiText Number(Transform pill)
    {
        var text = UiFactory.Text(pill, "Count", r => r.Anchor(new Vector2(1, 0.5f), new Vector2(150, 90), new Vector2(-26, 0), new Vector2(1, 0.5f)),
            "0", 62, Ink, bold: true, alignment: TextAlignment.MiddleRight);
        return text;
    }

    private static void Shape(Transform parent, string name, Vector2 at, Vector2 size, Color color, float corner, UiShape shape = UiShape.Rectangle, Color? outline = null)
    {
        var image = UiFactory.Image(parent, name, r => r.Anchor(new Vector2(0.5f), size, at), color, corner, shape);
        image.RaycastTarget = false;
        if (outline is { } o)
        {
            image.OutlineColor = o;
            image.OutlineWidth = 5;
        }
    }
}
