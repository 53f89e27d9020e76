using System.Diagnostics.Tracing;

namespace KvzTower.Bench;

/// <summary>
/// The runtime's allocation samples (one event about every 100 KB allocated, naming the type that
/// crossed the mark), counted by type: which objects a case allocates, without an external profiler.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> byType = new();
    private readonly object gate = new();
    private volatile bool on;

    public void Begin() => on = true;

    public void End() => on = false;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (!on || eventData.EventName == null || !eventData.EventName.StartsWith("GCAllocationTick") || eventData.Payload == null) return;
        int i = eventData.PayloadNames!.IndexOf("TypeName");
        int a = eventData.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        var type = eventData.Payload[i] as string ?? "?";
        long amount = a >= 0 && eventData.Payload[a] is ulong u ? (long)u : 100_000;
        lock (gate) byType[type] = byType.GetValueOrDefault(type) + amount;
    }

    public void Print(long runs)
    {
        lock (gate)
        {
            long total = byType.Values.Sum();
            Console.WriteLine($"allocation samples by type ({total / 1024} KB sampled, {total / (double)Math.Max(1, runs):0} B per run):");
            foreach (var (type, bytes) in byType.OrderByDescending(p => p.Value).Take(15))
                Console.WriteLine($"  {bytes * 100.0 / total,5:0.0}%  {type}");
        }
    }
}
