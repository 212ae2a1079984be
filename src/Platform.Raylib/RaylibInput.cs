using System.Numerics;
using Raylib_cs;

namespace Platform.Raylib;

/// <summary>Copies the keyboard, the mouse's left button and the first touch into the game's input model.</summary>
public static class RaylibInput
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

    public static void Fill(InputState input)
    {
        input.BeginFrame();
        foreach (var (key, raylib) in keys) input.SetKey(key, Raylib_cs.Raylib.IsKeyDown(raylib));
        // A touch screen drives the pointer when touched; otherwise the mouse does.
        if (Raylib_cs.Raylib.GetTouchPointCount() > 0)
            input.SetPointer(Raylib_cs.Raylib.GetTouchPosition(0), true);
        else
            input.SetPointer(Raylib_cs.Raylib.GetMousePosition(), Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    /// <summary>Fills the input model with nothing pressed (screenshot runs, where the desk's mouse must not play).</summary>
    public static void FillIdle(InputState input, Vector2 pointer)
    {
        input.BeginFrame();
        input.ReleaseAll();
        input.SetPointer(pointer, false);
    }
}
