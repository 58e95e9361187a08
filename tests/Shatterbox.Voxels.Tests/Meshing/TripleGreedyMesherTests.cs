/*
 * Checks how TripleGreedyMesher splits its work into jobs and joins the three sweeps into one
 * mesh. Two tests install a manual scheduler and run jobs one at a time, so the pending counts pin
 * down the dependencies between them. The last test builds a mesh at once and checks its index
 * width and indices.
 */
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Voxels.Meshing;

namespace Shatterbox.Voxels.Tests.Meshing;

public sealed class TripleGreedyMesherTests : NativeTestBase
{
    [Fact]
    public void GreedyWorkIsUnfinishedUntilTheRowsAndTheLastOfTheThreeAxisJobsRan()
    {
        var grid = TestGrid.Random(new Random(5), new Int3(5, 5, 5), 0.5, 3);
        using var data = grid.ToVoxelData();
        using var mesher = new TripleGreedyMesher(1f, data);
        // Must be in place before Prepare, which schedules on the current scheduler.
        var manual = UseManualScheduler();

        mesher.Prepare(data);

        // The shared bit-row job first; it releases the three axis jobs at once.
        Assert.Equal(1, manual.PendingCount);
        Assert.True(manual.RunNext());
        Assert.False(mesher.IsGreedyJobFinished());
        Assert.Equal(3, manual.PendingCount);
        for (int pending = 3; pending > 0; pending--)
        {
            Assert.False(mesher.IsGreedyJobFinished(), $"finished with {pending} greedy jobs pending");
            Assert.True(manual.RunNext());
        }
        Assert.True(mesher.IsGreedyJobFinished());
    }

    [Fact]
    public void EmptyResultStillGoesThroughPacking()
    {
        // No cell is set, so all three sweeps produce nothing.
        var grid = new TestGrid(new Int3(2, 3, 4));
        using var data = grid.ToVoxelData();
        using var mesher = new TripleGreedyMesher(1f, data);
        var manual = UseManualScheduler();

        mesher.Prepare(data);
        manual.RunAll();
        mesher.StartBuildMesh();

        // The sizing of the mesh data, three set copies after it, then the packing job that joins them.
        Assert.Equal(1, manual.PendingCount);
        manual.RunNext();
        Assert.Equal(3, manual.PendingCount);
        manual.RunNext();
        manual.RunNext();
        manual.RunNext();
        // The three copies have run, but the mesh is not finished until the packing job has run
        // too.
        Assert.False(mesher.IsMeshJobFinished());
        manual.RunAll();
        var mesh = mesher.CompleteMeshBuilding();
        Assert.NotNull(mesh);
        Assert.Equal(0, mesh.vertexCount);
        Assert.Equal(0, mesh.indexCount);
    }

    [Fact]
    public void IndexWidthFollowsTheTotalOfAllThreeSweeps()
    {
        // 65 bars: 130 quads from the x sweep and 8060 from each of the others, 65000 vertices in all.
        var grid = GreedyMesherTests.QuadCountGrid(16250);

        var mesh = MesherFactory.BuildInstantly(MesherKind.Triple, grid);

        // 16,250 quads of four vertices give exactly 65,000, the smallest count for which 32-bit
        // indices are expected.
        Assert.Equal(65000, mesh.vertexCount);
        Assert.Equal(IndexFormat.UInt32, mesh.indexFormat);
        // Every vertex is referenced and no index leaves the range, which would fail if a sweep's
        // indices were not offset by the vertices before it.
        Assert.Equal(Enumerable.Range(0, mesh.vertexCount).ToHashSet(), mesh.GetIndices().ToHashSet());
    }
}
