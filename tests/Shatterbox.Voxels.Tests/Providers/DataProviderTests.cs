/*
 * Checks how data providers hand a voxel grid to the voxel object beside them, either read from a
 * .vox entry of a packed archive, with or without model caching, or generated as a cube. A test
 * opens a scene, attaches a configured provider, and steps the host so the provider loads at
 * start. The outcome is then read from the object's current grid and from the log.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Objects;
using Shatterbox.Voxels.Providers;
using Shatterbox.Voxels.Tests.Loading;
using Shatterbox.Voxels.Tests.Objects;

namespace Shatterbox.Voxels.Tests.Providers;

public sealed class DataProviderTests : NativeTestBase
{
    private const string Column = "models/column";

    /// <summary>
    /// Configures the provider before the test steps the host, so the load at start already sees
    /// the chosen path, index or size.
    /// </summary>
    private static (VoxelObjBase obj, T provider) Provided<T>(Action<T> configure) where T : VoxDataProvider, new()
    {
        var obj = ObjectScene.Object(ObjectScene.Settings());
        var provider = obj.gameObject.AddComponent<T>();
        configure(provider);
        return (obj, provider);
    }

    [Theory]
    [InlineData("   ", 0, "Model path is empty!")]
    [InlineData("", 0, "Model path is empty!")]
    [InlineData(Column, -1, "Model index can not be smaller than zero!")]
    public void AFileProviderWithABadPathOrIndexWarnsAndAssignsNothing(string path, int index, string warning)
    {
        using var scene = new LoadingScene();
        // The archive holds a readable model and a manager exists, so only the bad path or index
        // is left to stop the load.
        LoadingScene.AddManager(scene.Assets.Write(Column + ".vox", TempStreamingAssets.Column(3)).Pack());
        var (obj, provider) = Provided<VoxFileDataProvider>(p => { p.modelPath = path; p.modelIndex = index; });

        scene.Host.StepFrames(2);

        // Single also rules out a follow-up message: after the provider's warning, the object logs
        // no complaint of its own.
        var entry = Assert.Single(LoadingScene.Problems());
        Assert.Equal((LogLevel.Warning, warning), (entry.Level, entry.Message));
        Assert.Same(provider, entry.Context);
        Assert.Null(obj.CurrentVoxelData);
        Assert.False(obj.isValidObject);
    }

    [Fact]
    public void TheUncachedPathReportsAMissingModelAndAssignsNothing()
    {
        using var scene = new LoadingScene();
        LoadingScene.AddManager(scene.Assets.Write(Column + ".vox", TempStreamingAssets.Column(3)).Pack());
        var (obj, _) = Provided<VoxFileDataProvider>(p => { p.modelPath = Column; p.modelIndex = 1; p.useModelCaching = false; });

        scene.Host.StepFrames(2);

        var entry = Assert.Single(LoadingScene.Problems());
        Assert.Equal("Invalid modelIndex, your index is too high and is not present in the vox file!", entry.Message);
        Assert.Null(obj.CurrentVoxelData);
    }

    [Fact]
    public void TheCachedPathWithoutAManagerTellsTheVoxelObject()
    {
        using var scene = new LoadingScene();
        // No manager is added and caching stays at its default. Two errors follow: one for the
        // missing manager, one from the assignment that still runs without a valid grid.
        var (obj, _) = Provided<VoxFileDataProvider>(p => p.modelPath = Column);

        scene.Host.Step();

        Assert.Equal(1, LoadingScene.ErrorCount("There is no Voxel Manager in the scene!"));
        Assert.Equal(1, LoadingScene.ErrorCount("AssignVoxelData without valid voxeldata called!"));
        Assert.False(obj.isValidObject);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFileProviderLoadsItsModelAtStartAndAgainOnReset(bool caching)
    {
        using var scene = new LoadingScene();
        var manager = LoadingScene.AddManager(scene.Assets.Write(Column + ".vox", TempStreamingAssets.Column(3)).Pack());
        var (obj, provider) = Provided<VoxFileDataProvider>(p => { p.modelPath = Column; p.useModelCaching = caching; });
        scene.Host.StepFrames(4);
        var first = obj.CurrentVoxelData;
        Assert.Equal(new Int3(1, 1, 3), first!.length);
        Assert.NotNull(obj.targetFilter!.mesh);

        // From an empty archive, only the cache can still answer.
        manager.archive = scene.Assets.PackEntries();
        provider.ResetVoxelObject();
        scene.Host.StepFrames(4);

        if (caching)
        {
            // The cache answers with a new grid, not the old instance, whose voxels the reset
            // releases; 1 × 1 × 3 cells give the 3 active voxels.
            Assert.NotSame(first, obj.CurrentVoxelData);
            Assert.Equal(new Int3(1, 1, 3), obj.VoxelDataLength);
            Assert.Equal(3, obj.ActiveVoxelCount);
            Assert.NotNull(obj.targetFilter.mesh);
            Assert.Empty(LoadingScene.Problems());
        }
        else
        {
            // Without the cache the reset reads the archive again, and the failure leaves the
            // object with no grid instead of its former one.
            Assert.Null(obj.CurrentVoxelData);
            Assert.True(Log.Contains(LogLevel.Error, "The file " + Column + ".vox does not exist!"));
        }
        Assert.False(first.voxels.IsCreated);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void ACubeProviderMakesASolidCubeOfOneColour(int size)
    {
        using var scene = new ObjectScene();
        var color = new Color(0.1f, 0.2f, 0.3f, 1f);
        // The row with 30 leaves cubeSize alone, so it checks the default size too.
        var (obj, _) = Provided<VoxCubeDataProvider>(p => { if (size != 30) p.cubeSize = size; p.cubeColor = color; });
        scene.Host.Step();

        var grid = obj.CurrentVoxelData!;
        Assert.Equal(new Int3(size, size, size), grid.length);
        Assert.Equal([color], grid.palette.ToArray());
        Assert.All(grid.voxels.ToArray(), v => Assert.Equal(new Voxel(0, 1), v));
        // Assert.All passes on an empty array, so this count is what proves the voxels exist:
        // 27,000 for size 30.
        Assert.Equal(size * size * size, grid.voxels.Length);
    }

    [Fact]
    public void AGridRefusedDuringARebuildIsFreedByTheProvider()
    {
        // With manual jobs the mesh rebuild begun by the first load stays active, the state in
        // which the object refuses another grid.
        using var scene = new ObjectScene(manualJobs: true);
        var (obj, provider) = Provided<VoxCubeDataProvider>(p => p.cubeSize = 2);
        scene.Host.Step();
        var first = obj.CurrentVoxelData;
        Assert.True(obj.meshRegenerationActive);

        provider.Load(false); // refused: the object keeps its grid, the new one must not leak
        Assert.Same(first, obj.CurrentVoxelData);
    }

    [Fact]
    public void AProviderWithoutAVoxelObjectFailsClearly()
    {
        using var scene = new ObjectScene();
        var provider = new GameObject("Lonely").AddComponent<VoxCubeDataProvider>();
        // Load is called directly, without a host step, so the exception reaches the test itself.
        var error = Assert.Throws<InvalidOperationException>(() => provider.Load(false));
        Assert.Contains("needs a voxel object", error.Message);
    }
}
