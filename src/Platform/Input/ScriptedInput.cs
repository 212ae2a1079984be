using System.Numerics;

namespace Platform;

/// <summary>
/// An input source driven by code: a test, a replay, an autopilot or a fuzzer. What is asked between two frames is
/// queued and reported to the next frame in order, as a device's events would be; a key held stays held until
/// released. Pointer positions are window pixels, origin top-left, as a mouse reports them.
/// <see cref="Script"/>, when set, is called at the start of each frame (with the frame's number) before the queue is
/// reported, so a script can act frame by frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Event> queue = new();

    private enum Kind { KeyDown, KeyUp, PointerDown, PointerUp, PointerMove, Stick, Focus }

    private readonly record struct Event(Kind Kind, Key Key, Vector2 Position);

    /// <summary>Called at the start of every frame, before the queued events go to the frame.</summary>
    public Action<long, ScriptedInput>? Script { get; set; }

    public void Hold(Key key) => queue.Add(new Event(Kind.KeyDown, key, default));

    public void Release(Key key) => queue.Add(new Event(Kind.KeyUp, key, default));

    /// <summary>Down and up again before the next frame: a tap shorter than a frame.</summary>
    public void Tap(Key key)
    {
        Hold(key);
        Release(key);
    }

    /// <summary>Puts a finger (or the mouse button) down at <paramref name="window"/>.</summary>
    public void Press(Vector2 window)
    {
        queue.Add(new Event(Kind.PointerMove, Key.None, window));
        queue.Add(new Event(Kind.PointerDown, Key.None, window));
    }

    /// <summary>Moves the finger, held or not.</summary>
    public void MoveTo(Vector2 window) => queue.Add(new Event(Kind.PointerMove, Key.None, window));

    public void Lift() => queue.Add(new Event(Kind.PointerUp, Key.None, default));

    /// <summary>A press and a lift at one point, before the next frame.</summary>
    public void Click(Vector2 window)
    {
        Press(window);
        Lift();
    }

    /// <summary>Puts the gamepad's left stick at <paramref name="stick"/> (x right, y up); it stays there until moved.</summary>
    public void Stick(Vector2 stick) => queue.Add(new Event(Kind.Stick, Key.None, stick));

    /// <summary>The window gains (true) or loses (false) the focus.</summary>
    public void Focus(bool focused) => queue.Add(new Event(Kind.Focus, Key.None, new Vector2(focused ? 1 : 0, 0)));

    /// <summary>Events asked for and not yet reported to a frame.</summary>
    public int Pending => queue.Count;

    public void Fill(InputState input, World world)
    {
        Script?.Invoke(world.Clock.FrameCount, this);
        for (var i = 0; i < queue.Count; i++)
        {
            var e = queue[i];
            switch (e.Kind)
            {
                case Kind.KeyDown: input.KeyEvent(e.Key, true); break;
                case Kind.KeyUp: input.KeyEvent(e.Key, false); break;
                case Kind.PointerDown: input.PointerEvent(true); break;
                case Kind.PointerUp: input.PointerEvent(false); break;
                case Kind.PointerMove: input.MovePointer(e.Position); break;
                case Kind.Stick: input.SetStick(e.Position); break;
                case Kind.Focus: input.HasFocus = e.Position.X > 0; break;
            }
        }
        queue.Clear();
    }
}
