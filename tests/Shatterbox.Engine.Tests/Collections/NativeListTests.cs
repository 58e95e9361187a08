/*
 * Checks that NativeList keeps its contents while it grows, shares one state between copies and
 * bounds access by its count. NativeMemoryTracker's counters, compared with values taken
 * beforehand, show that growth leaves one live buffer. The last two tests feed a full list from
 * its own storage, where growing replaces the memory being read.
 */
using Shatterbox.Engine.Collections;
using Xunit;

namespace Shatterbox.Engine.Tests.Collections;

public sealed class NativeListTests
{
    /// <summary>
    /// Four longs make 32 bytes, so a stale or partly copied element shows up in the comparison of
    /// all four values.
    /// </summary>
    private readonly record struct Big(long A, long B, long C, long D);

    [Fact]
    public void GrowthKeepsContentsAndLeavesNoExtraAllocation()
    {
        long before = NativeMemoryTracker.LiveAllocations;
        long bytesBefore = NativeMemoryTracker.LiveBytes;
        var list = new NativeList<int>(2, Allocator.LongLived);
        // Starting from capacity 2, these adds force the list to grow, and each outgrown buffer
        // must be released for the count below to stay at one.
        for (int i = 0; i < 1000; i++) list.Add(i * 3);
        list.AddRange([7, 8, 9]);
        Assert.Equal(1003, list.Length);
        Assert.True(list.Capacity >= 1003);
        Assert.Equal(before + 1, NativeMemoryTracker.LiveAllocations);
        // The tracked bytes follow Capacity, not Length, since spare room is allocated too.
        Assert.Equal(bytesBefore + (long)list.Capacity * sizeof(int), NativeMemoryTracker.LiveBytes);
        for (int i = 0; i < 1000; i++) Assert.Equal(i * 3, list[i]);
        Assert.Equal([7, 8, 9], list.AsSpan()[1000..].ToArray());

        list.Dispose();
        Assert.Equal(before, NativeMemoryTracker.LiveAllocations);
        Assert.Equal(bytesBefore, NativeMemoryTracker.LiveBytes);
    }

    [Fact]
    public void CopiesShareTheListAndSeeDisposal()
    {
        var list = new NativeList<int>(Allocator.ShortLived);
        var copy = list;
        // Added through the copy yet visible through the original, so the length and the buffer
        // must live in state that both handles refer to.
        copy.Add(5);
        Assert.Equal(1, list.Length);
        Assert.Equal(5, list[0]);
        list.Dispose();
        Assert.False(copy.IsCreated);
        copy.Dispose();
        Assert.Throws<ObjectDisposedException>(() => copy.Add(1));
        Assert.Throws<ObjectDisposedException>(() => copy.Length);
    }

    [Fact]
    public void IndexOutsideTheCountThrowsEvenWithinCapacity()
    {
        using var list = new NativeList<int>(16, Allocator.LongLived);
        list.Add(1);
        // Index 1 lies within the capacity of 16 but past the count of 1, and the count decides.
        Assert.Throws<IndexOutOfRangeException>(() => list[1]);
        Assert.Throws<IndexOutOfRangeException>(() => list[-1]);
        list.Clear();
        Assert.Throws<IndexOutOfRangeException>(() => list[0]);
        Assert.Equal(16, list.Capacity);
    }

    [Fact]
    public void ResizeAndEnsureCapacityKeepContents()
    {
        using var list = new NativeList<int>(1, Allocator.LongLived);
        list.Add(11);
        list.EnsureCapacity(50);
        Assert.True(list.Capacity >= 50);
        Assert.Equal(1, list.Length);
        list.Resize(60);
        Assert.Equal(60, list.Length);
        Assert.Equal(11, list[0]);
        list.Resize(1);
        Assert.Equal([11], list.ToArray());
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Resize(-1));
    }

    [Fact]
    public void AddingAnOwnElementWhileFullCopiesItBeforeGrowing()
    {
        using var list = new NativeList<Big>(1, Allocator.LongLived);
        list.Add(new Big(1, 2, 3, 4));
        // The first pass finds the list full at one item, so the value has to be taken from the
        // old buffer before that buffer is released.
        for (int i = 0; i < 6; i++) list.Add(list[0]);
        Assert.All(list.ToArray(), item => Assert.Equal(new Big(1, 2, 3, 4), item));
    }

    [Fact]
    public void AddingTheListToItselfWhileFullCopiesEveryItem()
    {
        using var list = new NativeList<Big>(2, Allocator.LongLived);
        list.Add(new Big(1, 1, 1, 1));
        list.Add(new Big(2, 2, 2, 2));
        // The span points into the list's own full buffer, so the items must be copied before it
        // is released. Two items become four here, and the slice from index 1 then adds three more
        // (2, 1, 2), making seven.
        list.AddRange(list.AsSpan());
        list.AddRange(list.AsSpan()[1..]);
        Big[] expected = [new(1, 1, 1, 1), new(2, 2, 2, 2), new(1, 1, 1, 1), new(2, 2, 2, 2), new(2, 2, 2, 2), new(1, 1, 1, 1), new(2, 2, 2, 2)];
        Assert.Equal(expected, list.ToArray());
    }
}
