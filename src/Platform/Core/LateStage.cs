namespace Platform;

/// <summary>
/// The stages of the late phase, run in this order, so that what depends on another late component never depends on
/// the order in which the two were made.
/// </summary>
public enum LateStage
{
    /// <summary>Poses: animators set their bones from their clips.</summary>
    Animate,

    /// <summary>Late work of no particular stage.</summary>
    Default,

    /// <summary>What follows a posed object: the camera, shadows under moving things.</summary>
    Follow,

    /// <summary>What depends on where the camera ended: labels placed on screen, trails.</summary>
    Present,
}

/// <summary>Puts a component type's late update into a stage; a type without it runs in <see cref="LateStage.Default"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunInAttribute(LateStage stage) : Attribute
{
    public LateStage Stage { get; } = stage;
}
