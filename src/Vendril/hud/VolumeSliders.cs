using System.Globalization;
using System.Numerics;
using Platform;
using Platform.UI;
using R3;

namespace Vendril;

/// <summary>
/// The pause menu's two volume sliders, music and effects. The mouse or a finger drags a slider along its track
/// (heard at once, saved when let go); the arrow keys or W A S D, and the gamepad's stick, pick a slider (up and
/// down) and move it a step at a time (left and right), each step saved. Runs while the game is paused, the only
/// time its card shows.
/// </summary>
[RunWhilePaused]
public sealed class VolumeSliders : Component
{
    /// <summary>One press of a key, or one repeat of the held stick, moves a slider this far.</summary>
    public const float Step = 0.1f;

    /// <summary>Frames between two steps while the stick is held over: about a sixth of a second.</summary>
    public const int StickRepeatFrames = 10;

    public const string MusicLabel = "Music";
    public const string EffectsLabel = "Effects";

    /// <summary>The engine-log error of sliders whose scene lacks a setting; they then stay idle.</summary>
    public const string MissingSetting = "The volume sliders need their two tracks, fills, knobs and labels set in the scene.";

    /// <summary>One slider as the scene builds it: the track that takes presses, the fill and knob that show the value, its label.</summary>
    internal sealed class Slider
    {
        public RectTransform? Track, Fill, Knob;
        public UiText? Label;
        public UiImage? Frame;
        public bool Music;
    }

    internal readonly Slider music = new() { Music = true };
    internal readonly Slider effects = new();

    private bool ready;
    private Slider? dragging;
    private int selected;
    private int stickHeldFrames;
    private int stickRow;

    private Slider this[int i] => i == 0 ? music : effects;

    /// <summary>The slider the keys and the stick move: 0 music, 1 effects.</summary>
    public int Selected => selected;

    protected override void OnStart()
    {
        foreach (var s in new[] { music, effects })
            if (s.Track is null || s.Fill is null || s.Knob is null || s.Label is null)
            {
                Platform.Log.Error(MissingSetting, this);
                return;
            }
        ready = true;
        // One subscription a slider, each naming its own: a pair as the state would have the JIT compile R3's code
        // for pairs at the first level start.
        PointerOf(music).OnPointerDown.Subscribe(this, static (_, self) => self.BeginDrag(self.music)).AddTo(this);
        PointerOf(effects).OnPointerDown.Subscribe(this, static (_, self) => self.BeginDrag(self.effects)).AddTo(this);
        Show();
    }

    private static UiPointer PointerOf(Slider s) =>
        s.Track!.GameObject.GetComponent<UiPointer>() ?? s.Track.GameObject.AddComponent<UiPointer>();

    protected override void OnUpdate()
    {
        if (!ready) return;
        var input = World.Input;
        if (dragging is { } s)
        {
            if (input.PointerHeld) Drag(s);
            else
            {
                // Let go: the value the player chose is saved once.
                Set(s, Value(s), save: true);
                dragging = null;
            }
        }
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W)) selected = 0;
        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S)) selected = 1;
        if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A)) Nudge(-1);
        if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D)) Nudge(1);
        Stick(input.Stick);
        Show();
    }

    // The stick: up and down pick a slider once per push, left and right step at once and then again and again
    // while held over.
    private void Stick(Vector2 stick)
    {
        var row = stick.Y > 0.5f ? -1 : stick.Y < -0.5f ? 1 : 0;
        if (row != 0 && stickRow == 0) selected = row < 0 ? 0 : 1;
        stickRow = row;
        var side = stick.X > 0.5f ? 1 : stick.X < -0.5f ? -1 : 0;
        if (side == 0)
        {
            stickHeldFrames = 0;
            return;
        }
        if (stickHeldFrames % StickRepeatFrames == 0) Nudge(side);
        stickHeldFrames++;
    }

    private void Nudge(int direction)
    {
        var s = this[selected];
        // Whole steps, so that ten presses from full reach silence exactly.
        var steps = MathF.Round(Value(s) / Step) + direction;
        Set(s, Math.Clamp(steps * Step, 0f, 1f), save: true);
    }

    private void BeginDrag(Slider s)
    {
        dragging = s;
        selected = s.Music ? 0 : 1;
        Drag(s);
    }

    private void Drag(Slider s)
    {
        var rect = s.Track!.ScreenRect;
        if (rect.Width <= 0) return;
        var x = World.Ui.PointerPosition.X;
        Set(s, Math.Clamp((x - rect.X) / rect.Width, 0f, 1f), save: false);
    }

    private static float Value(Slider s) => s.Music ? PlayerSettings.MusicVolume : PlayerSettings.EffectsVolume;

    private static void Set(Slider s, float value, bool save)
    {
        if (!save) PlayerSettings.Preview(s.Music, value);
        else if (s.Music) PlayerSettings.MusicVolume = value;
        else PlayerSettings.EffectsVolume = value;
    }

    private void Show()
    {
        for (var i = 0; i < 2; i++)
        {
            var s = this[i];
            var value = Value(s);
            var width = s.Track!.SizeDelta.X;
            s.Fill!.SizeDelta = new Vector2(width * value, s.Fill.SizeDelta.Y);
            s.Knob!.AnchoredPosition = new Vector2(width * value, s.Knob.AnchoredPosition.Y);
            s.Label!.Text = string.Create(CultureInfo.InvariantCulture, $"{(s.Music ? MusicLabel : EffectsLabel)}  {MathF.Round(value * 100):0} %");
            if (s.Frame is not null) s.Frame.OutlineColor = i == selected ? ScreenContent.Gold : Color.White;
        }
    }
}
