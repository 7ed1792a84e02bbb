using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace FiveHands.Bench;

/// <summary>
/// What a process allocates, by type, from the runtime's allocation ticks (one about every
/// 100 KB): enough to see which types the allocation rate is made of.
/// </summary>
internal sealed class RoomLoadAllocations : EventListener
{
    private readonly ConcurrentDictionary<string, long> _ticks = new(StringComparer.Ordinal);
    private long _total;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (_ticks is null || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload is null) return;
        int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (at < 0 || e.Payload[at] is not string type) return;
        _ticks.AddOrUpdate(type, 1, (_, n) => n + 1);
        Interlocked.Increment(ref _total);
    }

    /// <summary>The types with the most ticks, with their share.</summary>
    public string Top(int n)
    {
        long total = Math.Max(1, Interlocked.Read(ref _total));
        return string.Join(Environment.NewLine, _ticks.OrderByDescending(kv => kv.Value).Take(n)
            .Select(kv => $"  {100.0 * kv.Value / total,5:F1}%  {kv.Key}"));
    }
}
