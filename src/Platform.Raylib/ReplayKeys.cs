using Raylib_cs;

namespace Platform.Raylib;

/// <summary>The keys of a replay in the window, read from the keyboard itself: the game's input is the recording's.</summary>
public static class ReplayKeys
{
    /// <summary>
    /// 1, 2 or 4 when that digit (on the main keys or the keypad) was the last of them pressed since the last frame,
    /// else null. The presses are taken from raylib's queue, so a tap shorter than a frame counts too.
    /// </summary>
    public static int? SpeedPressed()
    {
        int? speed = null;
        for (var k = Raylib_cs.Raylib.GetKeyPressed(); k != 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            speed = (KeyboardKey)k switch
            {
                KeyboardKey.One or KeyboardKey.Kp1 => 1,
                KeyboardKey.Two or KeyboardKey.Kp2 => 2,
                KeyboardKey.Four or KeyboardKey.Kp4 => 4,
                _ => speed,
            };
        }
        return speed;
    }
}
