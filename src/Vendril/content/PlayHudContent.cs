using System.Numerics;
using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Vendril;

/// <summary>
/// The heads-up display of the scene "Main", on the screen canvas: the stations reached under the level label,
/// the "Next station" caption while the camera shows it, the red warning frame when the line is about to run out,
/// the first level's hint with its arrow, the sign at the screen's edge that points to the next station while it is
/// out of view, and on a canvas of its own over everything (the result screens too)
/// the pause button and the pause overlay. The keys that retry on the result screens ride along. Layouts are in the
/// screen canvas's reference pixels (1080 by 1920, always fitting whole), anchored to the safe area's edges and
/// centre so that they hold in portrait and landscape windows alike.
/// </summary>
public static class PlayHudContent
{
    public const string PauseCanvasName = "Pause";

    /// <summary>Draws over the result screens.</summary>
    public const int PauseSortOrder = 20;

    public const string WarningText = "Track ends ahead!";
    public const string PausedTitle = "PAUSED";
    public const string ResumeText = "Resume";
    public const string QuitText = "Quit";

    /// <summary>What <see cref="Create"/> made.</summary>
    public sealed record Hud(StationProgress Stations, StationCaption Caption, TrackWarning Warning, FirstLevelHint Hint, PauseMenu Pause, StationPointer Pointer);

    public static Hud Create(World world, FieldManager field, Train train, CameraTracer tracer, GameObject worker)
    {
        ArgumentNullException.ThrowIfNull(world);
        var canvas = ScreenContent.Canvas(world);
        // The warning frame lies along the window's edges, under everything else of the display.
        var warning = Warning(canvas.Transform, field, train);
        var area = UiFactory.Element(canvas.Transform, "Play HUD", r => r.Stretch()).Transform;
        area.GameObject.AddComponent<SafeAreaBounds>();
        var hint = Hint(area, field, worker, tracer, warning);
        var stations = Stations(area, field);
        var caption = Caption(area, tracer);
        var pointer = Pointer(area, field, tracer, worker);
        var pause = Pause(world);
        new GameObject(world, "Retry keys").AddComponent<RetryKeys>();
        return new Hud(stations, caption, warning, hint, pause, pointer);
    }

    // A dark pill under the level label: one dot per station, filled gold when reached, and the count.
    private static StationProgress Stations(Transform area, FieldManager field)
    {
        var pill = Pill(area, "Stations", new Vector2(0.5f, 1), new Vector2(380, 92), new Vector2(0, -226), ScreenContent.Night.WithAlpha(0.62f), 46);
        var dots = new UiImage[3];
        for (var i = 0; i < dots.Length; i++)
        {
            dots[i] = UiFactory.Image(pill.Transform, "Dot", r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(-118 + 54 * i, 0)),
                Color.White.WithAlpha(0.35f), shape: UiShape.Circle);
            dots[i].RaycastTarget = false;
            dots[i].OutlineColor = Color.White;
            dots[i].OutlineWidth = 4;
        }
        var label = UiFactory.Text(pill.Transform, "Count", r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(150, 80), new Vector2(90, 0)),
            "0/3", 54, Color.White, bold: true);
        ScreenContent.Shadow(label, 4);
        var view = pill.GameObject.AddComponent<StationProgress>();
        view.stage = field;
        view.label = label;
        view.dots = dots;
        view.reached = ScreenContent.Gold;
        view.ahead = Color.White.WithAlpha(0.35f);
        return view;
    }

    private static StationCaption Caption(Transform area, CameraTracer tracer)
    {
        var pill = Pill(area, "Next station", new Vector2(0.5f, 1), new Vector2(600, 124), new Vector2(0, -350), ScreenContent.Orange, 62);
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 8;
        pill.ShadowColor = ScreenContent.OrangeDeep.WithAlpha(0.9f);
        ScreenContent.Shadow(UiFactory.Text(pill.Transform, "Label", r => r.Stretch(), StationCaption.Text, 64, Color.White, bold: true), 4, ScreenContent.OrangeDeep);
        var marker = UiFactory.Text(pill.Transform, "Marker", r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(140, 140), Vector2.Zero, new Vector2(0.5f, 0)),
            "\u2193", 140, ScreenContent.Orange, bold: true);
        ScreenContent.Shadow(marker, 6, ScreenContent.OrangeDeep);
        var caption = new GameObject("Station caption", area).AddComponent<StationCaption>();
        caption.tracer = tracer;
        caption.caption = pill.GameObject;
        caption.marker = marker.RectTransform;
        return caption;
    }

    // A small orange sign with a white arrow, placed at the screen's edge by the pointer while the station is out of view.
    private static StationPointer Pointer(Transform area, FieldManager field, CameraTracer tracer, GameObject worker)
    {
        var holder = UiFactory.Element(area, "Station pointer", r => r.Stretch());
        var sign = UiFactory.Image(holder.Transform, "Sign", r => r.Anchor(Vector2.Zero, new Vector2(124, 124), Vector2.Zero, new Vector2(0.5f, 0.5f)),
            ScreenContent.Orange, shape: UiShape.Circle);
        sign.RaycastTarget = false;
        sign.OutlineColor = Color.White;
        sign.OutlineWidth = 7;
        sign.ShadowColor = ScreenContent.OrangeDeep.WithAlpha(0.9f);
        sign.ShadowOffset = new Vector2(0, -6);
        var arrow = UiFactory.Text(sign.Transform, "Arrow", r => r.Stretch(), StationPointer.Up, 84, Color.White, bold: true);
        ScreenContent.Shadow(arrow, 4, ScreenContent.OrangeDeep);
        var pointer = holder.GameObject.AddComponent<StationPointer>();
        pointer.stage = field;
        pointer.camera = tracer.Camera;
        pointer.sign = sign.RectTransform;
        pointer.arrow = arrow;
        pointer.player = worker.GetComponent<Player>();
        return pointer;
    }

    // A red frame along the window's edges and a sign at the top; the whole group pulses.
    private static TrackWarning Warning(Transform canvas, FieldManager field, Train train)
    {
        var holder = UiFactory.Element(canvas, "Track warning", r => r.Stretch());
        var root = UiFactory.Element(holder.Transform, "Frame", r => r.Stretch());
        var group = root.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        const float edge = 30;
        var red = ScreenContent.Crash.WithAlpha(0.85f);
        Bar(root.Transform, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, edge), red);
        Bar(root.Transform, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, edge), red);
        Bar(root.Transform, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(edge, 0), red);
        Bar(root.Transform, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(edge, 0), red);
        var sign = Pill(root.Transform, "Sign", new Vector2(0.5f, 1), new Vector2(640, 112), new Vector2(0, -500), ScreenContent.Crash, 56);
        sign.OutlineColor = Color.White;
        sign.OutlineWidth = 8;
        sign.ShadowColor = ScreenContent.CrashDeep.WithAlpha(0.9f);
        ScreenContent.Shadow(UiFactory.Text(sign.Transform, "Label", r => r.Stretch(), WarningText, 58, Color.White, bold: true), 4, ScreenContent.CrashDeep);
        var warning = holder.GameObject.AddComponent<TrackWarning>();
        warning.stage = field;
        warning.train = train;
        warning.group = group;
        return warning;
    }

    private static void Bar(Transform parent, string name, Vector2 min, Vector2 max, Vector2 size, Color color)
    {
        var bar = UiFactory.Image(parent, name, r =>
        {
            r.AnchorMin = min;
            r.AnchorMax = max;
            r.Pivot = min;
            r.SizeDelta = size;
            r.AnchoredPosition = Vector2.Zero;
        }, color);
        bar.RaycastTarget = false;
    }

    // The words of the step at hand sit in the middle of the lower screen, where the field is open in any window,
    // with the hand dragging to and fro along a faint track under them; the arrow is placed by the hint over its
    // target.
    private static FirstLevelHint Hint(Transform area, FieldManager field, GameObject worker, CameraTracer tracer, TrackWarning warning)
    {
        var holder = UiFactory.Element(area, "First level hint", r => r.Stretch());
        var root = UiFactory.Element(holder.Transform, "Shown", r => r.Stretch());
        var drag = UiFactory.Element(root.Transform, "Drag", r => r.Stretch());
        var track = UiFactory.Image(drag.Transform, "Track", r => r.Anchor(new Vector2(0.5f, 0.44f), new Vector2(360, 44), new Vector2(0, 0)),
            Color.White.WithAlpha(0.35f), cornerRadius: 22);
        track.RaycastTarget = false;
        var hand = UiFactory.Element(drag.Transform, "Hand", r => r.Anchor(new Vector2(0.5f, 0.44f), new Vector2(150, 250), new Vector2(0, -20), new Vector2(0.5f, 1)));
        // The fingertip's touch on the glass, a white dot under the finger, and over it a pointing hand made of
        // rounded blocks: the raised index finger, three folded fingers and the palm.
        var skin = Color.Hex("#F6D2AE");
        Part(hand.Transform, "Touch", new Vector2(0.3f, 1), new Vector2(90, 90), new Vector2(0, 35), Color.White.WithAlpha(0.7f), UiShape.Circle);
        Part(hand.Transform, "Palm", new Vector2(0.5f, 0), new Vector2(150, 110), new Vector2(0, 10), skin);
        foreach (var x in new[] { 0.88f, 0.7f, 0.52f })
            Part(hand.Transform, "Folded", new Vector2(x, 1), new Vector2(44, 70), new Vector2(-6, -100), skin);
        Part(hand.Transform, "Finger", new Vector2(0.3f, 1), new Vector2(52, 150), new Vector2(0, -10), skin);
        // A dark pill behind the words, so they read over grass, rock and snow alike.
        var pill = UiFactory.Image(root.Transform, "Words", r => r.Anchor(new Vector2(0.5f, 0.44f), new Vector2(820, 120), new Vector2(0, 110)),
            ScreenContent.Night.WithAlpha(0.62f), cornerRadius: 60);
        pill.RaycastTarget = false;
        var words = UiFactory.Text(pill.Transform, "Label", r => r.Stretch(), FirstLevelHint.BuildText, 64, Color.White, bold: true);
        ScreenContent.Shadow(words, 5, ScreenContent.Ink);
        var arrow = UiFactory.Text(root.Transform, "Arrow", r => r.Anchor(new Vector2(0, 0), new Vector2(160, 160), Vector2.Zero, new Vector2(0.5f, 0)),
            "\u2193", 160, ScreenContent.Gold, bold: true);
        ScreenContent.Shadow(arrow, 6, Color.Hex("#B7791F"));
        var hint = holder.GameObject.AddComponent<FirstLevelHint>();
        hint.stage = field;
        hint.worker = worker;
        hint.camera = tracer.Camera;
        hint.tracer = tracer;
        hint.root = root.GameObject;
        hint.words = words;
        hint.hand = hand;
        hint.drag = drag.GameObject;
        hint.arrow = arrow.RectTransform;
        hint.warning = warning;
        hint.warningSign = warning.group!.Transform.Find("Sign")!.GameObject.GetComponent<RectTransform>();
        return hint;
    }

    // The pause button sits on the pause canvas, under its overlay: over the result screens, so that it pauses there
    // too and a press on it never reaches the tap-to-retry behind it, and covered by the overlay while paused.
    private static PauseMenu Pause(World world)
    {
        var canvas = UiFactory.Canvas(world, PauseCanvasName, ScreenContent.ReferenceResolution, sortOrder: PauseSortOrder);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        var area = UiFactory.Element(canvas.Transform, "Safe area", r => r.Stretch()).Transform;
        area.GameObject.AddComponent<SafeAreaBounds>();
        var button = UiFactory.Image(area, "Pause button", r => r.Anchor(new Vector2(1, 1), new Vector2(124, 124), new Vector2(-96, -126)),
            ScreenContent.Night.WithAlpha(0.72f), shape: UiShape.Circle);
        button.OutlineColor = Color.White.WithAlpha(0.85f);
        button.OutlineWidth = 6;
        var pauseButton = button.GameObject.AddComponent<UiPointer>();
        UiFactory.Text(button.Transform, "Sign", r => r.Stretch(), "II", 58, Color.White, bold: true);

        var overlay = UiFactory.Element(canvas.Transform, "Overlay", r => r.Stretch());
        // The backdrop takes every press that misses a button, so nothing under the overlay is touched.
        UiFactory.Image(overlay.Transform, "Backdrop", r => r.Stretch(), ScreenContent.Night.WithAlpha(0.6f));
        var panel = UiFactory.Image(overlay.Transform, "Panel", r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(780, 980), Vector2.Zero),
            ScreenContent.Paper, cornerRadius: 64);
        panel.OutlineColor = ScreenContent.Ink;
        panel.OutlineWidth = 10;
        panel.ShadowOffset = new Vector2(0, -22);
        panel.ShadowColor = new Color(0, 0, 0, 0.35f);
        var ribbon = UiFactory.Image(panel.Transform, "Ribbon", r => r.Anchor(new Vector2(0.5f, 1), new Vector2(640, 170), new Vector2(0, 40)),
            ScreenContent.Ink, cornerRadius: 48);
        ribbon.OutlineColor = Color.White;
        ribbon.OutlineWidth = 8;
        ScreenContent.Shadow(UiFactory.Text(ribbon.Transform, "Title", r => r.Stretch(), PausedTitle, 96, Color.White, bold: true), 5);

        var menu = canvas.GameObject.AddComponent<PauseMenu>();
        (menu.resume, _) = MenuButton(panel.Transform, "Resume", ResumeText, 210, ScreenContent.Meadow, ScreenContent.MeadowDeep);
        (menu.mute, menu.muteLabel) = MenuButton(panel.Transform, "Mute", PauseMenu.MuteOff, 40, ScreenContent.Ink, ScreenContent.Night);
        (menu.reduceMotion, menu.reduceMotionLabel) = MenuButton(panel.Transform, "Reduce motion", PauseMenu.ReduceMotionOff, -130, ScreenContent.Ink, ScreenContent.Night);
        (menu.quit, _) = MenuButton(panel.Transform, "Quit", QuitText, -300, ScreenContent.Crash, ScreenContent.CrashDeep);
        // The scenery keys, named here rather than over the field, where they would read as a developer's note.
        UiFactory.Text(panel.Transform, "Season keys", r => r.Anchor(new Vector2(0.5f, 0), new Vector2(700, 60), new Vector2(0, 62)), SeasonContent.HintText, 38, ScreenContent.Ink, bold: true);
        menu.overlay = overlay.GameObject;
        menu.pauseButton = pauseButton;
        VolumeContent.Create(overlay.Transform);
        return menu;
    }

    private static (UiPointer, UiText) MenuButton(Transform panel, string name, string text, float y, Color fill, Color deep)
    {
        var pill = UiFactory.Image(panel, name, r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(620, 136), new Vector2(0, y)), fill, cornerRadius: 68);
        pill.OutlineColor = Color.White;
        pill.OutlineWidth = 7;
        pill.ShadowColor = deep.WithAlpha(0.9f);
        pill.ShadowOffset = new Vector2(0, -10);
        var pointer = pill.GameObject.AddComponent<UiPointer>();
        var label = UiFactory.Text(pill.Transform, "Label", r => r.Stretch(), text, 58, Color.White, bold: true);
        ScreenContent.Shadow(label, 4, deep);
        return (pointer, label);
    }

    private static void Part(Transform hand, string name, Vector2 anchor, Vector2 size, Vector2 at, Color color, UiShape shape = UiShape.Rectangle)
    {
        var part = UiFactory.Image(hand, name, r => r.Anchor(anchor, size, at), color, cornerRadius: MathF.Min(size.X, size.Y) / 2, shape: shape);
        part.RaycastTarget = false;
        part.OutlineColor = ScreenContent.Ink;
        part.OutlineWidth = 9;
    }

    private static UiImage Pill(Transform parent, string name, Vector2 anchor, Vector2 size, Vector2 at, Color color, float radius)
    {
        var pill = UiFactory.Image(parent, name, r => r.Anchor(anchor, size, at), color, cornerRadius: radius);
        pill.RaycastTarget = false;
        pill.ShadowOffset = new Vector2(0, -8);
        return pill;
    }
}
