namespace Platform.Audio;

/// <summary>What a <see cref="SoundRequest"/> asked of the output.</summary>
public enum SoundRequestKind { Play, StartLoop, StopLoop, StopAll, StartMusic, PauseMusic, ResumeMusic, StopMusic }
