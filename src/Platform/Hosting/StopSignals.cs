using System.Runtime.InteropServices;

namespace Platform.Hosting;

/// <summary>
/// Turns the signals that ask a program to end (SIGINT from Ctrl+C, SIGTERM from a session's logout or a
/// <c>kill</c>, SIGHUP from a closed terminal) into a request that the frame loop sees after its frame, so that the
/// game ends the way a closed window ends it: settings saved, log flushed. The process is not ended by the signal
/// itself; the host ends the loop (see <see cref="ShouldStop"/>) and returns <see cref="ExitCode"/>. A second
/// signal while the first is being handled ends the process at once, for a game that does not stop.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private int received;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException) { /* not on this system: its default stays */ }
        }
    }

    /// <summary>The number of the first signal received (2 for SIGINT, 15 for SIGTERM, 1 for SIGHUP), 0 while none came.</summary>
    public int Received => Volatile.Read(ref received);

    /// <summary>A stop condition for <see cref="HostOptions.StopWhen"/>: true once a signal came.</summary>
    public bool ShouldStop(World world) => Received != 0;

    /// <summary>The usual exit code of a program ended by the signal, 128 and its number; null while none came.</summary>
    public int? ExitCode => Received is var n and not 0 ? 128 + n : null;

    private void OnSignal(PosixSignalContext context)
    {
        var number = context.Signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGTERM => 15,
            PosixSignal.SIGHUP => 1,
            _ => 0,
        };
        if (number == 0) return;
        // The first is handled by the game; a second one gets the system's own answer.
        context.Cancel = Interlocked.CompareExchange(ref received, number, 0) == 0;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
