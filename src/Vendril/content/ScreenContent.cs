using System.Numerics;
using Platform;
using Platform.UI;

namespace Vendril;

/// <summary>
/// The screen UI of the scene "Main": the screen canvas with the level label at the top, and over it, on a canvas of
/// their own so that nothing added to the screen canvas can cover them, the game-over and level-cleared screens.
/// Each result screen is a dimmed backdrop with a pulsing call to action (the tap-to-retry element: a press anywhere
/// on it retries) and a big rounded banner with a ribbon title that drops in from above the screen.
/// Layouts are in reference pixels of a 1080 by 1920 portrait screen, which always fits the window whole.
/// </summary>
public static class ScreenContent
{
    /// <summary>Name of the screen canvas, which the HUD shares.</summary>
    public const string CanvasName = "Screen";

    public const string ResultsCanvasName = "Result screens";

    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>Draws over the screen canvas.</summary>
    public const int ResultsSortOrder = 10;

    public const string GameOverTitle = "GAME OVER";
    public const string GameOverMessage = "The train ran out of track!";
    public const string GameOverAction = "TAP TO RETRY";
    public const string ClearTitle = "LEVEL CLEAR!";
    public const string ClearMessage = "All three stations reached!";
    public const string ClearAction = "TAP TO CONTINUE";

    public static readonly Color Ink = Color.Hex("#2B3A55");
    public static readonly Color Paper = Color.Hex("#FFF8EC");
    public static readonly Color Night = Color.Hex("#141C2E");
    public static readonly Color Crash = Color.Hex("#E5484D");
    public static readonly Color CrashDeep = Color.Hex("#8E1D24");
    public static readonly Color Orange = Color.Hex("#FF9F1C");
    public static readonly Color OrangeDeep = Color.Hex("#A65A00");
    public static readonly Color Meadow = Color.Hex("#2FBF71");
    public static readonly Color MeadowDeep = Color.Hex("#13683A");
    public static readonly Color Gold = Color.Hex("#FFC629");

    /// <summary>What <see cref="Create"/> made.</summary>
    public sealed record Screens(Canvas Canvas, LevelView Level, GameOverView GameOver, ClearView Clear);

    /// <summary>
    /// The scene's screen canvas: made by the first call in a scene, the same one on every later call, so that each
    /// part of the scene that puts something on the screen can ask for it in any order.
    /// </summary>
    public static Canvas Canvas(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var root in world.Roots)
            if (root is { IsDestroyed: false, Name: CanvasName } && root.GetComponent<Canvas>() is { } found) return found;
        return NewCanvas(world, CanvasName, 0);
    }

    /// <summary>Builds the level label on the screen canvas and the two result screens over it.</summary>
    public static Screens Create(World world)
    {
        var canvas = Canvas(world);
        var level = LevelLabel(SafeArea(canvas.Transform));
        var results = NewCanvas(world, ResultsCanvasName, ResultsSortOrder).Transform;
        var gameOver = ResultScreen<GameOverView>(results, "Game over", GameOverTitle, Crash, CrashDeep, GameOverAction, Orange, OrangeDeep,
            banner => Badge(banner, "!", Crash, Color.Hex("#FFE3E3")), GameOverMessage);
        var clear = ResultScreen<ClearView>(results, "Clear", ClearTitle, Meadow, MeadowDeep, ClearAction, Meadow, MeadowDeep,
            Stars, ClearMessage);
        ClearTimesContent.Create(clear);
        return new Screens(canvas, level, gameOver, clear);
    }

    private static Canvas NewCanvas(World world, string name, int sortOrder)
    {
        var canvas = UiFactory.Canvas(world, name, ReferenceResolution, sortOrder: sortOrder);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        return canvas;
    }

    // The part of the screen that no notch or system bar covers, as it is when the scene is built.
    private static Transform SafeArea(Transform canvas)
    {
        var area = UiFactory.Element(canvas, "Safe area", r => r.Stretch());
        area.GameObject.AddComponent<SafeAreaBounds>();
        return area.Transform;
    }

    // A dark, see-through pill at the top centre with the level in bold white.
    private static LevelView LevelLabel(Transform canvas)
    {
        var pill = UiFactory.Image(canvas, "Level",
            r => r.Anchor(new Vector2(0.5f, 1), new Vector2(440, 124), new Vector2(0, -64)),
            Night.WithAlpha(0.72f), cornerRadius: 62);
        pill.RaycastTarget = false;
        pill.OutlineColor = Color.White.WithAlpha(0.85f);
        pill.OutlineWidth = 6;
        pill.ShadowOffset = new Vector2(0, -8);
        var label = UiFactory.Text(pill.Transform, "Label", r => r.Stretch(), string.Format(System.Globalization.CultureInfo.InvariantCulture, LevelView.Format, 1),
            70, Color.White, bold: true);
        Shadow(label, 5);
        var view = pill.GameObject.AddComponent<LevelView>();
        view.text = label;
        return view;
    }

    private static T ResultScreen<T>(Transform parent, string name, string title, Color ribbon, Color ribbonDeep, string action,
        Color button, Color buttonDeep, Action<Transform> emblem, string message) where T : ResultView, new()
    {
        var root = UiFactory.Element(parent, name, r => r.Stretch());

        // Drawn first, under the banner: the dimmed backdrop and the call to action fade in together, and a press
        // anywhere on them retries.
        var tap = UiFactory.Element(root.Transform, "Tap to retry", r => r.Stretch());
        var group = tap.GameObject.AddComponent<CanvasGroup>();
        tap.GameObject.AddComponent<UiPointer>();
        UiFactory.Image(tap.Transform, "Backdrop", r => r.Stretch(), Night.WithAlpha(0.55f));
        var pill = UiFactory.Image(tap.Transform, "Button",
            r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(action.Length > 12 ? 780 : 660, 156), new Vector2(0, -560)),
            button, cornerRadius: 78);
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 9;
        pill.ShadowColor = buttonDeep.WithAlpha(0.9f);
        pill.ShadowOffset = new Vector2(0, -14);
        pill.GameObject.AddComponent<UiPulse>();
        Shadow(UiFactory.Text(pill.Transform, "Label", r => r.Stretch(), action, 66, Color.White, bold: true), 4, buttonDeep);

        var banner = UiFactory.Image(root.Transform, "Banner",
            r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(900, 640), new Vector2(0, 110)),
            Paper, cornerRadius: 64);
        banner.OutlineColor = Ink;
        banner.OutlineWidth = 10;
        banner.ShadowColor = new Color(0, 0, 0, 0.35f);
        banner.ShadowOffset = new Vector2(0, -22);
        // Presses go through the banner to the backdrop: a tap anywhere on the screen retries.
        banner.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var strip = UiFactory.Image(banner.Transform, "Ribbon",
            r => r.Anchor(new Vector2(0.5f, 1), new Vector2(980, 196), new Vector2(0, 56)),
            ribbon, cornerRadius: 52);
        strip.OutlineColor = Color.White;
        strip.OutlineWidth = 9;
        strip.ShadowColor = ribbonDeep.WithAlpha(0.9f);
        strip.ShadowOffset = new Vector2(0, -12);
        Shadow(UiFactory.Text(strip.Transform, "Title", r => r.Stretch(), title, title.Length > 10 ? 100 : 112, Color.White, bold: true), 6, ribbonDeep);
        emblem(banner.Transform);
        UiFactory.Text(banner.Transform, "Message",
            r => r.Anchor(new Vector2(0.5f, 0), new Vector2(820, 90), new Vector2(0, 120)),
            message, 56, Ink, bold: true);

        // Just above the screen's top edge, the banner's height and a little more, so it comes in from out of sight.
        var start = UiFactory.Element(root.Transform, "Banner start", r => r.Anchor(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 420)));

        var view = root.GameObject.AddComponent<T>();
        view.image = banner;
        view.startPos = start;
        view.tapToRetry = group;
        return view;
    }

    // A round badge in the middle of the banner with one bold sign in it.
    private static void Badge(Transform banner, string sign, Color ink, Color fill)
    {
        var disc = UiFactory.Image(banner, "Badge",
            r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(230, 230), new Vector2(0, 10)), fill, shape: UiShape.Circle);
        disc.OutlineColor = ink;
        disc.OutlineWidth = 14;
        UiFactory.Text(disc.Transform, "Sign", r => r.Stretch(), sign, 170, ink, bold: true);
    }

    // Three gold stars, the middle one raised and larger.
    private static void Stars(Transform banner)
    {
        var glow = UiFactory.Image(banner, "Glow", r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(236, 236), new Vector2(0, 44)),
            Color.Hex("#FFF0C2"), shape: UiShape.Circle);
        glow.RaycastTarget = false;
        var row = UiFactory.Element(banner, "Stars", r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(700, 260), new Vector2(0, 20)));
        foreach (var (x, y, size) in new[] { (-220f, -20f, 190f), (0f, 20f, 250f), (220f, -20f, 190f) })
            Shadow(UiFactory.Text(row.Transform, "Star", r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(x, y)),
                "\u2605", size, Gold), 6, Color.Hex("#B7791F"));
    }

    internal static UiText Shadow(UiText text, float drop, Color? color = null)
    {
        text.ShadowColor = (color ?? Color.Black).WithAlpha(color is null ? 0.35f : 0.9f);
        text.ShadowOffset = new Vector2(0, -drop);
        return text;
    }
}
