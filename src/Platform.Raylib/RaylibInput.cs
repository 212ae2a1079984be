using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>
/// The window's input source: the keyboard, the mouse's left button and the first touch. Every key that went down
/// since the last frame is reported, even one already let go again (raylib queues the presses), so a tap shorter than
/// a frame still reaches the game; a click shorter than a frame does too, counted on its way in by
/// <see cref="X11Clicks"/>. The first gamepad, when one is plugged in, reports its left stick and its A, B and Start
/// buttons; the window's focus is reported too, so the game can pause when it is lost.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, KeyboardKey Raylib)[] keys =
    [
        (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A), (Key.D, KeyboardKey.D), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.E, KeyboardKey.E), (Key.Q, KeyboardKey.Q), (Key.Space, KeyboardKey.Space), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3), (Key.F11, KeyboardKey.F11), (Key.R, KeyboardKey.R), (Key.P, KeyboardKey.P), (Key.M, KeyboardKey.M),
        (Key.B, KeyboardKey.B),
    ];

    private static readonly (Key Key, GamepadButton Raylib)[] padButtons =
    [
        (Key.GamepadA, GamepadButton.RightFaceDown), (Key.GamepadB, GamepadButton.RightFaceRight), (Key.GamepadStart, GamepadButton.MiddleRight),
    ];

    private const int Pad = 0;

    public void Fill(InputState input, World world)
    {
        input.HasFocus = Raylib_cs.Raylib.IsWindowFocused();
        FillPad(input);
        // First the presses in the order they came, then the keys as they are now: a key pressed and let go within
        // the frame goes down and up again.
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            var key = Map((KeyboardKey)k);
            if (key != Key.None) input.KeyEvent(key, true);
        }
        foreach (var (key, raylib) in keys) input.KeyEvent(key, Raylib_cs.Raylib.IsKeyDown(raylib));
        // A touch screen drives the pointer when touched; otherwise the mouse does. A press seen on the wire since
        // the last frame is a press even when the button is up again by now (a click shorter than a frame), and
        // one while the button is still held from before is a release and a new press.
        var touched = Raylib_cs.Raylib.GetTouchPointCount() > 0;
        var clicks = X11Clicks.Take();
        input.MovePointer(touched ? Raylib_cs.Raylib.GetTouchPosition(0) : Raylib_cs.Raylib.GetMousePosition());
        if (clicks > 0 || (!touched && Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left)))
        {
            input.PointerEvent(false);
            input.PointerEvent(true);
        }
        input.PointerEvent(touched || Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    private static void FillPad(InputState input)
    {
        if (!Raylib_cs.Raylib.IsGamepadAvailable(Pad))
        {
            input.SetStick(Vector2.Zero);
            foreach (var (key, _) in padButtons) input.KeyEvent(key, false);
            return;
        }
        // raylib's y points down the stick; the game's points up.
        input.SetStick(new Vector2(Raylib_cs.Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
            -Raylib_cs.Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
        foreach (var (key, button) in padButtons)
        {
            if (Raylib_cs.Raylib.IsGamepadButtonPressed(Pad, button)) input.KeyEvent(key, true);
            input.KeyEvent(key, Raylib_cs.Raylib.IsGamepadButtonDown(Pad, button));
        }
    }

    private static Key Map(KeyboardKey k)
    {
        foreach (var (key, raylib) in keys) if (raylib == k) return key;
        return Key.None;
    }
}

/// <summary>An input source that reports nothing, with the pointer parked off the window (screenshot runs).</summary>
public sealed class IdleInput(Vector2 pointer) : IInputSource
{
    public void Fill(InputState input, World world)
    {
        input.ReleaseAll();
        input.MovePointer(pointer);
    }
}
