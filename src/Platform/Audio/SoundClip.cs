namespace Platform.Audio;

/// <summary>
/// A sound ready to be played: 16-bit mono samples at a sample rate, made in memory. A loop clip is meant to repeat
/// seamlessly: its last sample leads into its first.
/// </summary>
public sealed class SoundClip
{
    private readonly short[] samples;

    public SoundClip(string name, int sampleRate, short[] samples, bool isLoop = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        if (samples.Length == 0) throw new ArgumentException("A sound needs at least one sample.", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        this.samples = samples;
        IsLoop = isLoop;
    }

    /// <summary>Short and file-name safe, such as "chop"; the name a recording and an exported file go by.</summary>
    public string Name { get; }

    public int SampleRate { get; }

    public ReadOnlySpan<short> Samples => samples;

    public int Length => samples.Length;

    public bool IsLoop { get; }

    public double Duration => samples.Length / (double)SampleRate;

    public override string ToString() => $"{Name} ({Duration:0.###} s)";
}
