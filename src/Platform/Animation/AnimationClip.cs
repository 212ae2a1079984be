using System.Numerics;

namespace Platform.Animation;

/// <summary>Which local property of a child transform a curve drives.</summary>
public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale }

/// <summary>How a curve fills the time between two keys.</summary>
public enum CurveInterpolation
{
    Linear,

    /// <summary>Eases out of each key and into the next (zero slope at every key).</summary>
    Smooth,
}

/// <summary>
/// Keyframes of one local property of one transform below the animator's object. The path names the children from
/// the animator's object down, separated by '/' ("Body/ArmR"); a bare name ("ArmR") may also be a deeper
/// descendant, the first found depth-first; the empty path is the animator's own object.
/// Rotation keys given as Euler angles are interpolated as angles, so a key of 360 spins a full turn.
/// </summary>
public sealed class AnimationCurve
{
    private readonly float[] times;
    private readonly Vector3[] vectors;
    private readonly Quaternion[] rotations;

    internal AnimationCurve(string path, AnimatedProperty property, float[] times, Vector3[] vectors, Quaternion[] rotations,
        bool euler, CurveInterpolation interpolation)
    {
        Path = path;
        Property = property;
        this.times = times;
        this.vectors = vectors;
        this.rotations = rotations;
        IsEuler = euler;
        Interpolation = interpolation;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    /// <summary>True for rotation keys given as Euler degrees.</summary>
    public bool IsEuler { get; }

    public CurveInterpolation Interpolation { get; }

    public int KeyCount => times.Length;

    public float KeyTime(int index) => times[index];

    /// <summary>Position or scale (or the Euler angles of an Euler rotation curve) at <paramref name="time"/> seconds.</summary>
    public Vector3 SampleVector(float time)
    {
        var (i, t) = Locate(time);
        return t <= 0 ? vectors[i] : MathUtil.Lerp(vectors[i], vectors[i + 1], t);
    }

    /// <summary>Rotation at <paramref name="time"/> seconds, for rotation curves of either kind.</summary>
    public Quaternion SampleRotation(float time)
    {
        if (IsEuler) return MathUtil.FromEuler(SampleVector(time));
        var (i, t) = Locate(time);
        return t <= 0 ? rotations[i] : MathUtil.Slerp(rotations[i], rotations[i + 1], t);
    }

    /// <summary>Index of the key at or before <paramref name="time"/> and the eased fraction towards the next one.</summary>
    private (int Index, float T) Locate(float time)
    {
        var n = times.Length;
        if (n == 1 || time <= times[0]) return (0, 0);
        if (time >= times[n - 1]) return (n - 1, 0);
        var i = Array.BinarySearch(times, time);
        if (i >= 0) return (i, 0);
        i = ~i - 1;
        var t = (time - times[i]) / (times[i + 1] - times[i]);
        if (Interpolation == CurveInterpolation.Smooth) t = t * t * (3 - 2 * t);
        return (i, t);
    }
}

/// <summary>
/// A clip: keyframed local position, rotation and scale of named child transforms, over <see cref="Length"/>
/// seconds, looping or not. Clips are data built in code and may be shared by any number of animators:
/// <code>
/// var swing = new AnimationClip("Swing", 0.6f)
///     .Euler("Body/ArmR", (0f, new(0, 0, 0)), (0.25f, new(-110, 0, 0)), (0.6f, new(0, 0, 0)));
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationCurve> curves = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(length > 0) || float.IsInfinity(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a positive, finite number of seconds.");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Interpolation of the curves added from now on.</summary>
    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Linear;

    public IReadOnlyList<AnimationCurve> Curves => curves;

    /// <summary>A clip that moves nothing: a resting state of a layer.</summary>
    public static AnimationClip Empty(string name, float length = 1f, bool loop = false) => new(name, length, loop);

    /// <summary>Curves added after this call ease in and out of every key.</summary>
    public AnimationClip Smooth()
    {
        Interpolation = CurveInterpolation.Smooth;
        return this;
    }

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) =>
        AddVectors(path, AnimatedProperty.LocalPosition, keys, euler: false);

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) =>
        AddVectors(path, AnimatedProperty.LocalScale, keys, euler: false);

    /// <summary>Rotation keys as Euler degrees (applied z, then x, then y), interpolated angle by angle.</summary>
    public AnimationClip Euler(string path, params (float Time, Vector3 Degrees)[] keys) =>
        AddVectors(path, AnimatedProperty.LocalRotation, keys, euler: true);

    /// <summary>Rotation keys as quaternions, interpolated along the shortest arc.</summary>
    public AnimationClip Rotation(string path, params (float Time, Quaternion Value)[] keys)
    {
        var times = CheckKeys(path, AnimatedProperty.LocalRotation, keys.Select(k => k.Time).ToArray());
        var rots = keys.Select(k => Quaternion.Normalize(k.Value)).ToArray();
        curves.Add(new AnimationCurve(path, AnimatedProperty.LocalRotation, times, Array.Empty<Vector3>(), rots, false, Interpolation));
        return this;
    }

    private AnimationClip AddVectors(string path, AnimatedProperty property, (float Time, Vector3 Value)[] keys, bool euler)
    {
        var times = CheckKeys(path, property, keys.Select(k => k.Time).ToArray());
        foreach (var k in keys)
            if (!float.IsFinite(k.Value.X) || !float.IsFinite(k.Value.Y) || !float.IsFinite(k.Value.Z))
                throw new ArgumentException($"Clip '{Name}': a key of '{path}' is not a finite value.", nameof(keys));
        var values = keys.Select(k => k.Value).ToArray();
        curves.Add(new AnimationCurve(path, property, times, values, Array.Empty<Quaternion>(), euler, Interpolation));
        return this;
    }

    private float[] CheckKeys(string path, AnimatedProperty property, float[] times)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (times.Length == 0) throw new ArgumentException($"Clip '{Name}': the curve of '{path}' needs at least one key.", "keys");
        for (var i = 0; i < times.Length; i++)
        {
            if (!(times[i] >= 0 && times[i] <= Length + 1e-5f))
                throw new ArgumentOutOfRangeException("keys", times[i], $"Clip '{Name}': key times of '{path}' lie within 0..{Length} s.");
            if (i > 0 && !(times[i] > times[i - 1]))
                throw new ArgumentException($"Clip '{Name}': key times of '{path}' must increase.", "keys");
        }
        if (curves.Any(c => c.Path == path && c.Property == property))
            throw new ArgumentException($"Clip '{Name}' already has a {property} curve for '{path}'.", nameof(path));
        return times;
    }
}
