using Platform;

namespace Vendril;

/// <summary>
/// The window's input while the autopilot plays as the attract mode: the devices are read into a shadow input model
/// only to see whether the person does anything; the game itself gets the autopilot's finger. The first key or click
/// of the person hands the game to them for good: from then on the devices fill the game's input directly.
/// </summary>
public sealed class AttractInput(IInputSource devices, Autopilot pilot, Action? handedBack = null) : IInputSource
{
    private readonly InputState shadow = new();

    /// <summary>True while the autopilot plays.</summary>
    public bool Playing { get; private set; } = true;

    public void Fill(InputState input, World world)
    {
        if (!Playing)
        {
            devices.Fill(input, world);
            return;
        }
        devices.Fill(shadow, world);
        var touched = shadow.AnyChange;
        shadow.EndFrame();
        if (!touched)
        {
            pilot.Fill(input, world);
            return;
        }
        // The person's own press counts from the next frame: the autopilot's finger is lifted in this one.
        Playing = false;
        pilot.Lift(input);
        handedBack?.Invoke();
    }
}
