using System.Numerics;

namespace Platform.Raylib;

/// <summary>
/// The sizes a window had over a run of <see cref="WindowHost.Run"/>, for a caller that remembers the player's own:
/// one that differs from <see cref="Opened"/> was made by the player (by resizing), not by the host.
/// </summary>
public sealed class WindowSizes
{
    /// <summary>The size the host gave the window as it opened (shrunk to fit the monitor when too large); null when none opened.</summary>
    public Vector2? Opened { get; internal set; }

    /// <summary>The window's size at the last frame it was not full screen; null when it never was.</summary>
    public Vector2? Windowed { get; internal set; }
}
