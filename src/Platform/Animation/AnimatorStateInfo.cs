namespace Platform.Animation;

/// <summary>What a layer of an animator is playing, as of the animator's last evaluation or the last Play.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speed)
    {
        ShortNameHash = state.NameHash;
        FullPathHash = state.FullPathHash;
        NormalizedTime = normalizedTime;
        Loop = state.Clip.Loop;
        Speed = speed;
        Length = speed > 0 ? state.Clip.Length / speed : state.Clip.Length;
    }

    /// <summary>Hash of the state's name, as <see cref="Animator.StringToHash"/> gives it.</summary>
    public int ShortNameHash { get; }

    /// <summary>Hash of "Layer.State".</summary>
    public int FullPathHash { get; }

    /// <summary>0 at the state's start, 1 at its end. A looping state counts on (1.5 is half-way through its second pass); any other stops at 1.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds one pass takes at the state's current speed.</summary>
    public float Length { get; }

    public bool Loop { get; }

    public float Speed { get; }

    /// <summary>True for the state's own name or for "Layer.State".</summary>
    public bool IsName(string name)
    {
        var h = Animator.StringToHash(name);
        return h == ShortNameHash || h == FullPathHash;
    }
}
