using System.Numerics;

namespace Platform;

public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, E, Q, Space, LeftControl, Escape, Enter, F1, F2, F3, F11, R, P, M, B,
}

public enum PointerPhase { None, Pressed, Held, Released }

/// <summary>
/// What the player does this frame. The host (window or test) writes it before the frame runs; the game reads it.
/// "Pressed" and "released" hold for exactly the frame on which the change happened.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] wasHeld = new bool[KeyCount];
    private bool mouseHeld, mouseWasHeld;

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    public PointerPhase Pointer { get; private set; }

    public bool PointerDown => Pointer == PointerPhase.Pressed;
    public bool PointerHeld => Pointer is PointerPhase.Pressed or PointerPhase.Held;
    public bool PointerUp => Pointer == PointerPhase.Released;

    public bool GetKey(Key key) => held[(int)key];
    public bool GetKeyDown(Key key) => held[(int)key] && !wasHeld[(int)key];
    public bool GetKeyUp(Key key) => !held[(int)key] && wasHeld[(int)key];

    /// <summary>Raw axis: -1, 0 or 1. "Horizontal" is Left/A against Right/D, "Vertical" Down/S against Up/W.</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Axis(Key.Left, Key.A, Key.Right, Key.D),
        "Vertical" => Axis(Key.Down, Key.S, Key.Up, Key.W),
        _ => throw new ArgumentException($"No input axis is named \"{axis}\".", nameof(axis)),
    };

    public float GetAxis(string axis) => GetAxisRaw(axis);

    /// <summary>"Fire1" is the left mouse button or left Ctrl, "Jump" is Space.</summary>
    public bool GetButton(string button) => button switch
    {
        "Fire1" => mouseHeld || GetKey(Key.LeftControl),
        "Jump" => GetKey(Key.Space),
        _ => throw new ArgumentException($"No input button is named \"{button}\".", nameof(button)),
    };

    public bool GetButtonDown(string button) => button switch
    {
        "Fire1" => (mouseHeld && !mouseWasHeld) || GetKeyDown(Key.LeftControl),
        "Jump" => GetKeyDown(Key.Space),
        _ => throw new ArgumentException($"No input button is named \"{button}\".", nameof(button)),
    };

    /// <summary>Starts a new frame of input: what was held becomes the last frame's state.</summary>
    public void BeginFrame()
    {
        Array.Copy(held, wasHeld, KeyCount);
        mouseWasHeld = mouseHeld;
        Pointer = Pointer switch
        {
            PointerPhase.Pressed => PointerPhase.Held,
            PointerPhase.Released => PointerPhase.None,
            var p => p,
        };
    }

    public void SetKey(Key key, bool down) => held[(int)key] = down;

    /// <summary>Reports the pointer (mouse or one touch) for this frame.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        mouseHeld = down;
        if (down && !mouseWasHeld) Pointer = PointerPhase.Pressed;
        else if (!down && mouseWasHeld) Pointer = PointerPhase.Released;
        else Pointer = down ? PointerPhase.Held : PointerPhase.None;
    }

    public void ReleaseAll()
    {
        Array.Clear(held);
        mouseHeld = false;
    }

    private float Axis(Key neg1, Key neg2, Key pos1, Key pos2)
    {
        var v = 0f;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1f;
        if (GetKey(pos1) || GetKey(pos2)) v += 1f;
        return v;
    }
}
