namespace Platform;

// Calling hooks: one road for what a hook or an R3 subscriber throws, and the table of the per-frame hooks a
// component type overrides.
public sealed partial class World
{
    private Exception? subscriberFailure;

    internal static void OnSubscriberFailure(Exception e)
    {
        // R3 calls this on the thread where the subscriber threw; a world runs on one thread only.
        var world = current;
        if (world is null) { Log.Error($"A subscriber failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); return; }
        world.ReportSubscriberFailure(e);
    }

    private void ReportSubscriberFailure(Exception e)
    {
        if (RethrowHookExceptions) { subscriberFailure ??= e; return; }
        Log.Error($"A subscriber failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // R3 catches what a subscriber throws and hands it to the handler above, inside its own loops: the failure is
    // kept and thrown here, between two phases, where it cannot leave R3's lists half walked.
    private void ThrowSubscriberFailure()
    {
        if (subscriberFailure is not { } e) return;
        subscriberFailure = null;
        throw new SubscriberException(e);
    }

    internal void SafeCall(Component c, Action hook)
    {
        try { hook(); }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    // The hooks that run once per component, called without a delegate: a level start calls them 50,000 times.
    internal enum OnceHook { Create, Start, Enabled, Disabled, Destroy }

    internal void SafeCall(Component c, OnceHook hook)
    {
        try
        {
            switch (hook)
            {
                case OnceHook.Create: c.InvokeCreate(); break;
                case OnceHook.Start: c.InvokeStart(); break;
                case OnceHook.Enabled: c.InvokeEnabled(); break;
                case OnceHook.Disabled: c.InvokeDisabled(); break;
                case OnceHook.Destroy: c.InvokeDestroy(); break;
            }
        }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    /// <summary>Calls a hook with an argument without making a closure (contacts are dispatched every physics step).</summary>
    internal void SafeCall<TArg>(Component c, Action<Component, TArg> hook, TArg arg)
    {
        try { hook(c, arg); }
        catch (Exception e) { ReportHookFailure(c, e); }
    }

    /// <summary>When set, an exception from a hook is rethrown instead of logged (tests want to see it).</summary>
    public bool RethrowHookExceptions { get; set; }

    private void ReportHookFailure(Component c, Exception e)
    {
        if (RethrowHookExceptions) throw new HookException(c, e);
        Log.Error($"{c.GetType().Name} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}", c);
    }

    [Flags]
    private enum Hooks { None = 0, Update = 1, FixedStep = 2, LateUpdate = 4, Start = 8, Lifetime = 16 }

    /// <summary>Hooks whose first call waits for the component's start: a type with none of them has nothing to start.</summary>
    private const Hooks StartedHooks = Hooks.Start | Hooks.Update | Hooks.FixedStep | Hooks.LateUpdate;

    // The hooks of a component type, looked up once a type by the component's own type at AddComponent.
    private static class TypeHooks<T> where T : Component
    {
        public static readonly Hooks Value = HookTable.For(typeof(T));
    }

    // Only components that override a per-frame hook are walked each frame, so idle objects cost nothing.
    private static class HookTable
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> cache = new();
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LateStage> stages = new();

        public static Hooks For(Type t) => cache.TryGetValue(t, out var h) ? h : cache.GetOrAdd(t, Find);

        /// <summary>The late stage of a component type, read once from its <see cref="RunInAttribute"/>.</summary>
        public static LateStage StageOf(Type t) => stages.TryGetValue(t, out var s) ? s : stages.GetOrAdd(t, static t =>
            (System.Reflection.CustomAttributeExtensions.GetCustomAttribute<RunInAttribute>(t, inherit: true)?.Stage) ?? LateStage.Default);

        public static bool RunsWhilePaused(Type t) => paused.TryGetValue(t, out var p) ? p : paused.GetOrAdd(t, static t =>
            System.Reflection.CustomAttributeExtensions.GetCustomAttribute<RunWhilePausedAttribute>(t, inherit: true) is not null);

        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> paused = new();

        private static Hooks Find(Type t)
        {
            var h = Hooks.None;
            if (Overrides(t, Component.UpdateHookName)) h |= Hooks.Update;
            if (Overrides(t, Component.FixedStepHookName)) h |= Hooks.FixedStep;
            if (Overrides(t, Component.LateUpdateHookName)) h |= Hooks.LateUpdate;
            if (Overrides(t, Component.StartHookName)) h |= Hooks.Start;
            if (Overrides(t, Component.CreateHookName) || Overrides(t, Component.EnabledHookName)
                || Overrides(t, Component.DisabledHookName) || Overrides(t, Component.DestroyHookName)) h |= Hooks.Lifetime;
            return h;
        }

        // The names come from the compiler (nameof in Component), so renaming a hook renames them too; a hook that
        // cannot be found is a broken engine, not a component without updates.
        private static bool Overrides(Type t, string method)
        {
            var found = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{t.Name} has no hook named {method}.");
            return found.DeclaringType != typeof(Component);
        }
    }
}
