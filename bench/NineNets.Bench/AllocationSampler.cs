using System.Diagnostics.Tracing;

namespace NineNets.Bench;

/// <summary>
/// Which types a run allocates, from the runtime's allocation ticks (one event per ~100 KB allocated,
/// naming the type that crossed the mark): a sampling allocation profile without outside tools.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private volatile bool _on;

    public void Start() => _on = true;
    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int nameIndex = e.PayloadNames!.IndexOf("TypeName");
        int amountIndex = e.PayloadNames.IndexOf("AllocationAmount64");
        if (nameIndex < 0) return;
        var name = e.Payload[nameIndex] as string ?? "?";
        long amount = amountIndex >= 0 && e.Payload[amountIndex] is ulong a ? (long)a : 100_000;
        lock (_bytes) _bytes[name] = _bytes.GetValueOrDefault(name) + amount;
    }

    public void Print(TextWriter o, int top = 25)
    {
        lock (_bytes)
        {
            long total = _bytes.Values.Sum();
            o.WriteLine($"allocation samples: {total / 1024} KB");
            foreach (var (name, bytes) in _bytes.OrderByDescending(static kv => kv.Value).Take(top))
                o.WriteLine($"  {100.0 * bytes / Math.Max(1, total),5:0.0}%  {name}");
        }
    }
}
