namespace Platform;

/// <summary>A stretch of building during which the collector waits; see <see cref="World.HoldCollections"/>.</summary>
public readonly struct AllocationBurst : IDisposable
{
    private readonly bool started;

    internal AllocationBurst(long bytes)
    {
        if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) return;
        try { started = GC.TryStartNoGCRegion(bytes); }
        catch (ArgumentOutOfRangeException) { started = false; }
        catch (InvalidOperationException) { started = false; }
    }

    public void Dispose()
    {
        // The region ends by itself when the build outgrew it; only a region still running is ended here. The
        // collector is the process's: another thread's collection may end the region between the look and the end.
        if (!started || System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { /* it had ended already */ }
    }
}
