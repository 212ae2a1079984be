namespace Platform.Tweening;

/// <summary>Runs every live tween once a frame, in the tween phase of the frame loop.</summary>
public sealed class TweenEngine
{
    internal void Advance(float dt) { }

    internal void KillAll() { }
}
