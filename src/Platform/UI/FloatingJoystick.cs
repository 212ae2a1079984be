using System.Numerics;

namespace Platform.UI;

/// <summary>
/// An on-screen stick that appears where a press begins. Its object's rectangle is the area that takes presses
/// (give it the lower part of the screen); a press there that no element above it takes puts the base ring under
/// the pointer, and the knob then follows the drag, held within <see cref="Radius"/> of the base. The direction is
/// the knob's offset over the radius: y points up the screen, the magnitude is at most 1, and below
/// <see cref="DeadZone"/> it is zero. On release the direction is zero and the stick hides. While no finger holds
/// it, the gamepad's left stick (<see cref="InputState.Stick"/>) gives the direction, with the same dead zone.
/// The stick takes the pointer in the frame's input phase, so every reader of the frame sees this frame's stick.
/// </summary>
public sealed class FloatingJoystick : Component
{
    private bool pressed, ownBase, ownKnob;
    private Vector2 origin, direction;

    /// <summary>Reach of the knob from the base's centre in reference pixels.</summary>
    public float Radius { get; set; } = 130f;

    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The ring drawn at the base, made when the stick is created unless the scene gives one.</summary>
    public UiImage? Base { get; set; }

    public UiImage? Knob { get; set; }

    public Vector2 Direction => direction;

    public float Horizontal => Direction.X;

    public float Vertical => Direction.Y;

    /// <summary>True while a press that began on the stick's area is held.</summary>
    public bool IsHeld => pressed;

    protected override void OnCreate()
    {
        if (GameObject.GetComponent<RectTransform>() is null) GameObject.AddComponent<RectTransform>(r => r.Stretch());
        // The area takes presses but shows nothing.
        if (GameObject.GetComponent<UiGraphic>() is null) GameObject.AddComponent<UiImage>(i => i.Color = Color.Clear);
        if (Base is null) { Base = MakeDisc("Base", UiShape.Ring, new Color(1, 1, 1, 0.55f)); ownBase = true; }
        if (Knob is null) { Knob = MakeDisc("Knob", UiShape.Circle, new Color(1, 1, 1, 0.85f)); ownKnob = true; }
        Show(false);
    }

    protected override void OnEnabled() => UiSystem.For(World).Register(this);

    protected override void OnDisabled()
    {
        UiSystem.For(World).Unregister(this);
        pressed = false;
        direction = Vector2.Zero;
        if (!IsDestroyed) Show(false);
    }

    private UiImage MakeDisc(string name, UiShape shape, Color color)
    {
        var go = new GameObject(World, name, Transform);
        go.AddComponent<RectTransform>(r => r.Anchor(Vector2.Zero, Vector2.One, pivot: new Vector2(0.5f)));
        return go.AddComponent<UiImage>(i =>
        {
            i.Shape = shape;
            i.Color = color;
            i.RingThickness = 14f;
            i.RaycastTarget = false;
            i.ShadowOffset = new Vector2(0, -4);
            i.ShadowColor = new Color(0, 0, 0, 0.18f);
        });
    }

    /// <summary>Called by the UI in the frame's input phase.</summary>
    internal void TakeInput()
    {
        if (IsDestroyed) return;
        if (!IsActiveAndEnabled) { Release(); return; }

        var input = World.Input;
        var ui = UiSystem.For(World);
        var point = ui.PointerPosition;
        if (input.PointerDown && !pressed && IsOurs(ui.HitUnderPointer()))
        {
            pressed = true;
            origin = point;
        }
        if (!pressed) { direction = PadDirection(input.Stick); return; }
        if (!input.PointerHeld) { Release(); direction = PadDirection(input.Stick); return; }

        var scale = GameObject.GetComponent<RectTransform>()?.ScreenScale.X ?? 1f;
        var radiusPx = MathF.Max(1e-3f, Radius * scale);
        var offset = point - origin;
        var length = offset.Length();
        if (length > radiusPx) offset *= radiusPx / length;
        var d = offset / radiusPx;
        direction = d.Length() < DeadZone ? Vector2.Zero : d;

        // The discs made here follow the radius; discs the scene gives keep their own size.
        if (ownBase) Base!.RectTransform.SizeDelta = new Vector2(2 * Radius);
        if (ownKnob) Knob!.RectTransform.SizeDelta = new Vector2(0.9f * Radius);
        if (Base is not null) Base.RectTransform.Position = origin;
        if (Knob is not null) Knob.RectTransform.Position = origin + offset;
        Show(true);
    }

    // The gamepad's stick steers while no finger holds the stick; the on-screen stick stays hidden.
    private Vector2 PadDirection(Vector2 stick) => stick.Length() < DeadZone ? Vector2.Zero : stick;

    private void Release()
    {
        pressed = false;
        direction = Vector2.Zero;
        Show(false);
    }

    private bool IsOurs(GameObject? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t == Transform) return true;
        return false;
    }

    private void Show(bool visible)
    {
        if (Base is { IsDestroyed: false }) Base.GameObject.SetActive(visible);
        if (Knob is { IsDestroyed: false }) Knob.GameObject.SetActive(visible);
    }
}
