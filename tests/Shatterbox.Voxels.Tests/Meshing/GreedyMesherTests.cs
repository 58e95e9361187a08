/*
 * Tests the greedy and triple meshers against hand-worked quads and against the meshes that
 * ReferenceMesher builds from the same grid. A build has two stages: Prepare finds the rectangles,
 * then StartBuildMesh packs them into vertices and indices, and CompleteMeshBuilding hands over
 * the mesh; PrepareAndPack queues both stages at once, and CreateMeshInstantly finishes the work
 * without further calls. Tests of the job order install a manual scheduler before Prepare, so that
 * jobs run only when the test says so. Random grids use fixed seeds and are the same on each run.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Meshing;

namespace Shatterbox.Voxels.Tests.Meshing;

public sealed class GreedyMesherTests : NativeTestBase
{
    /// <summary>
    /// Six faces with 4 vertices and 6 indices each give 24 and 36. The voxel is centred on its
    /// grid coordinate, so cell 0 spans -0.5 to 0.5, and the bounds are centred on zero with size
    /// one.
    /// </summary>
    [Theory]
    [InlineData(MesherKind.Greedy)]
    [InlineData(MesherKind.Triple)]
    public void SingleVoxelGivesSixQuadsWithExactCornersWindingAndBounds(MesherKind kind)
    {
        var grid = new TestGrid(new Int3(1, 1, 1));
        grid.Set(0, 0, 0, 2);

        var mesh = MesherFactory.BuildInstantly(kind, grid);

        Assert.Equal(24, mesh.vertexCount);
        Assert.Equal(36, mesh.indexCount);
        Assert.Equal(IndexFormat.UInt16, mesh.indexFormat);
        Assert.Equal(
            [new(-0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, 0.5f),
             new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f)],
            mesh.Positions[..8].ToArray());
        Assert.All(mesh.Normals[..4].ToArray(), n => Assert.Equal(new Vector3(-1, 0, 0), n));
        Assert.All(mesh.Normals[4..8].ToArray(), n => Assert.Equal(new Vector3(1, 0, 0), n));
        // Both quads list their corners in the same order, so the triangles of the +X face must
        // run the other way round from those of the -X face to face outward.
        Assert.Equal([0, 1, 3, 3, 2, 0, 4, 7, 5, 7, 4, 6], mesh.GetIndices()[..12]);
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(grid.Palette[2], c));
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), mesh.bounds);
        AssertOutwardWinding(mesh);
        MeshAssert.Same(ReferenceMesher.Build(grid, 1f), mesh, "1×1×1");
    }

    /// <summary>
    /// With equal colours the pair is one box of 6 quads. With different colours the four long
    /// sides split in two, which gives 4 * 2 + 2 end caps = 10.
    /// </summary>
    [Theory]
    [InlineData(MesherKind.Greedy, 0, 6)]
    [InlineData(MesherKind.Greedy, 1, 10)]
    [InlineData(MesherKind.Triple, 0, 6)]
    [InlineData(MesherKind.Triple, 1, 10)]
    public void TwoVoxelsMergeOnlyWhenColoursMatchAndNeverFaceEachOther(MesherKind kind, byte secondColor, int quads)
    {
        var grid = new TestGrid(new Int3(2, 1, 1));
        grid.Set(0, 0, 0, 0);
        grid.Set(1, 0, 0, secondColor);

        var mesh = MesherFactory.BuildInstantly(kind, grid);

        Assert.Equal(quads * 4, mesh.vertexCount);
        // The voxels are centred at x = 0 and x = 1, so their shared face lies at x = 0.5. A quad
        // with all four corners there would be hidden between them.
        for (int q = 0; q < mesh.vertexCount; q += 4)
            Assert.False(mesh.Positions.Slice(q, 4).ToArray().All(p => p.X == 0.5f), $"quad {q / 4} lies between the voxels");
        AssertOutwardWinding(mesh);
        MeshAssert.Same(ReferenceMesher.Build(grid, 1f), mesh, "2×1×1");
    }

    [Fact]
    public void FacesOfOneColourFacingOppositeWaysInOnePlaneAreNotMerged()
    {
        // (0,0,0) shows its top in plane z = 0.5, (1,0,1) its bottom, side by side in one row.
        var grid = new TestGrid(new Int3(2, 1, 2));
        grid.Set(0, 0, 0, 1);
        grid.Set(1, 0, 1, 1);

        var mesh = MesherFactory.BuildInstantly(MesherKind.Greedy, grid);

        // Picks the quads whose four corners all lie at z = 0.5. Corners 0 and 3 are opposite each
        // other, so their difference in X is the quad's width; a wrong merge would show up as one
        // quad of width 2.
        var inPlane = Enumerable.Range(0, mesh.vertexCount / 4)
            .Where(q => mesh.Positions.Slice(q * 4, 4).ToArray().All(p => p.Z == 0.5f))
            .Select(q => (width: mesh.Positions[q * 4 + 3].X - mesh.Positions[q * 4].X, normal: mesh.Normals[q * 4]))
            .ToArray();
        Assert.Equal([(1f, new Vector3(0, 0, 1)), (1f, new Vector3(0, 0, -1))], inPlane);
        // The voxels touch only along an edge, so no face is hidden and none can merge: 2 * 6 = 12
        // quads.
        Assert.Equal(12 * 4, mesh.vertexCount);
    }

    [Theory]
    [InlineData(MesherKind.Greedy)]
    [InlineData(MesherKind.Triple)]
    public void VoxelSizeScalesPositionsOnly(MesherKind kind)
    {
        var grid = TestGrid.Random(new Random(7), new Int3(5, 4, 3), 0.5, 3);

        var unit = MesherFactory.BuildInstantly(kind, grid, 1f);
        var small = MesherFactory.BuildInstantly(kind, grid, 0.1f);

        // The comparison is exact, so the mesher has to scale finished positions with a single
        // multiplication; summing up steps of 0.1 would round differently.
        Assert.Equal(unit.Positions.ToArray().Select(p => p * 0.1f), small.Positions.ToArray());
        Assert.Equal(unit.Normals.ToArray(), small.Normals.ToArray());
        Assert.Equal(unit.GetIndices(), small.GetIndices());
        MeshAssert.Same(ReferenceMesher.Build(grid, 0.1f), small, "voxel size 0.1");
    }

    /// <summary>
    /// 16249 quads have 64996 vertices and keep 16-bit indices, while 16250 quads reach exactly
    /// 65000 and switch. The limit is therefore below the 65536 that 16 bits could address.
    /// </summary>
    [Theory]
    [InlineData(MesherKind.Greedy, 16249, IndexFormat.UInt16)]
    [InlineData(MesherKind.Greedy, 16250, IndexFormat.UInt32)]
    [InlineData(MesherKind.Triple, 16249, IndexFormat.UInt16)]
    [InlineData(MesherKind.Triple, 16250, IndexFormat.UInt32)]
    public void IndicesWidenAt65000Vertices(MesherKind kind, int quads, IndexFormat expected)
    {
        var grid = QuadCountGrid(quads);

        var mesh = MesherFactory.BuildInstantly(kind, grid);

        Assert.Equal(quads * 4, mesh.vertexCount);
        Assert.Equal(expected, mesh.indexFormat);
        Assert.Equal(quads * 6, mesh.indexCount);
        // The highest index must reach the last vertex; an index cut to too few bits would wrap
        // round and lower the maximum.
        Assert.Equal(mesh.vertexCount - 1, mesh.GetIndices().Max());
    }

    /// <summary>
    /// A grid that has a size but no active voxels still yields a mesh object, only without
    /// vertices. A grid of size zero yields null instead, as the next test shows.
    /// </summary>
    [Fact]
    public void EmptyResultGivesMeshWithoutVerticesAndSkipsPacking()
    {
        var grid = new TestGrid(new Int3(3, 2, 2));
        using var data = grid.ToVoxelData();
        using var mesher = new GreedyMesher(1f, data);
        var manual = UseManualScheduler();

        mesher.Prepare(data);
        mesher.StartBuildMesh();

        // The test never runs the scheduler itself, yet no job may be left waiting once
        // StartBuildMesh has returned.
        Assert.Equal(0, manual.PendingCount);
        Assert.True(mesher.IsMeshJobFinished());
        var mesh = mesher.CompleteMeshBuilding();
        Assert.NotNull(mesh);
        Assert.Equal(0, mesh.vertexCount);
    }

    [Theory]
    [InlineData(MesherKind.Greedy)]
    [InlineData(MesherKind.Triple)]
    public void GridWithoutSizeSchedulesNothingAndCompletesToNull(MesherKind kind)
    {
        using var data = new VoxelData(Array.Empty<Voxel>(), [Color.White], Int3.Zero);
        using var mesher = MesherFactory.Create(kind, 1f, data);
        var manual = UseManualScheduler();

        mesher.Prepare(data);

        Assert.Equal(0, manual.PendingCount);
        Assert.True(mesher.IsGreedyJobFinished());
        Assert.Null(mesher.CompleteMeshBuilding());
    }

    /// <summary>
    /// Steps through both stages by hand: each reports unfinished until the scheduler has run its
    /// jobs. StartBuildMesh comes only after the first stage has finished, because packing reads
    /// its rectangles.
    /// </summary>
    [Theory]
    [InlineData(MesherKind.Greedy)]
    [InlineData(MesherKind.Triple)]
    public void JobBuildMatchesInstantBuildAndReportsProgress(MesherKind kind)
    {
        var grid = TestGrid.Random(new Random(3), new Int3(6, 7, 5), 0.4, 4);
        using var data = grid.ToVoxelData();
        using var mesher = MesherFactory.Create(kind, 0.5f, data);
        var manual = UseManualScheduler();

        mesher.Prepare(data);
        Assert.False(mesher.IsGreedyJobFinished());
        manual.RunAll();
        Assert.True(mesher.IsGreedyJobFinished());
        mesher.StartBuildMesh();
        Assert.False(mesher.IsMeshJobFinished());
        manual.RunAll();
        Assert.True(mesher.IsMeshJobFinished());
        var viaJobs = mesher.CompleteMeshBuilding();

        Assert.NotNull(viaJobs);
        MeshAssert.Same(ReferenceMesher.Build(grid, 0.5f), viaJobs, "job build");
        // A second Prepare on the same mesher starts a new build. CreateMeshInstantly must finish
        // it although nobody runs the manual scheduler, and it must match the first mesh exactly.
        mesher.Prepare(data);
        MeshAssert.Identical(viaJobs, mesher.CreateMeshInstantly());
    }

    /// <summary>
    /// The greedy mesher needs one job before its rectangles are complete, the triple mesher four.
    /// The packing may become ready only after the last of them.
    /// </summary>
    [Theory]
    [InlineData(MesherKind.Greedy, 1)]
    [InlineData(MesherKind.Triple, 4)]
    public void PrepareAndPackSchedulesThePackingBehindTheGreedyWork(MesherKind kind, int greedyJobs)
    {
        var grid = TestGrid.Random(new Random(13), new Int3(6, 5, 7), 0.5, 3);
        using var data = grid.ToVoxelData();
        using var mesher = MesherFactory.Create(kind, 0.5f, data);
        var manual = UseManualScheduler();

        mesher.PrepareAndPack(data);
        mesher.StartBuildMesh();

        // Only the first job is ready: the packing waits for the greedy work, and StartBuildMesh adds nothing.
        Assert.Equal(1, manual.PendingCount);
        // Runs one job at a time and checks before each that the stage is still open, so the count
        // in the attribute is exact: finishing a job early or late fails the test.
        for (int k = 0; k < greedyJobs; k++)
        {
            Assert.False(mesher.IsGreedyJobFinished());
            Assert.True(manual.RunNext());
        }
        Assert.True(mesher.IsGreedyJobFinished());
        Assert.False(mesher.IsMeshJobFinished());
        Assert.True(manual.PendingCount > 0, "the greedy work released no packing");
        manual.RunAll();
        Assert.True(mesher.IsMeshJobFinished());
        var viaJobs = mesher.CompleteMeshBuilding();

        Assert.NotNull(viaJobs);
        MeshAssert.Same(ReferenceMesher.Build(grid, 0.5f), viaJobs, "prepared and packed");
        mesher.Prepare(data);
        MeshAssert.Identical(viaJobs, mesher.CreateMeshInstantly());
    }

    [Theory]
    [InlineData(MesherKind.Greedy)]
    [InlineData(MesherKind.Triple)]
    public void PrepareAndPackOfAGridWithoutFacesGivesAnEmptyMeshAndOfAGridWithoutSizeNothing(MesherKind kind)
    {
        using var blank = new TestGrid(new Int3(3, 2, 4)).ToVoxelData();
        using var mesher = MesherFactory.Create(kind, 1f, blank);
        mesher.PrepareAndPack(blank);
        // The manual scheduler is installed only further down, so completing here does not depend
        // on the test running any jobs.
        var mesh = mesher.CompleteMeshBuilding();
        Assert.NotNull(mesh);
        Assert.Equal(0, mesh.vertexCount);
        Assert.Equal(0, mesh.indexCount);

        using var sizeless = new VoxelData(Array.Empty<Voxel>(), [Color.White], Int3.Zero);
        using var other = MesherFactory.Create(kind, 1f, sizeless);
        var manual = UseManualScheduler();
        other.PrepareAndPack(sizeless);
        Assert.Equal(0, manual.PendingCount);
        Assert.True(other.IsMeshJobFinished());
        Assert.Null(other.CompleteMeshBuilding());
    }

    /// <summary>
    /// The first instant call takes over packing that is already queued. The second must build a
    /// separate mesh object with the same content, so the rectangles have to outlive the first
    /// call.
    /// </summary>
    [Theory]
    [InlineData(MesherKind.Greedy)]
    [InlineData(MesherKind.Triple)]
    public void CreateMeshInstantlyAfterPrepareAndPackTakesThePackedMesh(MesherKind kind)
    {
        var grid = TestGrid.Random(new Random(17), new Int3(5, 8, 3), 0.6, 4);
        using var data = grid.ToVoxelData();
        using var mesher = MesherFactory.Create(kind, 1f, data);

        mesher.PrepareAndPack(data);
        var first = mesher.CreateMeshInstantly();
        // Without a new Prepare the next instant build packs the same rectangles again.
        var second = mesher.CreateMeshInstantly();

        MeshAssert.Same(ReferenceMesher.Build(grid, 1f), first, "instant after prepare and pack");
        MeshAssert.Identical(first, second);
        Assert.NotSame(first, second);
    }

    [Theory]
    [InlineData(MesherKind.Greedy)]
    [InlineData(MesherKind.Triple)]
    public void RebuildAfterTheGridChangedReflectsOnlyTheNewGrid(MesherKind kind)
    {
        var grid = TestGrid.Random(new Random(11), new Int3(4, 4, 4), 0.6, 2);
        using var data = grid.ToVoxelData();
        using var mesher = MesherFactory.Create(kind, 1f, data);
        mesher.Prepare(data);
        mesher.CreateMeshInstantly();

        // Empties every second voxel, which exposes new faces and removes old ones. Rectangles
        // left over from the first build would then differ from the reference.
        for (int i = 0; i < grid.Voxels.Length; i += 2) grid.Voxels[i] = Voxel.emptyVoxel;
        // The mesher reads the VoxelData, so the change is copied into the same instance before
        // Prepare runs again.
        grid.Voxels.AsSpan().CopyTo(data.voxels.AsSpan());
        mesher.Prepare(data);

        MeshAssert.Same(ReferenceMesher.Build(grid, 1f), mesher.CreateMeshInstantly(), "rebuild");
    }

    /// <summary>
    /// Once disposed, the mesher ignores Prepare and StartBuildMesh without scheduling anything,
    /// and a second Dispose has to be harmless.
    /// </summary>
    [Fact]
    public void DisposedMesherNeitherPreparesNorPacks()
    {
        var grid = new TestGrid(new Int3(2, 2, 2));
        grid.Set(0, 0, 0, 1);
        using var data = grid.ToVoxelData();
        var mesher = new GreedyMesher(1f, data);
        mesher.Dispose();
        var manual = UseManualScheduler();

        mesher.Prepare(data);
        mesher.StartBuildMesh();
        mesher.Dispose();

        Assert.Equal(0, manual.PendingCount);
        Assert.True(mesher.dataDisposed);
    }

    [Fact]
    public void BaseMesherReportsMissingMeshBuilding()
    {
        // Clears earlier entries, so that the error found below comes from this test.
        Log.Clear();
        using var data = new TestGrid(new Int3(1, 1, 1)).ToVoxelData();
        using var mesher = new BareMesher();
        mesher.Prepare(data);

        var error = Assert.Throws<NotImplementedException>(() => mesher.CompleteMeshBuilding());
        Assert.Equal("Get Mesh method not implemented!", error.Message);
        Assert.True(Log.Contains(LogLevel.Error, "Get Mesh method not implemented!"));
    }

    /// <summary>
    /// The mask is the square of the longest side, which fits a slice along any axis: 4×9×2 gives 9
    /// * 9 = 81, although its largest real slice has 4 * 9 = 36 cells.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 9, 2, 81)]
    [InlineData(0, 0, 0, 0)]
    public void MaskCoversTheLargestSlice(int x, int y, int z, int expected) =>
        Assert.Equal(expected, MesherBase.GetMaskLength(new Int3(x, y, z)));

    [Fact]
    public void CountMeshReportsTheSizesOfTheMesh()
    {
        var grid = QuadCountGrid(16250);
        using var data = grid.ToVoxelData();

        // The counts follow from the quads: 16250 * 4 = 65000 vertices and 16250 * 6 = 97500
        // indices.
        Assert.Equal(new MeshCounts(16250, 65000, 97500, 32), GreedyMesher.CountMesh(data));
    }

    /// <summary>Separated alternating bars (2 + 4n quads each) plus, for odd counts, a three-voxel
    /// step of two colours that gives 11 quads.</summary>
    internal static TestGrid QuadCountGrid(int quads)
    {
        bool odd = (quads & 1) == 1;
        // Each bar adds an even number of quads, so an odd total first sets aside the 11 of the
        // step. 16249 leaves 16238, which becomes 64 bars of 250 and one of 238.
        int remaining = odd ? quads - 11 : quads;
        var bars = new List<int>();
        while (remaining > 0)
        {
            int n = Math.Min(62, (remaining - 2) / 4);
            // The smallest bar with a voxel has 2 + 4 = 6 quads, so a rest of 1 to 5 could not be
            // filled. Shortening this bar by one voxel passes 4 quads on: 252 becomes 246 and 6
            // instead of 250 and 2.
            if ((remaining - 2 - 4 * n) is > 0 and < 6) n--;
            bars.Add(n);
            remaining -= 2 + 4 * n;
        }
        Assert.Equal(0, remaining);
        // Bars use every second row, and the empty row between them keeps their faces from
        // touching or merging, which would change the count.
        var grid = new TestGrid(new Int3(62, bars.Count * 2 + (odd ? 1 : 0), 2));
        for (int b = 0; b < bars.Count; b++) grid.AlternatingBar(b * 2, 0, bars[b]);
        if (odd)
        {
            int y = bars.Count * 2;
            // Two voxels of colour 2 with one of colour 3 on top of the first give 4 quads facing
            // along x, 4 along y and 3 along z, which makes 11.
            grid.Set(0, y, 0, 2);
            grid.Set(1, y, 0, 2);
            grid.Set(0, y, 1, 3);
        }
        return grid;
    }

    private static void AssertOutwardWinding(Mesh mesh)
    {
        var indices = mesh.GetIndices();
        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = mesh.Positions[indices[t]];
            // The cross product of two edges points to the side the triangle faces, so a positive
            // dot product with the normal means they agree. A triangle without area gives zero and
            // fails too.
            var cross = Vector3.Cross(mesh.Positions[indices[t + 1]] - a, mesh.Positions[indices[t + 2]] - a);
            Assert.True(Vector3.Dot(cross, mesh.Normals[indices[t]]) > 0, $"triangle {t / 3} winds against its normal");
        }
    }

    /// <summary>
    /// Overrides nothing, so calls reach the base implementation under test.
    /// </summary>
    private sealed class BareMesher : MesherBase;
}
