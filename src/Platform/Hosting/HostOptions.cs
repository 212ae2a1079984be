namespace Platform.Hosting;

/// <summary>What the command line asked for. Filled by the command-line parser; read by the hosts.</summary>
public sealed record HostOptions
{
    /// <summary>What the program does: play (the default), or print the usage or version.</summary>
    public HostCommand Command { get; init; } = HostCommand.Run;

    public bool Headless { get; init; }

    /// <summary>Stop after this much game time (null: run until the window closes; headless needs one of the two limits).</summary>
    public double? Seconds { get; init; }

    public long? Frames { get; init; }

    /// <summary>Fixed frame time of the headless host, and of the window when set.</summary>
    public float? Dt { get; init; }

    /// <summary>Overrides the XDG data, config and state folders with sub-folders of this one.</summary>
    public string? DataDir { get; init; }

    public int Seed { get; init; }

    public string Scene { get; init; } = "Main";

    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public bool WindowSizeGiven { get; init; }

    public bool Fullscreen { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>Game time at which the screenshot is taken.</summary>
    public double At { get; init; } = 2.0;

    /// <summary>Simulates a phone's safe area (insets in pixels) on the desktop.</summary>
    public bool SimulateSafeArea { get; init; }

    /// <summary>A safe area given in window pixels from the lower-left corner, inside the window; null: none given.</summary>
    public UI.UiRect? SafeArea { get; init; }

    public bool Mute { get; init; }

    /// <summary>The log's information lines go to standard error too (<c>--verbose</c>).</summary>
    public bool Verbose { get; init; }

    /// <summary>
    /// More reasons to end a run, asked after each frame: a game adds its own (a number of levels played, say).
    /// The run ends at the first that holds.
    /// </summary>
    public IReadOnlyList<Func<World, bool>> StopWhen { get; init; } = [];

    /// <summary>PNG files of the window's icon, one a size; a missing one is said once in the log and left out.</summary>
    public IReadOnlyList<string> IconFiles { get; init; } = [];

    /// <summary>
    /// When set, runs each drawn frame's ticks in place of the one <see cref="World.Tick"/> of the frame time: a
    /// replay ticks its recorded frames, one or more a drawn frame, or none once it has played them all.
    /// </summary>
    public Action<World>? Step { get; init; }
}

/// <summary>The engine's own commands; a game's commands are among its own options (see <see cref="GameCommandLine{TGame}"/>).</summary>
public enum HostCommand { Run, Help, Version }
