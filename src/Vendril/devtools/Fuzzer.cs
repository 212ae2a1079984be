using System.Numerics;
using Platform;

namespace Vendril;

/// <summary>
/// An input source that plays at random from a seed: stretches of the autopilot (so that play goes on to later
/// zones, clears and the result screens) between stretches of random joystick drags, walking keys and taps anywhere
/// on the screen (the pause button and the pause menu's buttons among them), with the season keys E and Q, the pause
/// keys and a change of the screen's size now and then; paused, it resumes after a few seconds. Everything it does
/// follows from its seed and the frames it is asked for, so a seed played again gives the same input frame by frame.
/// </summary>
public sealed class Fuzzer : IInputSource
{
    public enum Mode { Autopilot, Drag, Keys, Taps }

    private static readonly Key[] WalkKeys = { Key.Left, Key.Right, Key.Up, Key.Down, Key.A, Key.D, Key.W, Key.S };

    private readonly Random random;
    private readonly Autopilot pilot;
    private int framesLeft;
    private bool fingerDown;
    private Vector2 finger;
    private int pausedFrames;
    private int resumeAfter = 60;

    public Fuzzer(int seed)
    {
        Seed = seed;
        random = new Random(seed);
        pilot = new Autopilot(seed);
    }

    public int Seed { get; }

    /// <summary>What the fuzzer does in this stretch.</summary>
    public Mode Current { get; private set; } = Mode.Autopilot;

    /// <summary>Share of the stretches the autopilot plays; its stretches are also the longer ones.</summary>
    public const double AutopilotShare = 0.5;

    /// <summary>Chance per frame of a new screen size (about once a minute at 60 frames a second).</summary>
    public const double ResizeChance = 1.0 / 3600;

    /// <summary>Chance per frame of a tap on E or Q.</summary>
    public const double SeasonChance = 1.0 / 240;

    /// <summary>Chance per frame of a tap on Escape or P, the pause keys.</summary>
    public const double PauseChance = 1.0 / 1200;

    public void Fill(InputState input, World world)
    {
        if (--framesLeft <= 0) NextStretch(input);
        // A new window size as the host would report it, before the UI lays out this frame's input.
        if (random.NextDouble() < ResizeChance) world.ScreenSize = new Vector2(random.Next(320, 1921), random.Next(320, 1921));
        if (random.NextDouble() < SeasonChance)
        {
            var key = random.Next(2) == 0 ? Key.E : Key.Q;
            input.KeyEvent(key, true);
            input.KeyEvent(key, false);
        }
        // Paused (by a tap on the pause button, or a pause key), it plays with the menu for a while, then goes on as a
        // person would; a paused frame moves no clock, so without this a run to a game time would never end.
        pausedFrames = world.Paused ? pausedFrames + 1 : 0;
        if (pausedFrames >= resumeAfter || random.NextDouble() < PauseChance)
        {
            var key = random.Next(2) == 0 ? Key.Escape : Key.P;
            input.KeyEvent(key, true);
            input.KeyEvent(key, false);
            pausedFrames = 0;
            resumeAfter = random.Next(30, 300);
        }
        var size = world.ScreenSize;
        switch (Current)
        {
            case Mode.Autopilot:
                pilot.Fill(input, world);
                break;
            case Mode.Drag:
                if (!fingerDown || random.NextDouble() < 0.01)
                {
                    if (fingerDown) input.PointerEvent(false);
                    finger = RandomPoint(size);
                    input.MovePointer(finger);
                    input.PointerEvent(true);
                    fingerDown = true;
                    break;
                }
                finger = Vector2.Clamp(finger + new Vector2(Spread(40), Spread(40)), Vector2.Zero, size);
                input.MovePointer(finger);
                break;
            case Mode.Keys:
                if (random.NextDouble() < 0.15) input.KeyEvent(WalkKeys[random.Next(WalkKeys.Length)], random.Next(2) == 0);
                break;
            case Mode.Taps:
                if (random.NextDouble() < 0.1)
                {
                    input.MovePointer(RandomPoint(size));
                    input.PointerEvent(true);
                    input.PointerEvent(false);
                }
                break;
        }
    }

    private void NextStretch(InputState input)
    {
        // Whatever the last stretch held is let go first, the autopilot's finger too.
        pilot.Lift(input);
        input.ReleaseAll();
        fingerDown = false;
        if (random.NextDouble() < AutopilotShare)
        {
            Current = Mode.Autopilot;
            framesLeft = random.Next(300, 1800);
            return;
        }
        Current = (Mode)random.Next(1, 4);
        framesLeft = random.Next(30, 360);
    }

    // A point of the screen, now and then just outside it, as a mouse dragged off the window reports.
    private Vector2 RandomPoint(Vector2 size) =>
        new((float)(random.NextDouble() * 1.1 - 0.05) * size.X, (float)(random.NextDouble() * 1.1 - 0.05) * size.Y);

    private float Spread(float pixels) => (float)(random.NextDouble() * 2 - 1) * pixels;
}
