namespace Platform.Audio;

/// <summary>One request that reached the output, with the game time and frame of the world that was current.</summary>
public readonly record struct SoundRequest(SoundRequestKind Kind, string Name, float Volume, float Pitch, double Time, long Frame);
