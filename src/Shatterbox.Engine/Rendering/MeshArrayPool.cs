using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Keeps the geometry arrays of destroyed or replaced meshes for the next mesh of similar
/// size. Rebuilt voxel meshes are large-object arrays; allocating them anew on every rebuild forced a
/// gen-2 collection every few builds, and a mesh of hundreds of megabytes wrote fresh pages, each
/// faulting on first touch, which cost more than writing the mesh. Sizes come in quarter steps between
/// powers of two, so a rented array is at most 25 % longer than asked for; callers keep their own
/// counts and slice.
/// <para>The bound (<see cref="MaxPooledBytes"/>) holds the largest meshes the game builds, so a long
/// run does not pay for them again on every rebuild. What nobody rents again is let go: an array idle
/// for <see cref="TrimAge"/> is dropped by a once-a-second trim, which runs only while the pool holds
/// something. The runtime returns freed large arrays to the system only after a few full collections,
/// so once nothing has been rented for a trim age and the trims have let go of much, the pool asks for
/// a few background ones, a second apart (never while meshes are being built, so not in the middle of
/// play).</para>
/// <para>Thread-safe: mesh data is rented on job workers and returned on the main thread; the trim
/// runs on a timer thread. Rented arrays hold whatever their last owner wrote.</para></summary>
[CallableFromWorker]
internal static class MeshArrayPool
{
    /// <summary>Shorter arrays are allocated exactly and never pooled: they live in gen 0.</summary>
    public const int MinPooledLength = 1024;

    /// <summary>Trims that drop at least this much in all ask the collector to give the memory back.</summary>
    public const long ReleaseBytes = 64L << 20;

    /// <summary>Background collections asked for after such a trim, one per trim tick.</summary>
    private const int ReleaseCollections = 4;

    private static readonly object gate = new();
    private static long pooledBytes;
    private static long maxPooledBytes = DefaultMaxPooledBytes();
    private static long trimAgeTicks = Stopwatch.Frequency * 5;
    private static Timer? trimTimer;
    private static int collectionsToAsk;
    private static long lastRentAt;
    private static long droppedSinceRelease;

    /// <summary>Upper bound on the bytes held for reuse, over all element types: 1 GiB, or a quarter of
    /// the memory the process may use when that is less. Lowering it drops what is held now.</summary>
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

    /// <summary>How long a returned array may wait for its next renter before a trim drops it (5 s).</summary>
    public static TimeSpan TrimAge
    {
        get => Stopwatch.GetElapsedTime(0, Volatile.Read(ref trimAgeTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            Volatile.Write(ref trimAgeTicks, (long)(value.TotalSeconds * Stopwatch.Frequency));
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
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            lastRentAt = now;
            if (Buckets<T>.Lists[bucket] is { Count: > 0 } held)
            {
                // The newest: the one most likely still in the caches.
                var array = held[^1].Array;
                held.RemoveAt(held.Count - 1);
                pooledBytes -= Bytes<T>(capacity);
                return array;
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
        long now = Stopwatch.GetTimestamp();
        lock (gate)
        {
            if (pooledBytes + bytes > maxPooledBytes) return;
            ref var held = ref Buckets<T>.Lists[Bucket(array.Length)];
            held ??= [];
            held.Add(new Held<T>(array, now));
            pooledBytes += bytes;
            trimTimer ??= new Timer(static _ => TrimTick(), null, TrimPeriodMs, TrimPeriodMs);
        }
    }

    /// <summary>Drops every held array.</summary>
    public static void Clear()
    {
        lock (gate)
        {
            lock (trimmers)
            {
                foreach (var trim in trimmers) trim(long.MaxValue);
            }
            pooledBytes = 0;
        }
    }

    /// <summary>Drops the arrays returned more than <see cref="TrimAge"/> before <paramref name="now"/>
    /// (a <see cref="Stopwatch"/> timestamp); returns the bytes dropped.</summary>
    public static long Trim(long now)
    {
        long dropped = 0;
        lock (gate)
        {
            long cutoff = now - Volatile.Read(ref trimAgeTicks);
            lock (trimmers)
            {
                foreach (var trim in trimmers) dropped += trim(cutoff);
            }
            pooledBytes -= dropped;
        }
        return dropped;
    }

    private const int TrimPeriodMs = 1000;

    /// <summary>The timer's tick: trims, asks for the collections that give large drops back once renting
    /// has stopped, and stops the timer once there is nothing left to do (the next return starts it again).</summary>
    private static void TrimTick()
    {
        long now = Stopwatch.GetTimestamp();
        long dropped = Trim(now);
        bool collect;
        lock (gate)
        {
            droppedSinceRelease += dropped;
            if (droppedSinceRelease >= ReleaseBytes && now - lastRentAt >= Volatile.Read(ref trimAgeTicks))
            {
                collectionsToAsk = ReleaseCollections;
                droppedSinceRelease = 0;
            }
            collect = collectionsToAsk > 0;
            if (collect) collectionsToAsk--;
            if (pooledBytes == 0 && collectionsToAsk == 0 && droppedSinceRelease < ReleaseBytes)
            {
                trimTimer?.Dispose();
                trimTimer = null;
            }
        }
        if (collect) GC.Collect(2, GCCollectionMode.Forced, blocking: false);
    }

    // One per element type seen so far: drops that type's arrays returned before a cutoff timestamp and
    // returns their bytes. Locked on its own: type initialisation may run outside the gate.
    private static readonly List<Func<long, long>> trimmers = [];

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

    private static long DefaultMaxPooledBytes()
    {
        long available = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return available > 0 ? Math.Min(1L << 30, available / 4) : 1L << 30;
    }

    private readonly record struct Held<T>(T[] Array, long ReturnedAt);

    /// <summary>Per bucket, the held arrays in the order they came back (oldest first).</summary>
    private static class Buckets<T> where T : unmanaged
    {
        public static readonly List<Held<T>>?[] Lists = Register();

        private static List<Held<T>>?[] Register()
        {
            lock (trimmers) trimmers.Add(Trim);
            return new List<Held<T>>?[32 * 4];
        }

        /// <summary>Called under the pool's gate.</summary>
        private static long Trim(long cutoff)
        {
            long dropped = 0;
            foreach (var held in Lists)
            {
                if (held is null) continue;
                int old = 0;
                while (old < held.Count && held[old].ReturnedAt < cutoff) old++;
                if (old == 0) continue;
                dropped += old * Bytes<T>(held[0].Array.Length);
                held.RemoveRange(0, old);
            }
            return dropped;
        }
    }
}
