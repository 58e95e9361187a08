using System.Runtime.CompilerServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Collections;

/// <summary>A growable list outside the garbage collector, with one owner that frees it with
/// <see cref="Dispose"/>. Copies of the struct share the list, so a job that appends through its copy
/// is seen by the owner. Not safe for two threads writing at once.</summary>
[CallableFromWorker]
public readonly unsafe struct NativeList<T> : IDisposable where T : unmanaged
{
    private sealed class State
    {
        public required NativeBlock Block;
        public int Count;
        public int Capacity;
    }

    private readonly State? state;

    public NativeList(Allocator allocator) : this(16, allocator) { }

    public NativeList(int initialCapacity, Allocator allocator)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        initialCapacity = Math.Max(initialCapacity, 1);
        state = new State { Block = new NativeBlock((long)initialCapacity * sizeof(T), allocator, clear: false), Capacity = initialCapacity };
    }

    public bool IsCreated => state is { Block.IsAlive: true };

    public int Length => Live().Count;

    public int Capacity => Live().Capacity;

    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var s = Live();
            if ((uint)index >= (uint)s.Count) throw new IndexOutOfRangeException($"index {index} is outside the native list of {s.Count}");
            return ref ((T*)s.Block.Pointer)[index];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(in T item)
    {
        var s = Live();
        if (s.Count == s.Capacity)
        {
            // item may refer to an element of this list, which growing moves: copy it first.
            T copy = item;
            Grow(s, s.Count + 1);
            ((T*)s.Block.Pointer)[s.Count++] = copy;
            return;
        }
        ((T*)s.Block.Pointer)[s.Count++] = item;
    }

    /// <summary>Appends <paramref name="items"/>, which may be a span of this list itself.</summary>
    public void AddRange(ReadOnlySpan<T> items)
    {
        var s = Live();
        if (s.Count + items.Length > s.Capacity)
        {
            var old = new ReadOnlySpan<T>(s.Block.Pointer, s.Capacity);
            if (old.Overlaps(items, out int offset))
            {
                // Growing frees the old memory; read the items from their new place.
                int length = items.Length;
                Grow(s, s.Count + length);
                items = new ReadOnlySpan<T>((T*)s.Block.Pointer + offset, length);
            }
            else
            {
                Grow(s, s.Count + items.Length);
            }
        }
        items.CopyTo(new Span<T>((T*)s.Block.Pointer + s.Count, items.Length));
        s.Count += items.Length;
    }

    /// <summary>Makes room for at least <paramref name="capacity"/> items without changing the count.</summary>
    public void EnsureCapacity(int capacity)
    {
        var s = Live();
        if (capacity > s.Capacity) Grow(s, capacity);
    }

    /// <summary>Sets the count; new items are uninitialised. Grows when needed.</summary>
    public void Resize(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var s = Live();
        if (count > s.Capacity) Grow(s, count);
        s.Count = count;
    }

    /// <summary>Empties the list and keeps its memory for reuse.</summary>
    public void Clear() => Live().Count = 0;

    public Span<T> AsSpan()
    {
        var s = Live();
        return s.Count == 0 ? Span<T>.Empty : new Span<T>(s.Block.Pointer, s.Count);
    }

    public T* GetUnsafePointer() => (T*)Live().Block.Pointer;

    public T[] ToArray() => AsSpan().ToArray();

    public void Dispose() => state?.Block.Free();

    private State Live()
    {
        if (state is null || !state.Block.IsAlive) throw new ObjectDisposedException(nameof(NativeList<T>), "the native list is not allocated or was disposed");
        return state;
    }

    private static void Grow(State s, int needed)
    {
        int capacity = Math.Max(needed, s.Capacity * 2);
        s.Block.Resize((long)capacity * sizeof(T));
        s.Capacity = capacity;
    }
}
