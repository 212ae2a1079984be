using Platform;

namespace Vendril;

/// <summary>Makes the station building of a station-centre cell, as a child of this spawner's object.</summary>
public sealed class StationGenerator : Component
{
    internal Prototype? station;

    /// <summary>The engine-log error of a spawner whose scene lacks the station prototype; it then makes nothing.</summary>
    public const string MissingPrototype = "The station spawner needs its station prototype set in the scene.";

    private bool reported;

    /// <summary>Makes a station facing right (true) or left (false) and returns it; null when the scene gave no prototype.</summary>
    public Station? Generate(bool right)
    {
        if (station is not { } prototype)
        {
            if (!reported) Platform.Log.Error(MissingPrototype, this);
            reported = true;
            return null;
        }
        var made = World.Instantiate<Station>(prototype, Transform);
        made.Set(right);
        return made;
    }
}
