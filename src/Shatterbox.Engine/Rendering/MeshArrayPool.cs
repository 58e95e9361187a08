using System.Numerics;
using System.Runtime.CompilerServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Keeps the geometry arrays of destroyed or replaced meshes for the next mesh of similar
/// size. Rebuilt voxel meshes are large-object arrays; allocating them anew on every rebuild forced a
/// gen-2 collection every few builds. Sizes come in quarter steps between powers of two, so a rented
/// array is at most 25 % longer than asked for; callers keep their own counts and slice.
/// <para>Thread-safe: mesh data is rented on job workers and returned on the main thread. The arrays
/// held here never exceed <see cref="MaxPooledBytes"/>; beyond that returned arrays are left to the
/// collector. Rented arrays hold whatever their last owner wrote.</para></summary>
[CallableFromWorker]
internal static class MeshArrayPool
{
    /// <summary>Shorter arrays are allocated exactly and never pooled: they live in gen 0.</summary>
    public const int MinPooledLength = 1024;

    private static readonly object gate = new();
    private static long pooledBytes;
    private static long maxPooledBytes = 128L << 20;

    /// <summary>Upper bound on the bytes held for reuse, over all element types. Lowering it drops
    /// what is held now.</summary>
    public static long MaxPooledBytes
    {
        get => Volatile.Read(ref maxPooledBytes);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Volatile.Write(ref maxPooledBytes, value);
            if (PooledBytes > value) Clear();
        }
    }

    /// <summary>Bytes currently held for reuse.</summary>
    public static long PooledBytes
    {
        get
        {
            lock (gate) return pooledBytes;
        }
    }

    /// <summary>An array of at least <paramref name="length"/> elements, reused when one is held.</summary>
    public static T[] Rent<T>(int length) where T : unmanaged
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length == 0) return [];
        if (length < MinPooledLength) return new T[length];
        int capacity = Capacity(length);
        if (capacity < 0) return new T[length];
        int bucket = Bucket(capacity);
        lock (gate)
        {
            var stack = Buckets<T>.Stacks[bucket];
            if (stack is { Count: > 0 })
            {
                pooledBytes -= Bytes<T>(capacity);
                return stack.Pop();
            }
        }
        return GC.AllocateUninitializedArray<T>(capacity);
    }

    /// <summary>Hands an array back. Arrays not of a pooled size, and arrays that would push the
    /// pool past its bound, are dropped. The caller must not touch the array afterwards.</summary>
    public static void Return<T>(T[]? array) where T : unmanaged
    {
        if (array is null || array.Length < MinPooledLength || Capacity(array.Length) != array.Length) return;
        long bytes = Bytes<T>(array.Length);
        lock (gate)
        {
            if (pooledBytes + bytes > maxPooledBytes) return;
            ref var stack = ref Buckets<T>.Stacks[Bucket(array.Length)];
            stack ??= new Stack<T[]>();
            stack.Push(array);
            pooledBytes += bytes;
        }
    }

    /// <summary>Drops every held array.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            lock (clearers)
            {
                foreach (var clear in clearers) clear();
            }
            pooledBytes = 0;
        }
    }

    // One per element type seen so far. Locked on its own: type initialisation may run outside the gate.
    private static readonly List<Action> clearers = [];

    /// <summary>The pooled length for a request: rounded up to a quarter step of its power of two;
    /// −1 past the largest array length.</summary>
    private static int Capacity(int length)
    {
        int e = BitOperations.Log2((uint)length);
        long step = 1L << (e - 2);
        long capacity = (length + step - 1) / step * step;
        return capacity > Array.MaxLength ? -1 : (int)capacity;
    }

    private static int Bucket(int capacity)
    {
        int e = BitOperations.Log2((uint)capacity);
        return e * 4 + ((capacity >> (e - 2)) & 3);
    }

    private static long Bytes<T>(int length) where T : unmanaged => (long)length * Unsafe.SizeOf<T>();

    private static class Buckets<T> where T : unmanaged
    {
        public static readonly Stack<T[]>?[] Stacks = Register();

        private static Stack<T[]>?[] Register()
        {
            lock (clearers) clearers.Add(Clear);
            return new Stack<T[]>?[32 * 4];
        }

        public static void Clear() => Array.Clear(Stacks);
    }
}
