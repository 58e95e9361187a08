/*
 * Compares the Greedy and Triple meshers with ReferenceMesher on the same TestGrid. Each case
 * builds its meshes through MesherFactory and passes them to MeshAssert, usually with a label that
 * names the failing input. Random grids, grids with sides near word boundaries and unusual scales
 * go through fresh meshers, while the pooling test keeps one mesher and its VoxelData alive across
 * two builds. The random generators have fixed seeds, so a failure repeats, and an added or
 * reordered draw shifts the values drawn after it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Tests.Meshing;

/// <summary>Random grids through both meshers and the plain reference: any shortcut in the optimised
/// sweep that changes a single vertex, index or colour shows up here.</summary>
public sealed class MesherEquivalenceTests : NativeTestBase
{
    [Theory]
    [InlineData(1, 60, 17)]
    [InlineData(2, 12, 70)]
    public void RandomGridsGiveIdenticalArraysInAllThreeImplementations(int seed, int grids, int maxSide)
    {
        var random = new Random(seed);
        float[] scales = [1f, 0.1f, 0.37f];
        for (int g = 0; g < grids; g++)
        {
            // The upper bound of Next is exclusive: with maxSide 17 the first two sides run from 1
            // to 17 and the third from 1 to 17 / 4 + 1 = 5.
            var size = new Int3(random.Next(1, maxSide + 1), random.Next(1, maxSide + 1), random.Next(1, maxSide / 4 + 2));
            // Rotate the short axis so every sweep sees long rows (multi-word bit rows, partial blocks).
            size = (g % 3) switch { 0 => size, 1 => new Int3(size.z, size.x, size.y), _ => new Int3(size.y, size.z, size.x) };
            // Three draws in ten are replaced by a nearly empty or a nearly full grid; the others
            // serve as the density themselves, from 0.3 up to 1.
            double density = random.NextDouble() switch { < 0.15 => 0.02, < 0.3 => 0.97, var d => d };
            var grid = TestGrid.Random(random, size, density, random.Next(1, 6));
            float scale = scales[g % scales.Length];
            string label = $"grid {g}: size {size}, density {density:0.00}, scale {scale}";

            var expected = ReferenceMesher.Build(grid, scale);
            var greedy = MesherFactory.BuildInstantly(MesherKind.Greedy, grid, scale);
            var triple = MesherFactory.BuildInstantly(MesherKind.Triple, grid, scale);

            MeshAssert.Same(expected, greedy, label);
            MeshAssert.Same(expected, triple, label);
            if (greedy.vertexCount > 0) MeshAssert.Identical(greedy, triple);
        }
    }

    [Theory]
    [InlineData(MesherKind.Greedy)]
    [InlineData(MesherKind.Triple)]
    public void ARebuildIntoPooledArraysLeftByALargerMeshMatchesTheReference(MesherKind kind)
    {
        // The mesh arrays come back from the pool uncleared: a smaller mesh written into the arrays of
        // a larger one must still hold nothing of it.
        var random = new Random(4);
        var grid = TestGrid.Random(random, new Int3(40, 30, 12), 0.5, 5);
        using var data = grid.ToVoxelData();
        using var mesher = MesherFactory.Create(kind, 0.25f, data);
        mesher.Prepare(data);
        var large = mesher.CreateMeshInstantly();
        // Read before Destroy, because the count is still needed once the arrays have gone back to
        // the pool.
        int largeCount = large.vertexCount;
        // At 12 bytes a vector, 20,000 vertices take 240,000 bytes, well above the 85,000 at which
        // .NET puts an array on the large object heap.
        Assert.True(largeCount > 20_000);
        // Large-object arrays stay where they are, so an address names an array.
        nint[] largeArrays = [Address(large.Positions), Address(large.Normals)];
        large.Destroy();

        for (int i = 0; i < grid.Voxels.Length; i++)
        {
            if (random.Next(40) == 0) grid.Voxels[i] = Voxel.emptyVoxel;
        }
        // The mesher works on data, so cells edited in the managed grid must be copied there
        // before Prepare runs again.
        grid.Voxels.AsSpan().CopyTo(data.voxels.AsSpan());
        mesher.Prepare(data);
        var rebuilt = mesher.CreateMeshInstantly();

        Assert.InRange(rebuilt.vertexCount, 1, largeCount - 1);
        // Proves that pooling really happened. Positions and normals are both vector arrays, so
        // the new positions may land in either of the old ones.
        Assert.Contains(Address(rebuilt.Positions), largeArrays);
        MeshAssert.Same(ReferenceMesher.Build(grid, 0.25f), rebuilt, "rebuild after a larger mesh");
    }

    [Theory]
    [InlineData(MesherKind.Greedy, -0.5f)]
    [InlineData(MesherKind.Triple, -0.5f)]
    [InlineData(MesherKind.Greedy, 3e-21f)]
    [InlineData(MesherKind.Triple, 1e21f)]
    public void BoundsAtScalesOutsideThePlainRangeStillMatchTheReference(MesherKind kind, float scale)
    {
        // Nine cells along x span -0.5 to 8.5; a scale of -0.5 turns that into 0.25 down to -4.25,
        // so the lowest corner becomes the highest.
        var grid = TestGrid.Random(new Random(9), new Int3(9, 7, 5), 0.45, 3);

        MeshAssert.Same(ReferenceMesher.Build(grid, scale), MesherFactory.BuildInstantly(kind, grid, scale), $"scale {scale}");
    }

    [Fact]
    public void ShapesThatExerciseWordAndBlockEdgesMatchTheReference()
    {
        // Solid, hollow and striped grids with sides on either side of 64 and 128.
        foreach (var size in new[] { new Int3(64, 3, 65), new Int3(63, 129, 2), new Int3(2, 64, 128), new Int3(65, 65, 1) })
        {
            foreach (int pattern in new[] { 0, 1, 2 })
            {
                var grid = new TestGrid(size, 3);
                for (int z = 0; z < size.z; z++)
                for (int y = 0; y < size.y; y++)
                for (int x = 0; x < size.x; x++)
                {
                    bool shell = x == 0 || y == 0 || z == 0 || x == size.x - 1 || y == size.y - 1 || z == size.z - 1;
                    bool solid = pattern switch { 0 => true, 1 => shell, _ => (x + 2 * y + 3 * z) % 5 < 2 };
                    // Colours change every 7, 5 and 3 cells along x, y and z, so merged faces must
                    // also end at colour borders inside solid areas.
                    if (solid) grid.Set(x, y, z, (byte)((x / 7 + y / 5 + z / 3) % 3));
                }
                var greedy = MesherFactory.BuildInstantly(MesherKind.Greedy, grid);
                MeshAssert.Same(ReferenceMesher.Build(grid, 1f), greedy, $"size {size}, pattern {pattern}");
                MeshAssert.Identical(greedy, MesherFactory.BuildInstantly(MesherKind.Triple, grid));
            }
        }
    }

    /// <summary>
    /// Nothing is pinned here, so the number identifies an array only as long as the collector
    /// leaves that array in place.
    /// </summary>
    private static unsafe nint Address<T>(ReadOnlySpan<T> span) => (nint)Unsafe.AsPointer(ref MemoryMarshal.GetReference(span));
}
