using System.Globalization;
using Platform;
using Platform.Rendering;

namespace Vendril;

/// <summary>
/// The workbench, where the worker trades logs for rail loads. The worker makes the trade while it stands in the
/// bench's trigger; the bench states the price, shows it on its label, and flies each new load onto the worker's
/// back, taking no new trade until that flight is over (0.25 s).
/// </summary>
public sealed class RailsCrafter : Component
{
    public const float RiseTime = 0.15f, SettleTime = 0.1f;

    public const string MissingLoad = "The workbench needs its load prototype set in the scene.";

    internal Prototype? load;

    public bool Animating { get; private set; }

    internal int _requiredLogCount = 10;
    internal WorldText? text;

    /// <summary>Logs per load. Writing it changes the price but not the label.</summary>
    public int RequiredLogCount { get; set; } = 10;

    protected override void OnStart()
    {
        RequiredLogCount = _requiredLogCount;
        if (text is not null) text.Text = _requiredLogCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Makes a load at the bench and flies it onto <paramref name="loads"/>; <paramref name="callback"/> runs once it has joined the stack.</summary>
    public void Animate(PlayerLoads loads, Action callback)
    {
        ArgumentNullException.ThrowIfNull(loads);
        ArgumentNullException.ThrowIfNull(callback);
        if (load is null) throw new InvalidOperationException(MissingLoad);
        Animating = true;
        var l = World.Instantiate<Load>(load);
        l.Transform.Position = Transform.Position;
        l.FlyOnto(loads, RiseTime, SettleTime, () =>
        {
            callback();
            Animating = false;
        });
    }
}
