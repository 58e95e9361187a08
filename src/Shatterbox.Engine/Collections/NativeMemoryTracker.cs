using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Collections;

/// <summary>Counts live unmanaged allocations so tests can prove that every buffer was freed.
/// Counters are process-wide and thread-safe; jobs may allocate and free on worker threads.</summary>
[CallableFromWorker]
public static class NativeMemoryTracker
{
    private static long liveLongLived;
    private static long liveShortLived;
    private static long liveBytes;

    /// <summary>Buffers allocated and not yet disposed, of both lifetimes.</summary>
    public static long LiveAllocations => Interlocked.Read(ref liveLongLived) + Interlocked.Read(ref liveShortLived);

    public static long LiveLongLived => Interlocked.Read(ref liveLongLived);

    public static long LiveShortLived => Interlocked.Read(ref liveShortLived);

    public static long LiveBytes => Interlocked.Read(ref liveBytes);

    internal static void OnAllocate(Allocator allocator, long bytes)
    {
        if (allocator == Allocator.LongLived) Interlocked.Increment(ref liveLongLived);
        else Interlocked.Increment(ref liveShortLived);
        Interlocked.Add(ref liveBytes, bytes);
    }

    internal static void OnFree(Allocator allocator, long bytes)
    {
        if (allocator == Allocator.LongLived) Interlocked.Decrement(ref liveLongLived);
        else Interlocked.Decrement(ref liveShortLived);
        Interlocked.Add(ref liveBytes, -bytes);
    }
}
