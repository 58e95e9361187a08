/*
 * Checks how SphereFragmenter splits removed voxels into chunks: how many it plans, which cells a
 * chunk takes, and which settings it refuses. Most tests go through Fragment, which performs one
 * complete request. The fixed-seed test compares whole chunks with ReferenceFragmenters.Sphere,
 * while the others assert properties that hold without knowing the seed. An outcome with no chunks
 * is reported as null arrays, not empty ones.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction.Fragmenters;
using static Shatterbox.Voxels.Tests.Destruction.Fragmenters.FragmenterGrids;

namespace Shatterbox.Voxels.Tests.Destruction.Fragmenters;

public sealed class SphereFragmenterTests : NativeTestBase
{
    /// <summary>
    /// The fragmenter and the removed list are disposed on return, so the grids must not depend on
    /// them. The caller owns the grids and must dispose them.
    /// </summary>
    private static VoxelData[]? Fragment(VoxelData data, IEnumerable<int> removedCells, SphereFragmenterData settings, out Vector3[]? positions)
    {
        using var fragmenter = new SphereFragmenter(data);
        using var removed = List(removedCells);
        fragmenter.StartFragmenting(data, removed, settings);
        return fragmenter.CreateFragments(data, out positions);
    }

    /// <summary>
    /// Besides ordinary ranges, the rows cover equal radii, which fix the size at 3, a minimum of
    /// 0, which allows chunks of a single voxel, and a cover of 2, which plans many chunks that
    /// compete for the same voxels.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 10, 0.5f, false)]
    [InlineData(2, 2, 5, 1f, false)]
    [InlineData(3, 1, 4, 2f, false)]
    [InlineData(4, 3, 3, 1f, false)]
    [InlineData(5, 0, 3, 0.7f, false)]
    [InlineData(6, 2, 5, 1f, true)]
    [InlineData(7, 1, 4, 2f, true)]
    public void ChunksMatchTheRulesForAFixedSeed(int engineSeed, int sphereMin, int sphereMax, float cover, bool shuffled)
    {
        var size = new Int3(14, 12, 13);
        var cells = Cells(size, i => i % 7 == 3);
        using var data = Grid(cells, size);
        int[] removedCells = SphereCells(size, new Vector3(8, 7, 9), 5.5f);
        // Odd positions, then even ones, then a repeat of one cell. Draws index into the list, so
        // its order and duplicates affect the outcome and must be handled as in the reference.
        if (shuffled) removedCells = [.. removedCells.Where((_, i) => i % 2 == 1), .. removedCells.Where((_, i) => i % 2 == 0), removedCells[10]];
        var settings = new SphereFragmenterData { minSphereRadius = sphereMin, maxSphereRadius = sphereMax, fragmentCover = cover };
        // Must come before Fragment, because it also re-seeds the engine random for the
        // fragmenter's draw. Nothing in between may draw from the engine random.
        uint seed = ReferenceFragmenters.SeedAfter(engineSeed);
        var expected = ReferenceFragmenters.Sphere(cells, size, removedCells, sphereMin, sphereMax, cover, seed);

        var grids = Fragment(data, removedCells, settings, out var positions);

        try
        {
            // Guards against a fixture so small that the comparison would prove little.
            Assert.True(expected.Count > 1, "the fixture should make several chunks");
            Assert.Equal(expected.Count, grids!.Length);
            Assert.Equal(expected.Select(c => c.Min.ToVector3()), positions!);
            for (int i = 0; i < expected.Count; i++)
            {
                Assert.Equal(expected[i].End - expected[i].Min, grids[i].length);
                Assert.Equal(expected[i].Cells, grids[i].voxels.ToArray());
                Assert.Equal(data.palette.ToArray(), grids[i].palette.ToArray());
            }
        }
        finally
        {
            DisposeAll(grids);
        }
    }

    /// <summary>
    /// Radii 5 and 10 with a cover of 0.5 give 0.5 * (30 / 7.5) = 2 chunks, and 0.5 * (14 / 7.5) =
    /// 0.93, which is cut to 0.
    /// </summary>
    [Theory]
    [InlineData(30, 2)]
    [InlineData(14, 0)]
    public void DefaultSettingsPlanCoverTimesCountOverMeanRadiusChunks(int count, int chunks)
    {
        // Voxels two cells apart along x: a chunk of radius below 10 reaches 3 cells, so takes at most two.
        var size = new Int3(2 * count, 1, 1);
        using var data = Grid(Cells(size), size);

        var grids = Fragment(data, Enumerable.Range(0, count).Select(i => 2 * i), new SphereFragmenterData(), out var positions);

        try
        {
            // With at most two voxels taken per chunk, the first chunk cannot use up the 30 and
            // stop the second.
            Assert.Equal(chunks, grids?.Length ?? 0);
            Assert.Equal(chunks == 0, positions is null);
        }
        finally
        {
            DisposeAll(grids);
        }
    }

    [Fact]
    public void ChunkReachesOnlyCellsWhoseSquaredOffsetIsWithinTheRadius()
    {
        var size = new Int3(8, 8, 8);
        var cells = Cells(size);
        using var data = Grid(cells, size);
        var settings = new SphereFragmenterData { minSphereRadius = 5, maxSphereRadius = 5, fragmentCover = 0.5f };

        var grids = Fragment(data, Enumerable.Range(0, size.Volume), settings, out var positions);

        try
        {
            // All 512 cells are filled and the radius is fixed at 5, so the plan is 0.5 * (512 /
            // 5) = 51.2, cut to 51.
            Assert.Equal(51, grids!.Length);
            var taken = new HashSet<Int3>();
            for (int i = 0; i < grids.Length; i++)
            {
                var p = positions![i];
                var length = grids[i].length;
                // The box is radius + 1 wide in x and y, even where it passes the grid edge or the
                // reach of the chunk.
                Assert.Equal(6, length.x);
                Assert.Equal(6, length.y);
                // Depth varies because a chunk ends after its first slice without a voxel. Slice z
                // = 3 has a squared offset of at least 9, above 5, so a fourth slice is the last
                // possible.
                Assert.InRange(length.z, 1, 4);
                for (int z = 0; z < length.z; z++)
                    for (int y = 0; y < 6; y++)
                        for (int x = 0; x < 6; x++)
                        {
                            var cell = new Int3((int)p.X + x, (int)p.Y + y, (int)p.Z + z);
                            var voxel = grids[i].voxels[x + 6 * (y + 6 * z)];
                            // Gaps stand for cells out of reach, outside the grid or already taken
                            // by an earlier chunk.
                            if (voxel.active == 0) continue;
                            Assert.True(x * x + y * y + z * z <= 5, $"chunk {i} took offset ({x}, {y}, {z})");
                            Assert.True(cell.x < 8 && cell.y < 8 && cell.z < 8);
                            // HashSet.Add returns false for a cell seen before, so this catches a
                            // voxel handed out twice.
                            Assert.True(taken.Add(cell), $"cell {cell} went into two chunks");
                            Assert.Equal(cells[cell.x + 8 * (cell.y + 8 * cell.z)], voxel);
                        }
            }
            // The first chunk finds every cell it reaches still there: 17 offsets have x² + y² + z² ≤ 5.
            var first = positions![0];
            // Offsets up to 2 suffice, since 3 squared already exceeds 5. Cells past the grid edge
            // are left out, so the count can be below 17.
            int inGrid = 0;
            for (int z = 0; z <= 2; z++)
                for (int y = 0; y <= 2; y++)
                    for (int x = 0; x <= 2; x++)
                    {
                        if (x * x + y * y + z * z <= 5 && first.X + x < 8 && first.Y + y < 8 && first.Z + z < 8) inGrid++;
                    }
            Assert.Equal(inGrid, grids[0].voxels.ToArray().Count(v => v.active != 0));
        }
        finally
        {
            DisposeAll(grids);
        }
    }

    [Fact]
    public void ShapeOfEmptyCellsMakesNoFragment()
    {
        var size = new Int3(6, 6, 6);
        using var data = Grid(new Voxel[size.Volume], size);

        // The cover of 100 would plan many chunks if empty cells were counted, so a null result
        // shows they are dropped before planning.
        var grids = Fragment(data, SphereCells(size, new Vector3(3, 3, 3), 3), new SphereFragmenterData { fragmentCover = 100 }, out var positions);

        Assert.Null(grids);
        Assert.Null(positions);
    }

    [Fact]
    public void ZeroRadiiPlanNoChunk()
    {
        var size = new Int3(4, 4, 4);
        using var data = Grid(Cells(size), size);

        // The mean radius is 0, so 64 / 0 is infinite in floating point; that must lead to no
        // chunks rather than a huge count.
        var grids = Fragment(data, Enumerable.Range(0, 64), new SphereFragmenterData { minSphereRadius = 0, maxSphereRadius = 0 }, out _);

        Assert.Null(grids);
    }

    /// <summary>
    /// One range starts below zero and the other has its minimum above its maximum. Equal radii are
    /// valid and are used in the tests above.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(6, 5)]
    public void RadiusRangeThatCannotBeDrawnIsRefused(int sphereMin, int sphereMax)
    {
        var size = new Int3(4, 4, 4);
        using var data = Grid(Cells(size), size);
        using var fragmenter = new SphereFragmenter(data);
        using var removed = List([1, 2]);
        var scheduler = UseManualScheduler();

        Assert.Throws<ArgumentOutOfRangeException>(() =>
            fragmenter.StartFragmenting(data, removed, new SphereFragmenterData { minSphereRadius = sphereMin, maxSphereRadius = sphereMax }));
        // The refusal has to happen in StartFragmenting itself, before a job is queued.
        Assert.Equal(0, scheduler.PendingCount);
    }
}
