using System.Runtime.CompilerServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Collections;

/// <summary>A fixed-length array outside the garbage collector. It has one owner, who frees it with
/// <see cref="Dispose"/>; worker jobs may read and write it while the owner keeps it alive.
/// Copies of the struct refer to the same memory. The default value is an unallocated array.</summary>
[CallableFromWorker]
public readonly unsafe struct NativeArray<T> : IDisposable where T : unmanaged
{
    private readonly NativeBlock? block;
    private readonly int length;

    public NativeArray(int length, Allocator allocator, bool clear = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        block = new NativeBlock((long)length * sizeof(T), allocator, clear);
        this.length = length;
    }

    /// <summary>A new array holding a copy of <paramref name="source"/>.</summary>
    public NativeArray(ReadOnlySpan<T> source, Allocator allocator) : this(source.Length, allocator, clear: false)
    {
        source.CopyTo(AsSpan());
    }

    /// <summary>True while the memory is allocated.</summary>
    public bool IsCreated => block is { IsAlive: true };

    public int Length => length;

    public Allocator Allocator => block?.Allocator ?? Allocator.LongLived;

    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)length) ThrowIndex(index);
            return ref ((T*)Live())[index];
        }
    }

    /// <summary>The whole array as a span. Valid until the array is disposed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<T> AsSpan() => new(Live(), length);

    public ReadOnlySpan<T> AsReadOnlySpan() => AsSpan();

    public Span<T> Slice(int start, int count) => AsSpan().Slice(start, count);

    /// <summary>Raw pointer for hot loops and interop; same lifetime as the array.</summary>
    public T* GetUnsafePointer() => (T*)Live();

    public void CopyFrom(ReadOnlySpan<T> source)
    {
        if (source.Length != length) throw new ArgumentException($"source has {source.Length} elements, array has {length}");
        source.CopyTo(AsSpan());
    }

    public T[] ToArray() => AsSpan().ToArray();

    /// <summary>Frees the memory. A second call, from this or any copy, does nothing.</summary>
    public void Dispose() => block?.Free();

    private void* Live()
    {
        if (block is null || !block.IsAlive) ThrowDisposed();
        return block!.Pointer;
    }

    private static void ThrowIndex(int index) => throw new IndexOutOfRangeException($"index {index} is outside the native array");

    private static void ThrowDisposed() => throw new ObjectDisposedException(nameof(NativeArray<T>), "the native array is not allocated or was disposed");
}
