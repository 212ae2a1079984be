using System.Numerics;
using Platform;
using Platform.UI;

namespace Vendril;

/// <summary>
/// The pause menu's sound card, under its panel: a slider for the music and one for the effects, each a label over
/// a rounded track with a fill and a round knob. Layout in reference pixels of the 1080 by 1920 screen.
/// </summary>
public static class VolumeContent
{
    public const float TrackWidth = 560;

    /// <summary>Builds the card on <paramref name="overlay"/>, the pause menu's overlay, so it shows with the menu.</summary>
    public static VolumeSliders Create(Transform overlay)
    {
        var card = UiFactory.Image(overlay, "Sound", r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(780, 380), new Vector2(0, -720)),
            ScreenContent.Paper, cornerRadius: 48);
        card.OutlineColor = ScreenContent.Ink;
        card.OutlineWidth = 8;
        card.ShadowOffset = new Vector2(0, -16);
        card.ShadowColor = new Color(0, 0, 0, 0.35f);
        var sliders = card.GameObject.AddComponent<VolumeSliders>();
        Row(card.Transform, "Music volume", 80, sliders.music);
        Row(card.Transform, "Effects volume", -100, sliders.effects);
        return sliders;
    }

    private static void Row(Transform card, string name, float y, VolumeSliders.Slider slider)
    {
        var row = UiFactory.Element(card, name, r => r.Anchor(new Vector2(0.5f, 0.5f), new Vector2(700, 170), new Vector2(0, y)));
        slider.Label = UiFactory.Text(row.Transform, "Label", r => r.Anchor(new Vector2(0.5f, 1), new Vector2(700, 70)),
            "", 50, ScreenContent.Ink, bold: true);
        // The track takes presses over a band taller than it looks, so a finger need not hit the thin bar.
        var hit = UiFactory.Element(row.Transform, "Track", r => r.Anchor(new Vector2(0.5f, 0), new Vector2(TrackWidth, 100)));
        hit.GameObject.AddComponent<UiPointer>();
        var bar = UiFactory.Image(hit.Transform, "Bar", r => r.Stretch(), ScreenContent.Ink.WithAlpha(0.18f), cornerRadius: 22);
        bar.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        bar.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        bar.RectTransform.SizeDelta = new Vector2(0, 44);
        bar.RaycastTarget = false;
        bar.OutlineColor = Color.White;
        bar.OutlineWidth = 5;
        slider.Frame = bar;
        var fill = UiFactory.Image(hit.Transform, "Fill", r => r.Anchor(new Vector2(0, 0.5f), new Vector2(TrackWidth, 44), Vector2.Zero, new Vector2(0, 0.5f)),
            ScreenContent.Meadow, cornerRadius: 22);
        fill.RaycastTarget = false;
        var knob = UiFactory.Image(hit.Transform, "Knob", r => r.Anchor(new Vector2(0, 0.5f), new Vector2(84, 84), Vector2.Zero, new Vector2(0.5f, 0.5f)), Color.White, shape: UiShape.Circle);
        knob.RaycastTarget = false;
        knob.OutlineColor = ScreenContent.MeadowDeep;
        knob.OutlineWidth = 8;
        slider.Track = hit;
        slider.Fill = fill.RectTransform;
        slider.Knob = knob.RectTransform;
    }
}
