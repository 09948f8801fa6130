using System.Diagnostics;

namespace NineNets.Bench;

/// <summary>Per-frame timings and allocations of a run of frames.</summary>
public sealed class FrameStats
{
    private readonly double[] _ms;
    private readonly long[] _bytes;
    private readonly bool[] _eventful;

    private FrameStats(int count)
    {
        _ms = new double[count];
        _bytes = new long[count];
        _eventful = new bool[count];
    }

    public int Frames => _ms.Length;
    public double TotalMs { get; private set; }
    public long AllocatedBytes { get; private set; }

    /// <summary>
    /// Runs <paramref name="frame"/> <paramref name="count"/> times, timing each call and counting what it
    /// allocates on this thread. <paramref name="events"/>, when given, is a counter of game events (log
    /// lines): a frame in which it moved is an eventful frame.
    /// </summary>
    public static FrameStats Measure(int count, Action frame, Func<long>? events = null)
    {
        var s = new FrameStats(count);
        var total = Stopwatch.StartNew();
        long allocStart = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < count; i++)
        {
            long e0 = events?.Invoke() ?? 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            long t1 = Stopwatch.GetTimestamp();
            s._bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            s._ms[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            s._eventful[i] = events != null && events() != e0;
        }
        s.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        s.TotalMs = total.Elapsed.TotalMilliseconds;
        return s;
    }

    /// <summary>The sum of the frames' own times (without the measuring around them).</summary>
    public double FrameMs => _ms.Sum();

    public double Percentile(double p) => Percentile(_ms, p);

    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int idx = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(idx, 0, sorted.Length - 1)];
    }

    public double AllocPerFrame => Frames == 0 ? 0 : (double)_bytes.Sum() / Frames;

    /// <summary>Mean allocation of the frames in which no game event happened (null without an event counter).</summary>
    public double? QuietAllocPerFrame
    {
        get
        {
            long sum = 0; int n = 0;
            for (int i = 0; i < Frames; i++)
                if (!_eventful[i]) { sum += _bytes[i]; n++; }
            return n == 0 ? null : (double)sum / n;
        }
    }

    public int EventfulFrames => _eventful.Count(static e => e);

    /// <summary>The quiet frames that allocated: how many, and the sizes seen most often (bytes × frames).</summary>
    public string QuietAllocationSummary() => AllocationSummary(quietOnly: true) + " quiet frames allocated; sizes: " + Sizes(quietOnly: true);

    /// <summary>Every frame that allocated, eventful ones too: how many, and the sizes seen most often.</summary>
    public string AllocationSummary() => AllocationSummary(quietOnly: false) + " frames allocated; sizes: " + Sizes(quietOnly: false);

    private string AllocationSummary(bool quietOnly)
    {
        int n = 0;
        for (int i = 0; i < Frames; i++)
            if ((!quietOnly || !_eventful[i]) && _bytes[i] > 0) n++;
        return $"{n} of {(quietOnly ? Frames - EventfulFrames : Frames)}";
    }

    private string Sizes(bool quietOnly)
    {
        var sizes = new Dictionary<long, int>();
        for (int i = 0; i < Frames; i++)
            if ((!quietOnly || !_eventful[i]) && _bytes[i] > 0) sizes[_bytes[i]] = sizes.GetValueOrDefault(_bytes[i]) + 1;
        return string.Join(", ", sizes.OrderByDescending(static kv => kv.Value).Take(8).Select(static kv => $"{kv.Key} B × {kv.Value}"));
    }
}
