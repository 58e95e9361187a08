using System.Runtime.InteropServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Collections;

/// <summary>One unmanaged allocation. Value-type buffers share a reference to it, so whichever
/// copy disposes it, every other copy sees the buffer as freed and a second Dispose does nothing.</summary>
[CallableFromWorker]
internal sealed unsafe class NativeBlock
{
    public void* Pointer;
    public long Bytes;
    public readonly Allocator Allocator;

    public NativeBlock(long bytes, Allocator allocator, bool clear)
    {
        Allocator = allocator;
        Bytes = bytes;
        // A zero-byte request still gets a valid pointer so Span creation never sees null with length > 0.
        Pointer = clear ? NativeMemory.AllocZeroed((nuint)Math.Max(bytes, 1)) : NativeMemory.Alloc((nuint)Math.Max(bytes, 1));
        NativeMemoryTracker.OnAllocate(allocator, bytes);
    }

    public bool IsAlive => Pointer != null;

    /// <summary>Grows the block, keeping its contents. Only the owner's thread may call this.</summary>
    public void Resize(long bytes)
    {
        Pointer = NativeMemory.Realloc(Pointer, (nuint)Math.Max(bytes, 1));
        NativeMemoryTracker.OnFree(Allocator, Bytes);
        NativeMemoryTracker.OnAllocate(Allocator, bytes);
        Bytes = bytes;
    }

    public void Free()
    {
        if (Pointer == null) return;
        NativeMemory.Free(Pointer);
        Pointer = null;
        NativeMemoryTracker.OnFree(Allocator, Bytes);
    }
}
