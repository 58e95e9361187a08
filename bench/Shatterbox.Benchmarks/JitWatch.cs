using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Shatterbox.Benchmarks;

/// <summary>Names the methods the runtime compiles while it listens, with the frame that was running,
/// for finding what the start-up compilation missed. The runtime reports them on its own thread.</summary>
internal sealed class JitWatch : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;

    /// <summary>The frame being run (−1 before the first); the bench sets it.</summary>
    public volatile int Frame = -1;

    /// <summary>Stops recording.</summary>
    public volatile bool Stopped;

    public readonly ConcurrentQueue<(int Frame, string Method)> Compiled = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, JitKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // MethodJittingStarted_V1: the method's namespace (its type) and name.
        if (e.EventId != 145 || e.Payload is not { Count: >= 6 } payload || Stopped) return;
        Compiled.Enqueue((Frame, $"{payload[4]}::{payload[5]} (thread {e.OSThreadId})"));
    }
}
