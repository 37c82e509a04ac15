using System.Diagnostics.Tracing;

namespace Caravana.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated), counted by type while
/// <see cref="Active"/>: where a frame's garbage comes from, without an outside profiler.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private readonly object _gate = new();
    public volatile bool Active;
    /// <summary>The system id of the game's own thread, to tell its allocations from the workers'.</summary>
    public long MainThread = -1;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Active || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        int amount = e.PayloadNames?.IndexOf("AllocationAmount64") ?? -1;
        string type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
        long bytes = amount >= 0 && e.Payload[amount] is ulong u ? (long)u : 100_000;
        string where = e.OSThreadId == MainThread ? "main thread" : "other threads";
        lock (_gate) _bytes[where + ": " + type] = _bytes.GetValueOrDefault(where + ": " + type) + bytes;
    }

    /// <summary>The types that took most, largest first.</summary>
    public IEnumerable<(string type, long bytes)> Top(int n)
    {
        lock (_gate) return _bytes.OrderByDescending(p => p.Value).Take(n).Select(p => (p.Key, p.Value)).ToList();
    }
}
