namespace Platform.Audio;

/// <summary>The filters of <see cref="SoundBuffer.Filter"/>.</summary>
public enum FilterMode { LowPass, HighPass, BandPass }
