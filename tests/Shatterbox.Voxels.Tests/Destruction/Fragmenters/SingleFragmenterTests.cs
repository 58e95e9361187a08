/*
 * Checks that SingleFragmenter packs the removed voxels into one grid, cut to their bounding box
 * and positioned at its lowest corner. Expected values come from hand-computed cells or from
 * ReferenceFragmenters.Single, and the last test reuses a fragmenter to show that requests do not
 * affect one another. The returned grids are disposed in finally blocks, so a failed assertion
 * does not leak them.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Destruction.Fragmenters;
using static Shatterbox.Voxels.Tests.Destruction.Fragmenters.FragmenterGrids;

namespace Shatterbox.Voxels.Tests.Destruction.Fragmenters;

public sealed class SingleFragmenterTests : NativeTestBase
{
    [Fact]
    public void TwoVoxelsOnARowMakeOneGridWithEmptyCellsBetween()
    {
        var size = new Int3(8, 6, 6);
        var cells = Cells(size);
        using var data = Grid(cells, size);
        using var fragmenter = new SingleFragmenter(data);
        // Cells (2, 3, 4) and (5, 3, 4), at indices 218 and 221.
        int a = 2 + 8 * (3 + 6 * 4), b = 5 + 8 * (3 + 6 * 4);
        using var removed = List([a, b]);

        fragmenter.StartFragmenting(data, removed);
        var grids = fragmenter.CreateFragments(data, out var positions);

        try
        {
            var grid = Assert.Single(grids!);
            Assert.Equal([new Vector3(2, 3, 4)], positions!);
            Assert.Equal(new Int3(4, 1, 1), grid.length);
            // Cells 219 and 220 are filled in the source but were not removed, so they must come
            // out empty in the box.
            Assert.Equal([cells[a], default, default, cells[b]], grid.voxels.ToArray());
            Assert.Equal(data.palette.ToArray(), grid.palette.ToArray());
            Assert.False(fragmenter.UseVoxelFragments());
        }
        finally
        {
            DisposeAll(grids);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GridHoldsEveryRemovedVoxelInItsBox(bool shuffled)
    {
        var size = new Int3(12, 10, 9);
        // One cell in five is a hole, so the sphere's list also names empty cells, which must
        // neither widen the box nor appear as voxels.
        var cells = Cells(size, i => i % 5 == 0);
        using var data = Grid(cells, size);
        using var fragmenter = new SingleFragmenter(data);
        int[] removedCells = SphereCells(size, new Vector3(9, 2, 4), 3.5f);
        // Reversing the list and repeating one cell shows that the result depends on neither order
        // nor duplicates.
        if (shuffled) removedCells = [.. removedCells.Reverse(), removedCells[3]];
        using var removed = List(removedCells);
        var expected = ReferenceFragmenters.Single(cells, size, removedCells)!;

        fragmenter.StartFragmenting(data, removed);
        var grids = fragmenter.CreateFragments(data, out var positions);

        try
        {
            var grid = Assert.Single(grids!);
            Assert.Equal(expected.Min.ToVector3(), Assert.Single(positions!));
            Assert.Equal(expected.End - expected.Min, grid.length);
            Assert.Equal(expected.Cells, grid.voxels.ToArray());
        }
        finally
        {
            DisposeAll(grids);
        }
    }

    [Fact]
    public void RepeatedRequestsStartFromCleanState()
    {
        var size = new Int3(6, 6, 6);
        var cells = Cells(size);
        using var data = Grid(cells, size);
        using var fragmenter = new SingleFragmenter(data);
        using var first = List(SphereCells(size, new Vector3(1, 1, 1), 2));
        // In a grid 6 wide, indices 7 and 8 are (1, 1, 0) and (2, 1, 0), hence the 2 by 1 by 1 box
        // at (1, 1, 0). Bounds left over from the larger first request would stretch it.
        using var second = List([7, 8]);

        fragmenter.StartFragmenting(data, first);
        // The first result is collected and freed before the fragmenter starts again.
        DisposeAll(fragmenter.CreateFragments(data, out _));
        fragmenter.StartFragmenting(data, second);
        var grids = fragmenter.CreateFragments(data, out var positions);

        try
        {
            Assert.Equal(new Int3(2, 1, 1), Assert.Single(grids!).length);
            Assert.Equal(new Vector3(1, 1, 0), positions![0]);
        }
        finally
        {
            DisposeAll(grids);
        }
    }
}
