using System.Numerics;

namespace Platform;

public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, E, Q, Space, LeftControl, Escape, Enter, F1, F2, F3, F11, R, P, M, B,

    /// <summary>The first gamepad's buttons, reported like keys: A (the lower face button), B (the right one) and Start.</summary>
    GamepadA, GamepadB, GamepadStart,
}

public enum PointerPhase { None, Pressed, Held, Released }

/// <summary>
/// What the player does this frame. The frame's one <see cref="IInputSource"/> fills it at the frame's start and the
/// game reads it; <see cref="World.Tick"/> closes it at the frame's end. "Pressed" and "released" hold for exactly
/// the frame for which the change was reported. A press and a release reported in one frame (a tap shorter
/// than a frame) count as pressed and held in that frame and released in the next, so no tap is lost.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    // A key let go in the same frame it went down: it is released at the next frame's start.
    private readonly bool[] releaseNext = new bool[KeyCount];
    private bool mouseHeld, mousePressed, mouseReleased, mouseReleaseNext;

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The first gamepad's left stick: x right, y up, length at most 1; zero without a pad.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Whether the game's window has the keyboard focus; a source without a window leaves it true.</summary>
    public bool HasFocus { get; set; } = true;

    /// <summary>Reports the left stick as it is now; a longer vector is cut to length 1, a broken one reads as centred.</summary>
    public void SetStick(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) stick = Vector2.Zero;
        var length = stick.Length();
        Stick = length > 1 ? stick / length : stick;
    }

    public PointerPhase Pointer
    {
        get
        {
            if (mousePressed) return PointerPhase.Pressed;
            if (mouseReleased) return PointerPhase.Released;
            return mouseHeld ? PointerPhase.Held : PointerPhase.None;
        }
    }

    public bool PointerDown => mousePressed;
    public bool PointerHeld => mouseHeld || mousePressed;
    public bool PointerUp => mouseReleased;

    public bool GetKey(Key key) => held[(int)key] || pressed[(int)key];
    public bool GetKeyDown(Key key) => pressed[(int)key];
    public bool GetKeyUp(Key key) => released[(int)key];

    /// <summary>True when any key or the pointer changed this frame (the person touched something).</summary>
    public bool AnyChange
    {
        get
        {
            if (mousePressed || mouseReleased) return true;
            for (var i = 1; i < KeyCount; i++) if (pressed[i] || released[i]) return true;
            return false;
        }
    }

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
        "Fire1" => PointerHeld || GetKey(Key.LeftControl),
        "Jump" => GetKey(Key.Space),
        _ => throw new ArgumentException($"No input button is named \"{button}\".", nameof(button)),
    };

    public bool GetButtonDown(string button) => button switch
    {
        "Fire1" => mousePressed || GetKeyDown(Key.LeftControl),
        "Jump" => GetKeyDown(Key.Space),
        _ => throw new ArgumentException($"No input button is named \"{button}\".", nameof(button)),
    };

    /// <summary>
    /// Closes the frame's input: its presses and releases are forgotten, held keys stay held, and a key that went
    /// down and up within the frame is released in the next one. Called by the frame as its last step, so that
    /// whatever is reported between two frames (by the input source at the frame's start, or by a test) counts for
    /// the next frame.
    /// </summary>
    public void EndFrame()
    {
        for (var i = 0; i < KeyCount; i++)
        {
            pressed[i] = false;
            released[i] = releaseNext[i];
            releaseNext[i] = false;
        }
        mousePressed = false;
        mouseReleased = mouseReleaseNext;
        mouseReleaseNext = false;
    }

    /// <summary>Reports that <paramref name="key"/> went down (true) or up (false) since the last frame.</summary>
    public void KeyEvent(Key key, bool down)
    {
        var i = (int)key;
        if (down)
        {
            if (held[i]) return;
            held[i] = true;
            pressed[i] = true;
            releaseNext[i] = false;
        }
        else
        {
            if (!held[i]) return;
            held[i] = false;
            // Let go in the very frame it went down: it still counts as held this frame.
            if (pressed[i]) releaseNext[i] = true;
            else released[i] = true;
        }
    }

    /// <summary>Reports whether <paramref name="key"/> is down now; a change is a press or a release.</summary>
    public void SetKey(Key key, bool down) => KeyEvent(key, down);

    /// <summary>Reports the pointer (mouse or one touch) as it is now: its position and whether it is down.</summary>
    public void SetPointer(Vector2 position, bool down)
    {
        PointerPosition = position;
        PointerEvent(down);
    }

    /// <summary>Moves the pointer without a press or release.</summary>
    public void MovePointer(Vector2 position) => PointerPosition = position;

    /// <summary>Reports that the pointer went down (true) or up (false) since the last frame, where it now is.</summary>
    public void PointerEvent(bool down)
    {
        if (down)
        {
            if (mouseHeld) return;
            mouseHeld = true;
            mousePressed = true;
            mouseReleaseNext = false;
        }
        else
        {
            if (!mouseHeld) return;
            mouseHeld = false;
            if (mousePressed) mouseReleaseNext = true;
            else mouseReleased = true;
        }
    }

    /// <summary>Lets go of every key, the pointer and the stick (a lost window focus, a hand-over to another source).</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < KeyCount; i++) KeyEvent((Key)i, false);
        PointerEvent(false);
        Stick = Vector2.Zero;
    }

    /// <summary>Everything a frame's input holds, as the source left it: what a replay keeps of a frame.</summary>
    public InputFrame Capture()
    {
        uint Mask(bool[] flags)
        {
            var m = 0u;
            for (var i = 0; i < KeyCount; i++) if (flags[i]) m |= 1u << i;
            return m;
        }
        var pointer = (mouseHeld ? 1 : 0) | (mousePressed ? 2 : 0) | (mouseReleased ? 4 : 0) | (mouseReleaseNext ? 8 : 0) | (HasFocus ? 16 : 0);
        return new InputFrame(Mask(held), Mask(pressed), Mask(released), Mask(releaseNext), (byte)pointer, PointerPosition, Stick);
    }

    /// <summary>Puts the input back as <paramref name="frame"/> holds it, in place of what a source would report.</summary>
    public void Restore(in InputFrame frame)
    {
        for (var i = 0; i < KeyCount; i++)
        {
            var bit = 1u << i;
            held[i] = (frame.Held & bit) != 0;
            pressed[i] = (frame.Pressed & bit) != 0;
            released[i] = (frame.Released & bit) != 0;
            releaseNext[i] = (frame.ReleaseNext & bit) != 0;
        }
        mouseHeld = (frame.Pointer & 1) != 0;
        mousePressed = (frame.Pointer & 2) != 0;
        mouseReleased = (frame.Pointer & 4) != 0;
        mouseReleaseNext = (frame.Pointer & 8) != 0;
        HasFocus = (frame.Pointer & 16) != 0;
        PointerPosition = frame.PointerPosition;
        SetStick(frame.Stick);
    }

    private float Axis(Key neg1, Key neg2, Key pos1, Key pos2)
    {
        var v = 0f;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1f;
        if (GetKey(pos1) || GetKey(pos2)) v += 1f;
        return v;
    }
}
