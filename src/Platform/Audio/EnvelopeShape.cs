namespace Platform.Audio;

/// <summary>The kinds of <see cref="Envelope"/>: struck, or held.</summary>
public enum EnvelopeShape { Hit, Swell }
