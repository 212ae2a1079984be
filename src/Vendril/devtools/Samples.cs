using System.Diagnostics;

namespace Vendril;

/// <summary>
/// The timings of one measured stretch of work, taken one by one between <see cref="Start"/> and <see cref="Stop"/>,
/// with the bytes the thread allocated in between. Only the work between the two calls counts: a benchmark sets up,
/// checks and records outside them. Taking a sample allocates nothing once the capacity is reached.
/// </summary>
public sealed class Samples
{
    private readonly List<double> milliseconds;
    private readonly List<long> allocations;
    private double[]? sorted;
    private long startTimestamp;
    private long startBytes;
    private bool running;

    public Samples(int capacity = 1000)
    {
        milliseconds = new List<double>(capacity);
        allocations = new List<long>(capacity);
    }

    public int Count => milliseconds.Count;

    /// <summary>Bytes allocated on this thread inside all samples together.</summary>
    public long Bytes { get; private set; }

    /// <summary>The time of all samples together.</summary>
    public double TotalMs { get; private set; }

    /// <summary>The time of the sample taken last.</summary>
    public double Last => Count == 0 ? throw new InvalidOperationException("No sample was taken.") : milliseconds[^1];

    public void Start()
    {
        if (running) throw new InvalidOperationException("A sample is already running.");
        running = true;
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startTimestamp = Stopwatch.GetTimestamp();
    }

    public void Stop()
    {
        var end = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (!running) throw new InvalidOperationException("No sample is running.");
        running = false;
        Add(Stopwatch.GetElapsedTime(startTimestamp, end).TotalMilliseconds, bytes - startBytes);
    }

    /// <summary>Records a sample measured elsewhere.</summary>
    public void Add(double ms, long bytes)
    {
        if (!(ms >= 0) || bytes < 0) throw new ArgumentOutOfRangeException(nameof(ms), "A sample takes no negative time or bytes.");
        milliseconds.Add(ms);
        allocations.Add(bytes);
        Bytes += bytes;
        TotalMs += ms;
        sorted = null;
    }

    /// <summary>Times <paramref name="work"/> as one sample.</summary>
    public void Take(Action work)
    {
        Start();
        work();
        Stop();
    }

    public double MedianMs
    {
        get
        {
            var s = Sorted();
            var mid = s.Length / 2;
            return s.Length % 2 == 1 ? s[mid] : (s[mid - 1] + s[mid]) / 2;
        }
    }

    /// <summary>The 99th percentile, by nearest rank: no more than one sample in a hundred took longer.</summary>
    public double P99Ms => Percentile(0.99);

    public double MinMs => Sorted()[0];

    public double MaxMs => Sorted()[^1];

    /// <summary>The mean of the bytes allocated in a sample.</summary>
    public double BytesPerSample => Count == 0 ? 0 : Bytes / (double)Count;

    /// <summary>The bytes a typical sample allocates: the median over the samples.</summary>
    public double MedianBytes
    {
        get
        {
            if (Count == 0) throw new InvalidOperationException("No sample was taken.");
            var s = allocations.ToArray();
            Array.Sort(s);
            var mid = s.Length / 2;
            return s.Length % 2 == 1 ? s[mid] : (s[mid - 1] + s[mid]) / 2.0;
        }
    }

    /// <summary>How many samples allocated anything at all.</summary>
    public int Allocating => allocations.Count(b => b > 0);

    /// <summary>The sample below which a share <paramref name="p"/> (0 to 1) of the samples lie, by nearest rank.</summary>
    public double Percentile(double p)
    {
        if (p is < 0 or > 1 || double.IsNaN(p)) throw new ArgumentOutOfRangeException(nameof(p), p, "A share lies between 0 and 1.");
        var s = Sorted();
        return s[Math.Clamp((int)Math.Ceiling(p * s.Length) - 1, 0, s.Length - 1)];
    }

    private double[] Sorted()
    {
        if (Count == 0) throw new InvalidOperationException("No sample was taken.");
        if (sorted is null)
        {
            sorted = milliseconds.ToArray();
            Array.Sort(sorted);
        }
        return sorted;
    }
}
