using Platform;

namespace Vendril;

/// <summary>A station building: shows the track end of the side it faces, and its reached effect once the line got there.</summary>
public sealed class Station : Component
{
    internal GameObject? particle;
    internal GameObject? trackEndRight;
    internal GameObject? trackEndLeft;

    /// <summary>Shows the track end of the given side only.</summary>
    public void Set(bool right)
    {
        trackEndRight?.SetActive(false);
        trackEndLeft?.SetActive(false);
        (right ? trackEndRight : trackEndLeft)?.SetActive(true);
    }

    /// <summary>The line has reached the station: the effect comes on and both track ends go. Nothing turns it back.</summary>
    public void Clear()
    {
        particle?.SetActive(true);
        trackEndRight?.SetActive(false);
        trackEndLeft?.SetActive(false);
    }
}
