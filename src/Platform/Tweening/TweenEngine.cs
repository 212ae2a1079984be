namespace Platform.Tweening;

/// <summary>Runs every live tween once a frame, in the tween phase of the frame loop.</summary>
public sealed class TweenEngine
{
    private readonly List<Tween> tweens = new(256);
    private readonly GameClock clock;

    internal TweenEngine(GameClock clock) => this.clock = clock;

    /// <summary>Tweens that are playing on their own (not inside a sequence), finished ones not yet dropped included.</summary>
    public int Count => tweens.Count;

    internal void Add(Tween t) => tweens.Add(t);

    internal void Advance(float dt)
    {
        var frame = clock.FrameCount;
        var n = tweens.Count;
        var dead = false;
        for (var i = 0; i < n; i++)
        {
            var t = tweens[i];
            if (t.InSequence || !t.IsActive) { dead = true; continue; }
            // A tween made during this frame is at its time 0 now; it moves from the next frame on.
            if (t.CreatedFrame == frame) continue;
            t.Advance(dt);
            if (!t.IsActive) dead = true;
        }
        if (dead) tweens.RemoveAll(static t => t.InSequence || !t.IsActive);
    }

    /// <summary>Stops every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int KillTarget(GameObject target, bool complete = false)
    {
        var killed = 0;
        foreach (var t in tweens.ToArray())
        {
            if (t.Target != target || !t.IsActive) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    internal void KillAll()
    {
        foreach (var t in tweens) t.Abandon();
        tweens.Clear();
    }
}
