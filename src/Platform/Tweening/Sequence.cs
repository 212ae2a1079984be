namespace Platform.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline. <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> with the start of the last appended one, <see cref="Insert"/> at a given time. A tween put in a
/// sequence is played by the sequence only. If the target of any tween in it is destroyed, the whole sequence stops
/// silently. Sequences run on a linear timeline unless an ease is set on them.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = new();
    private float duration;
    private float lastAppendStart;

    public Sequence() => Ease = Ease.Linear;

    public override float Duration => duration;

    public Sequence Append(Tween tween)
    {
        lastAppendStart = duration;
        return Insert(duration, tween);
    }

    public Sequence Join(Tween tween) => Insert(lastAppendStart, tween);

    public Sequence Insert(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.InSequence) throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (double.IsInfinity(tween.FullDuration)) throw new ArgumentException("A tween that loops for ever cannot go in a sequence.", nameof(tween));
        tween.InSequence = true;
        entries.Add(new Entry(Math.Max(0, at), tween, null));
        duration = Math.Max(duration, Math.Max(0, at) + (float)tween.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        duration += Math.Max(0, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        entries.Add(new Entry(Math.Max(0, at), null, callback));
        duration = Math.Max(duration, at);
        return this;
    }

    public Sequence Prepend(Tween tween)
    {
        foreach (var e in entries) e.Start += (float)tween.FullDuration;
        duration += (float)tween.FullDuration;
        tween.InSequence = true;
        entries.Insert(0, new Entry(0, tween, null));
        return this;
    }

    protected override void Startup() { }

    protected override void Apply(float progress, bool atEnd, int loop)
    {
        foreach (var e in entries)
        {
            if (e.Tween is not null && e.Tween.TargetLost) { Abandon(); return; }
        }
        var time = atEnd ? duration : Eased(progress) * duration;
        // Entries run in the order they were added, so two tweens of one value at the same time end on the later one.
        for (var i = 0; i < entries.Count && IsActive; i++)
        {
            var e = entries[i];
            var local = time - e.Start;
            if (local < 0 && !(atEnd && e.Start <= duration)) continue;
            if (e.Callback is not null)
            {
                if (e.Fired) continue;
                e.Fired = true;
                e.Callback();
                continue;
            }
            var t = e.Tween!;
            if (!t.IsActive) continue;
            t.GoTo(atEnd ? t.FullDuration : Math.Max(0, local));
            if (t.IsKilled && t.TargetLost) { Abandon(); return; }
        }
    }

    protected override void OnLoopRestart()
    {
        // Later loops replay from scratch: the children are not reusable, so only callbacks re-arm.
        foreach (var e in entries) e.Fired = false;
    }

    private sealed class Entry(float start, Tween? tween, Action? callback)
    {
        public float Start = start;
        public readonly Tween? Tween = tween;
        public readonly Action? Callback = callback;
        public bool Fired;
    }
}
