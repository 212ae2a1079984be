namespace Platform.Tweening;

/// <summary>
/// Something that changes over game time: a <see cref="Tweener"/> of one value or a <see cref="Sequence"/> of
/// tweens. A tween plays from the frame after the one it was made in; the tween phase of each frame moves it on.
/// A tween whose target object is destroyed stops silently: no callback of it runs again.
/// </summary>
public abstract class Tween
{
    private double position; // time into the tween, delay included
    private bool started;
    private int loopsDone;

    internal long CreatedFrame;
    internal bool InSequence;

    protected Tween()
    {
        var world = World.Current ?? throw new InvalidOperationException("Tweens need a running world.");
        Engine = world.Tweens;
        CreatedFrame = world.Clock.FrameCount;
        Engine.Add(this);
    }

    internal TweenEngine Engine { get; }

    public Ease Ease { get; internal set; } = Tweens.DefaultEase;
    public float Overshoot { get; internal set; } = Easing.DefaultOvershoot;
    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }
    public bool Snapping { get; internal set; }

    /// <summary>The object whose destruction stops this tween.</summary>
    public GameObject? Target { get; internal set; }

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public abstract float Duration { get; }

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Time played so far, delay included.</summary>
    public double Elapsed => position;

    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;

    internal Action? CompleteAction, UpdateAction, KillAction;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsKilled = true;
        KillAction?.Invoke();
    }

    /// <summary>Jumps to the end, running what the end runs (setters, callbacks, the completion).</summary>
    public void Complete()
    {
        if (!IsActive || double.IsInfinity(FullDuration)) return;
        GoTo(FullDuration);
    }

    internal bool TargetLost => Target is not null && Target.IsDestroyed;

    /// <summary>Kills the tween without any callback because its target has gone.</summary>
    internal void Abandon() => IsKilled = true;

    /// <summary>Moves the tween to <paramref name="time"/> (delay included), applying values and running callbacks on the way.</summary>
    internal void GoTo(double time)
    {
        if (!IsActive) return;
        if (TargetLost) { Abandon(); return; }
        if (time < position) time = position;
        position = Math.Min(time, FullDuration);
        var t = position - Delay;
        if (t < 0) return;
        if (!started) { started = true; Startup(); }
        var dur = Duration;
        bool finished;
        if (dur <= 0)
        {
            Apply(1, true, loopsDone);
            finished = true;
        }
        else
        {
            var loop = (int)Math.Floor(t / dur);
            var loopTime = t - loop * (double)dur;
            finished = Loops >= 0 && loop >= Loops;
            if (finished) { loop = Loops - 1; loopTime = dur; }
            while (loopsDone < loop)
            {
                // Passing a loop boundary: the previous loop ends on its end value before the next begins.
                Apply(EndProgress(loopsDone), false, loopsDone);
                loopsDone++;
                OnLoopRestart();
            }
            var p = (float)(loopTime / dur);
            if (LoopType == LoopType.Yoyo && loop % 2 == 1) p = 1 - p;
            Apply(p, finished, loop);
        }
        if (!IsActive) return;
        UpdateAction?.Invoke();
        if (finished && IsActive)
        {
            IsComplete = true;
            CompleteAction?.Invoke();
        }
    }

    private float EndProgress(int loop) => LoopType == LoopType.Yoyo && loop % 2 == 1 ? 0 : 1;

    internal void Advance(double dt) => GoTo(position + dt);

    /// <summary>Runs once, when the delay is over: tweeners read their start values here.</summary>
    protected abstract void Startup();

    /// <summary>Shows the tween at raw progress <paramref name="progress"/> (0..1 of one loop, before easing).</summary>
    protected abstract void Apply(float progress, bool atEnd, int loop);

    protected virtual void OnLoopRestart() { }

    protected float Eased(float progress) => Easing.Evaluate(Ease, progress, Overshoot);
}

/// <summary>Fluent settings, returning the same tween type so calls chain.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease, float overshoot = Easing.DefaultOvershoot) where T : Tween
    {
        tween.Ease = ease;
        tween.Overshoot = overshoot;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = Math.Max(0, seconds);
        return tween;
    }

    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.Loops = loops == 0 ? 1 : loops;
        tween.LoopType = type;
        return tween;
    }

    /// <summary>Rounds the values the tween writes to whole numbers.</summary>
    public static T SetSnapping<T>(this T tween, bool snapping = true) where T : Tween
    {
        tween.Snapping = snapping;
        return tween;
    }

    public static T SetTarget<T>(this T tween, GameObject target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetTarget<T>(this T tween, Component target) where T : Tween => tween.SetTarget(target.GameObject);

    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        tween.CompleteAction += action;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action action) where T : Tween
    {
        tween.UpdateAction += action;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action action) where T : Tween
    {
        tween.KillAction += action;
        return tween;
    }
}
