namespace Platform;

// The frame: its phases in order, the fixed-step accumulator, the start queue and the per-frame lists.
public sealed partial class World
{
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> updates = new();
    private readonly List<Component> fixedSteps = new();
    private readonly List<Component> pausedUpdates = new();
    private readonly List<Component>[] lateUpdates = [new(), new(), new(), new()];
    private readonly List<Component> scratch = new();
    private long fixedAccumulator;
    private long nextUpdateOrder;
    private int updateWalk = -1;
    private bool idleInUpdates;

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds, in this order:
    /// <list type="number">
    /// <item>input: the clock starts the frame, the <see cref="InputSource"/> reports what happened since the last
    /// frame, the UI dispatches a press to its element, the joysticks take the pointer;</item>
    /// <item>start hooks of the components waiting to start;</item>
    /// <item>updates, then R3's per-frame work, then R3's timers that fell due;</item>
    /// <item>zero or more fixed steps of 0.02 s: fixed-step hooks, then the physics step with its contacts;</item>
    /// <item>tweens;</item>
    /// <item>late updates in their stages: <see cref="LateStage.Animate"/>, <see cref="LateStage.Default"/>,
    /// <see cref="LateStage.Follow"/>, <see cref="LateStage.Present"/>;</item>
    /// <item>the frame-end systems (<see cref="FrameEnded"/>), destruction, and a scene load that was asked for;</item>
    /// <item>the input of the frame is closed.</item>
    /// </list>
    /// A frame that begins <see cref="Paused"/> is zero seconds long: it runs the input phase, the updates of the
    /// <see cref="RunWhilePausedAttribute"/> components, destruction and a scene load, then closes the input.
    /// The host draws after the call; drawing reads the scene and never writes it.
    /// </summary>
    public void Tick(float dt)
    {
        if (current != this) MakeCurrent();
        var paused = Paused;
        Clock.BeginFrame(paused ? 0 : dt);
        if (!paused) FrameProvider.BeginFrame();

        InputSource?.Fill(Input, this);
        ui?.TakeInput();
        if (paused)
        {
            RunPhase(pausedUpdates, static c => { if (!c.UpdateIdle) c.InvokeUpdate(); });
            EndFrame();
            return;
        }

        RunStarts();
        RunUpdates();
        FrameProvider.Run();
        ThrowSubscriberFailure();
        TimeProvider.AdvanceTo(Clock.Ticks);
        ThrowSubscriberFailure();

        fixedAccumulator += Clock.DeltaTicks;
        var steps = 0;
        while (fixedAccumulator >= GameClock.FixedDeltaTicks)
        {
            fixedAccumulator -= GameClock.FixedDeltaTicks;
            if (++steps > MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            RunPhase(fixedSteps, static c => c.InvokeFixedStep());
            Physics.Step(GameClock.FixedDeltaTime);
        }
        ThrowSubscriberFailure();

        Tweens.Advance(Clock.DeltaTime);
        ThrowSubscriberFailure();
        foreach (var stage in lateUpdates) RunPhase(stage, static c => c.InvokeLateUpdate());
        FrameEnded?.Invoke(this);
        EndFrame();
    }

    private void EndFrame()
    {
        RunDestroys();
        if (pendingScene is not null) DoLoadScene();
        ThrowSubscriberFailure();
        Input.EndFrame();
    }

    /// <summary>More fixed steps than this in one frame are dropped, so that a slow frame cannot snowball.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (var i = 0; i < frames; i++) Tick(dt);
    }

    /// <summary>
    /// Runs whole frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of game time have passed,
    /// or until the world is <see cref="Paused"/>: no game time passes then, so waiting for it would never end.
    /// </summary>
    public void RunSeconds(double seconds, float dt = 1f / 60f)
    {
        var end = Clock.Ticks + GameClock.SecondsToTicks(seconds);
        while (Clock.Ticks < end && !Paused) Tick(dt);
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        scratch.Clear();
        // Only the components that are waiting now: those that these start hooks make start next frame.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.IsDestroyed || c.IsStarted) { pendingStart[i] = null!; continue; }
            // A level holds tens of thousands of hidden parts (rail pieces, ghosts): instead of looking at them every
            // frame, they wait aside until they become active and enabled, which queues them again.
            if (!c.IsActiveAndEnabled) { c.StartParked = true; pendingStart[i] = null!; continue; }
            scratch.Add(c);
            pendingStart[i] = null!;
        }
        pendingStart.RemoveAll(static c => c is null);
        foreach (var c in scratch)
        {
            if (c.IsDestroyed || c.IsStarted) continue;
            c.IsStarted = true;
            SafeCall(c, OnceHook.Start);
        }
        scratch.Clear();
    }

    /// <summary>Queues the start of a component that was waiting aside while inactive or disabled.</summary>
    internal void QueueStart(Component c)
    {
        if (!c.IsStarted && !c.IsDestroyed) pendingStart.Add(c);
    }

    // The update list is kept in the order in which the components were added, so that a component that switches its
    // update off and on again keeps its place among the others.
    private void RunUpdates()
    {
        // Components added during the phase wait for their start, on the next frame.
        var end = nextUpdateOrder;
        try
        {
            for (updateWalk = 0; updateWalk < updates.Count; updateWalk++)
            {
                var c = updates[updateWalk];
                if (c.UpdateOrder >= end) break;
                if (c.UpdateIdle || !c.IsStarted || !c.IsActiveAndEnabled) continue;
                try { c.InvokeUpdate(); }
                catch (Exception e) { ReportHookFailure(c, e); }
            }
        }
        finally { updateWalk = -1; }
        if (!idleInUpdates) return;
        idleInUpdates = false;
        updates.RemoveAll(static c =>
        {
            if (!c.UpdateIdle) return false;
            c.InUpdateList = false;
            return true;
        });
    }

    /// <summary>Switches a component's update off or on (<see cref="Component.NeedsUpdate"/>).</summary>
    internal void SetNeedsUpdate(Component c, bool on)
    {
        if (c.UpdateIdle != on) return;
        c.UpdateIdle = !on;
        if (!on)
        {
            // It leaves the list after the update phase: taking it out now would shift the list under the walk.
            if (c.InUpdateList) idleInUpdates = true;
            return;
        }
        if (c.InUpdateList || c.IsDestroyed || c.UpdateOrder < 0) return;
        var lo = 0;
        var hi = updates.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (updates[mid].UpdateOrder < c.UpdateOrder) lo = mid + 1;
            else hi = mid;
        }
        updates.Insert(lo, c);
        c.InUpdateList = true;
        // Put back behind the one being updated, it has had its turn this frame; ahead of it, it still gets it.
        if (updateWalk >= 0 && lo <= updateWalk) updateWalk++;
    }

    /// <summary>
    /// Components in the frame's update list: those whose type has an update, less those that switched it off
    /// (<see cref="Component.NeedsUpdate"/>), which leave the list at the end of the update phase.
    /// </summary>
    public int UpdateListCount => updates.Count;

    private void RunPhase(List<Component> list, Action<Component> call)
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.IsStarted || !c.IsActiveAndEnabled) continue;
            try { call(c); }
            catch (Exception e) { ReportHookFailure(c, e); }
        }
    }
}
