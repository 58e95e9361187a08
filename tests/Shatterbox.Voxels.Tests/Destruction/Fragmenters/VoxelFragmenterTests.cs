/*
 * Feeds VoxelFragmenter a list of removed cells and checks which of them become fragment
 * positions. The tests go through Fragment, which starts a run, confirms that voxel fragments are
 * in use and hands back the positions. One test pins how many cells are picked, one compares the
 * exact picks with a reference for a fixed seed, and one covers a shape holding only empty cells.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction.Fragmenters;
using static Shatterbox.Voxels.Tests.Destruction.Fragmenters.FragmenterGrids;

namespace Shatterbox.Voxels.Tests.Destruction.Fragmenters;

public sealed class VoxelFragmenterTests : NativeTestBase
{
    private static Vector3[] Fragment(VoxelData data, IEnumerable<int> removedCells, float cover)
    {
        using var fragmenter = new VoxelFragmenter(data);
        using var removed = List(removedCells);
        fragmenter.StartFragmenting(data, removed, new VoxelFragmenterData { cover = cover });
        Assert.True(fragmenter.UseVoxelFragments());
        Assert.Null(fragmenter.CreateFragments(data, out var positions));
        return positions!;
    }

    /// <summary>
    /// The count is cover times cells, with halves going to the even number: 0.5 · 5 = 2.5 gives 2,
    /// 0.5 · 7 = 3.5 gives 4. It is held between 0 and the cell count, so 1.7 · 5 = 8.5 gives 5,
    /// and NaN picks all 6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5, 2)]
    [InlineData(0.5f, 7, 4)]
    [InlineData(0.3f, 5, 2)]
    [InlineData(1.7f, 5, 5)]
    [InlineData(float.NaN, 6, 6)]
    [InlineData(-0.5f, 6, 0)]
    [InlineData(0f, 6, 0)]
    public void PicksCoverTimesCountRoundedHalfToEven(float cover, int count, int picks)
    {
        var size = new Int3(4, 3, 2);
        using var data = Grid(Cells(size), size);

        var positions = Fragment(data, Enumerable.Range(3, count), cover);

        Assert.Equal(picks, positions.Length);
        // Distinct positions prove that no cell is picked twice.
        Assert.Equal(picks, positions.Distinct().Count());
    }

    [Theory]
    [InlineData(11, 0.5f, false)]
    [InlineData(12, 0.25f, false)]
    [InlineData(13, 1f, false)]
    [InlineData(14, 0.6f, true)]
    public void PicksMatchTheRulesForAFixedSeed(int engineSeed, float cover, bool shuffled)
    {
        var size = new Int3(10, 9, 11);
        var cells = Cells(size, i => i % 4 == 1);
        using var data = Grid(cells, size);
        int[] removedCells = SphereCells(size, new Vector3(4, 4, 5), 3.7f);
        // Reversed order plus two repeated cells makes the picks depend on how order and
        // duplicates in the input are treated.
        if (shuffled) removedCells = [.. removedCells.Reverse(), removedCells[0], removedCells[5]];
        // Fragment takes no seed, so both sides agree only if the fragmenter draws this same value
        // from the engine's shared random state. An extra draw in between would break the match.
        uint seed = ReferenceFragmenters.SeedAfter(engineSeed);
        var expected = ReferenceFragmenters.Voxels(cells, size, removedCells, cover, seed);

        var positions = Fragment(data, removedCells, cover);

        Assert.NotEmpty(expected);
        Assert.Equal(expected.Select(c => c.ToVector3()), positions);
    }

    [Fact]
    public void ShapeOfEmptyCellsMakesNoFragment()
    {
        var size = new Int3(5, 5, 5);
        using var data = Grid(new Voxel[size.Volume], size);

        // A cover of 1 leaves nothing out by chance, so the empty result comes from the cells
        // being empty.
        Assert.Empty(Fragment(data, Enumerable.Range(0, 20), 1f));
    }
}
