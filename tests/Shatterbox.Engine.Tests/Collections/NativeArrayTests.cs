/*
 * Checks NativeArray's ownership rules, bounds and copying, with NativeMemoryTracker as the
 * witness for what is allocated. The tracker's counters are static, so tests record them before
 * allocating and compare differences instead of absolute values. Arrays are released by an
 * explicit Dispose where the counters are under test, and by using elsewhere.
 */
using Shatterbox.Engine.Collections;
using Xunit;

namespace Shatterbox.Engine.Tests.Collections;

public sealed class NativeArrayTests
{
    [Fact]
    public void DisposeFreesOnceAndEveryCopySeesIt()
    {
        long before = NativeMemoryTracker.LiveAllocations;
        var array = new NativeArray<int>(8, Allocator.LongLived);
        // Assignment copies the handle and not the elements, so the count rises by one for both
        // variables and a write through either is seen by the other.
        var copy = array;
        Assert.Equal(before + 1, NativeMemoryTracker.LiveAllocations);

        copy[3] = 42;
        Assert.Equal(42, array[3]);

        array.Dispose();
        Assert.False(copy.IsCreated);
        Assert.Equal(before, NativeMemoryTracker.LiveAllocations);
        // The buffer is already gone, so these two calls must do nothing; a second release would
        // push the count below its starting value.
        copy.Dispose();
        array.Dispose();
        Assert.Equal(before, NativeMemoryTracker.LiveAllocations);
        Assert.Throws<ObjectDisposedException>(() => copy[0]);
        Assert.Throws<ObjectDisposedException>(() => copy.AsSpan());
    }

    [Fact]
    public void DefaultArrayIsNotCreatedAndDisposesQuietly()
    {
        var array = default(NativeArray<int>);
        Assert.False(array.IsCreated);
        array.Dispose();
        Assert.Throws<ObjectDisposedException>(() => array.ToArray());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MinValue)]
    public void IndexOutsideTheArrayThrows(int index)
    {
        // Length 4 allows indices 0 to 3, so 4 is the first one past the end.
        using var array = new NativeArray<byte>(4, Allocator.ShortLived);
        Assert.Throws<IndexOutOfRangeException>(() => array[index]);
    }

    [Fact]
    public void NewArrayIsZeroedAndCopyConstructorCopies()
    {
        using var zeroed = new NativeArray<long>(100, Allocator.LongLived);
        Assert.All(zeroed.ToArray(), v => Assert.Equal(0, v));

        int[] source = [1, 2, 3];
        using var copy = new NativeArray<int>(source, Allocator.ShortLived);
        // Changing the source afterwards shows that the array holds its own elements: shared
        // storage would now read 9.
        source[0] = 9;
        Assert.Equal([1, 2, 3], copy.ToArray());
        // Two items do not fit the length of three, and the copy is refused instead of filling
        // part of the array.
        Assert.Throws<ArgumentException>(() => copy.CopyFrom([1, 2]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new NativeArray<int>(-1, Allocator.LongLived));
    }

    [Fact]
    public void TrackerCountsEachLifetimeSeparately()
    {
        long longBefore = NativeMemoryTracker.LiveLongLived, shortBefore = NativeMemoryTracker.LiveShortLived;
        long bytesBefore = NativeMemoryTracker.LiveBytes;
        var a = new NativeArray<int>(10, Allocator.LongLived);
        var b = new NativeArray<int>(3, Allocator.ShortLived);
        var c = new NativeArray<int>(5, Allocator.ShortLived);
        Assert.Equal(longBefore + 1, NativeMemoryTracker.LiveLongLived);
        Assert.Equal(shortBefore + 2, NativeMemoryTracker.LiveShortLived);
        // 10 + 3 + 5 = 18 ints across both lifetimes, which is 72 bytes.
        Assert.Equal(bytesBefore + 18 * sizeof(int), NativeMemoryTracker.LiveBytes);
        Assert.Equal(Allocator.ShortLived, b.Allocator);

        b.Dispose();
        Assert.Equal(shortBefore + 1, NativeMemoryTracker.LiveShortLived);
        Assert.Equal(longBefore + 1, NativeMemoryTracker.LiveLongLived);
        a.Dispose();
        c.Dispose();
        Assert.Equal(longBefore, NativeMemoryTracker.LiveLongLived);
        Assert.Equal(shortBefore, NativeMemoryTracker.LiveShortLived);
        Assert.Equal(bytesBefore, NativeMemoryTracker.LiveBytes);
    }
}
