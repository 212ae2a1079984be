using Platform;

namespace Vendril;

/// <summary>Makes the station building of a station-centre cell, as a child of this spawner's object.</summary>
public sealed class StationGenerator : Component
{
    internal Prototype? station;

    public Station Generate(bool right)
    {
        var prototype = station ?? throw new InvalidOperationException($"{Name} has no station prototype.");
        var made = World.Instantiate<Station>(prototype, Transform);
        made.Set(right);
        return made;
    }
}
