namespace Platform;

/// <summary>
/// Marks a component whose update also runs while the world is <see cref="World.Paused"/> (a pause menu, a key that
/// resumes). In a paused frame the clock stands still: the frame time is 0 and no timer or tween moves.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class RunWhilePausedAttribute : Attribute;
