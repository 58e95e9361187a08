/*
 * Pins the byte layout and equality of Voxel, and the mapping between a linear cell index and x,
 * y, z coordinates. The index tests hold VoxelIndex and VoxelData to the same order, x fastest and
 * z slowest, which code that walks a grid by hand relies on.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Tests.Data;

public sealed class VoxelTests
{
    [Fact]
    public void VoxelIsThreeBytesWithActiveInTheMiddle()
    {
        Assert.Equal(3, Unsafe.SizeOf<Voxel>());
        Assert.Equal(3, Marshal.SizeOf<Voxel>());
        Assert.Equal(1, (int)Marshal.OffsetOf<Voxel>(nameof(Voxel.active)));
        Assert.Equal(2, (int)Marshal.OffsetOf<Voxel>(nameof(Voxel.normal)));
    }

    /// <summary>
    /// Activity counts only as zero or non-zero, so 1 equals 2 but 0 differs from 1, while colour
    /// and normal must match exactly.
    /// </summary>
    [Theory]
    [InlineData(5, 1, 0, 5, 2, 0, true)]
    [InlineData(5, 1, 0, 6, 1, 0, false)]
    [InlineData(5, 1, 1, 5, 1, 2, false)]
    [InlineData(5, 0, 0, 5, 1, 0, false)]
    [InlineData(0, 0, 0, 0, 0, 0, true)]
    public void EqualityTreatsAnyNonZeroActivityAlike(byte c1, byte a1, byte n1, byte c2, byte a2, byte n2, bool equal)
    {
        var a = new Voxel(c1, a1, n1);
        var b = new Voxel(c2, a2, n2);

        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, b.Equals((object)a));
        Assert.Equal(equal, a == b);
        // Hash codes are compared for equal pairs alone, since unequal voxels may share one.
        if (equal) Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void ConstructorAndCopyClearTheNormal()
    {
        var masked = new Voxel(9, 1, 2);

        Assert.Equal(new Voxel(9, 1, 0), new Voxel(9, 1));
        var copy = masked.CreateCopy();
        Assert.Equal((9, 1, 0), (copy.color, copy.active, copy.normal));
        Assert.Equal((0, 0, 0), (Voxel.emptyVoxel.color, Voxel.emptyVoxel.active, Voxel.emptyVoxel.normal));
    }

    /// <summary>
    /// The index is x + xMax * (y + yMax * z), so 21 = 1 + 4 * (2 + 3 * 1). Indices 11 and 12
    /// straddle the step from the first z layer to the second.
    /// </summary>
    [Theory]
    [InlineData(21, 4, 3, 1, 2, 1)]
    [InlineData(0, 4, 3, 0, 0, 0)]
    [InlineData(11, 4, 3, 3, 2, 0)]
    [InlineData(12, 4, 3, 0, 0, 1)]
    public void IndexConversionsAreInverse(int index, int xMax, int yMax, int x, int y, int z)
    {
        Assert.Equal(new Vector3(x, y, z), VoxelIndex.To3D(index, xMax, yMax));
        Assert.Equal(index, VoxelIndex.To1D(new Vector3(x, y, z), xMax, yMax));
        Assert.Equal(index, VoxelData.To1D(x, y, z, new(xMax, yMax, 2)));
    }

    [Fact]
    public void FloatIndexTruncatesOnlyTheFinalSum() =>
        // 1.9 + (2.2 + 1.1·3)·4 = 23.9, not the index 21 of the truncated components.
        Assert.Equal(23, VoxelIndex.To1D(new Vector3(1.9f, 2.2f, 1.1f), 4, 3));
}
