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
        if (!started) return;
        // The region ends by itself when the build outgrew it; only a region still running is ended here. The
        // collector is the process's: another thread's collection may end the region between the look and the end.
        if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
        {
            try { GC.EndNoGCRegion(); }
            catch (InvalidOperationException) { /* it had ended already */ }
        }
        // What the build replaced (the last level's cells) is garbage now, most of it in the oldest generation, and
        // the held collections have moved the collector's own timing of a full collection: left to itself it let
        // such levels pile up into gigabytes over hours. A background collection takes them back while play goes on.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }
}
