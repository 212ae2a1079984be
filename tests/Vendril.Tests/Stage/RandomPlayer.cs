using System.Numerics;
using Platform;

namespace Vendril.Tests.StageFlow;

/// <summary>
/// A player who presses at random, the same way every time for one seed: arrow keys held and let go, B tapped or
/// held, the pointer pressed somewhere on the screen, dragged and lifted. Draws on a random of its own, so the
/// game's random numbers are left alone.
/// </summary>
internal static class RandomPlayer
{
    private static readonly Key[] Arrows = { Key.Left, Key.Right, Key.Up, Key.Down };

    public static Action<long, ScriptedInput> Script(int seed, Vector2 screen)
    {
        var random = new Random(seed);
        var held = new bool[Arrows.Length];
        var holdingB = false;
        var pointerDown = false;
        var at = screen / 2;
        return (_, input) =>
        {
            for (var i = 0; i < Arrows.Length; i++)
            {
                if (random.NextDouble() >= 0.05) continue;
                held[i] = !held[i];
                if (held[i]) input.Hold(Arrows[i]);
                else input.Release(Arrows[i]);
            }

            var b = random.NextDouble();
            if (b < 0.02) input.Tap(RailDebugBuilder.BuildKey);
            else if (b < 0.03)
            {
                holdingB = !holdingB;
                if (holdingB) input.Hold(RailDebugBuilder.BuildKey);
                else input.Release(RailDebugBuilder.BuildKey);
            }

            if (!pointerDown)
            {
                if (random.NextDouble() >= 0.03) return;
                at = new Vector2(random.NextSingle() * screen.X, random.NextSingle() * screen.Y);
                input.Press(at);
                pointerDown = true;
            }
            else if (random.NextDouble() < 0.05)
            {
                input.Lift();
                pointerDown = false;
            }
            else
            {
                at = Vector2.Clamp(at + new Vector2(random.NextSingle() * 40 - 20, random.NextSingle() * 40 - 20), Vector2.Zero, screen);
                input.MoveTo(at);
            }
        };
    }
}
