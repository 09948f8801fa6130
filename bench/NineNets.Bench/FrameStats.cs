using System.Diagnostics;

namespace NineNets.Bench;

/// <summary>Per-frame timings and allocations of a run of frames.</summary>
public sealed class FrameStats
{
    private readonly List<double> _ms = new();
    public long AllocatedBytes { get; private set; }
    public int Frames => _ms.Count;
    public double TotalMs { get; private set; }

    /// <summary>Runs <paramref name="frame"/> <paramref name="count"/> times, timing each call.</summary>
    public static FrameStats Measure(int count, Action frame)
    {
        var s = new FrameStats();
        s._ms.Capacity = count;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var total = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            s._ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        s.TotalMs = total.Elapsed.TotalMilliseconds;
        // The list of timings was preallocated, so what remains is the frames' own allocation.
        s.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return s;
    }

    public double Percentile(double p)
    {
        if (_ms.Count == 0) return double.NaN;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int idx = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(idx, 0, sorted.Length - 1)];
    }

    public double AllocPerFrame => Frames == 0 ? 0 : (double)AllocatedBytes / Frames;
}
