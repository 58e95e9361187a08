using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Shatterbox.Benchmarks;

/// <summary>Samples what the process allocates while it listens: the runtime reports a type about every
/// 100 KB allocated on a thread, so the types that fill the young generation (and bring on the
/// collector's pauses) stand out by their sample counts. The runtime reports them on its own thread.</summary>
internal sealed class AllocationWatch : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    /// <summary>Records only while set.</summary>
    public volatile bool Recording;

    /// <summary>Bytes sampled per type and allocating thread.</summary>
    public readonly ConcurrentDictionary<(string Type, long Thread), long> Sampled = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // GCAllocationTick_V4: the amount since the last tick (64-bit, field 3) and the type's name (field 5).
        if (!Recording || e.EventId != 10 || e.Payload is not { Count: >= 6 } payload) return;
        long amount = payload[3] is ulong big ? (long)big : Convert.ToInt64(payload[0]);
        Sampled.AddOrUpdate((payload[5]?.ToString() ?? "?", e.OSThreadId), amount, (_, sum) => sum + amount);
    }

    /// <summary>The types sampled most, with the bytes and the threads they were allocated on.</summary>
    public IEnumerable<string> Top(int count, long frameThread) =>
        Sampled.GroupBy(static p => p.Key.Type)
            .Select(g => (type: g.Key, bytes: g.Sum(static p => p.Value), frame: g.Where(p => p.Key.Thread == frameThread).Sum(static p => p.Value)))
            .OrderByDescending(static t => t.bytes).Take(count)
            .Select(static t => $"{t.bytes / 1024.0 / 1024.0,8:0.0} MB ({t.frame / 1024.0 / 1024.0:0.0} MB on the frame thread)  {t.type}");
}
