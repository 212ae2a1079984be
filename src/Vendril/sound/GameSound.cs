namespace Vendril;

/// <summary>The game's sounds, each made by <see cref="SoundBank"/>.</summary>
public enum GameSound
{
    /// <summary>The axe biting into a tree: a woody thunk.</summary>
    Chop,

    /// <summary>A load picked up: a soft blip.</summary>
    Pickup,

    /// <summary>A rail laid: click-clack.</summary>
    Build,

    /// <summary>Loads sold at the workbench: a coin chime.</summary>
    Trade,

    /// <summary>The train setting off.</summary>
    Whistle,

    /// <summary>The line reaching a station: ding-ding.</summary>
    Bell,

    /// <summary>The train running off the end of the line: a burst with a low boom.</summary>
    Crash,

    /// <summary>The level cleared: a short rising arpeggio.</summary>
    Fanfare,

    /// <summary>The train's chuffing while it runs; a loop.</summary>
    Engine,
}
