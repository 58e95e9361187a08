/*
 * Checks how VoxelManager finds its single instance, reads models from a packed archive and caches
 * them. LoadingScene supplies the scene and counts logged errors, and its Assets pack files into
 * archives. Several tests load a model and then swap the manager's archive for an empty one, so a
 * later successful load can have come only from the cache. Loaded grids are disposable and belong
 * to the caller, which is why they sit in using statements. The last test runs the shipped models
 * through the same path.
 */
using System.IO.Compression;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Scenes;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Loading.Vox;
using Shatterbox.Voxels.Tests.Loading.Vox;

namespace Shatterbox.Voxels.Tests.Loading;

public sealed class VoxelManagerTests : NativeTestBase
{
    private const string NoManager = "There is no Voxel Manager in the scene!";

    [Fact]
    public void EveryLookupWithoutAManagerLogs()
    {
        using var scene = new LoadingScene();

        Assert.Null(VoxelManager.Instance);
        Assert.Null(VoxelManager.Instance);
        // The error is logged per lookup, not once: two failed lookups give 2, the successful one
        // below adds nothing, and the one after the destruction makes 3.
        Assert.Equal(2, LoadingScene.ErrorCount(NoManager));

        var manager = LoadingScene.AddManager(scene.Assets.PackEntries());
        Assert.Same(manager, VoxelManager.Instance);
        SceneObject.DestroyImmediate(manager.gameObject);
        Assert.Null(VoxelManager.Instance);
        Assert.Equal(3, LoadingScene.ErrorCount(NoManager));
    }

    [Fact]
    public void ASecondLoadComesFromTheCacheAsAnIndependentCopy()
    {
        using var scene = new LoadingScene();
        var manager = LoadingScene.AddManager(scene.Assets.Write("m/column.vox", TempStreamingAssets.Column(3)).Pack());
        // Adding the manager does not open the archive; the flag turns true with the first load.
        Assert.False(manager.zipoLoaded);

        using var first = manager.LoadAndCacheVoxFile("m/column", 0);
        Assert.NotNull(first);
        Assert.True(manager.zipoLoaded);
        // Snapshots, taken before the grids are altered further down.
        var voxels = first.voxels.ToArray();
        var palette = first.palette.ToArray();

        // An empty archive from now on: anything still answered was not read again.
        manager.archive = scene.Assets.PackEntries();
        using var second = manager.LoadAndCacheVoxFile("m/column", 0);
        Assert.NotNull(second);
        Assert.Equal(voxels, second.voxels.ToArray());
        Assert.Equal(palette, second.palette.ToArray());
        Assert.Equal(first.length, second.length);

        // Spoils the first copy while the second is still held and before the third is requested.
        // If the cache shared its arrays with any of them, one of the comparisons below would
        // fail.
        first.voxels[0] = Voxel.emptyVoxel;
        first.palette[0] = Color.Clear;
        using var third = manager.LoadAndCacheVoxFile("m/column", 0);
        Assert.Equal(voxels, second.voxels.ToArray());
        Assert.Equal(palette, second.palette.ToArray());
        Assert.Equal(voxels, third!.voxels.ToArray());
        // Does the same between two copies that both came from the cache.
        second.voxels[1] = Voxel.emptyVoxel;
        Assert.Equal(voxels, third.voxels.ToArray());
        Assert.Empty(LoadingScene.Problems());
    }

    [Fact]
    public void EachPathAndIndexIsAnEntryOfItsOwn()
    {
        using var scene = new LoadingScene();
        // The two sizes differ on two axes, so the length alone tells which index was loaded.
        var tall = new VoxModel(new Int3(1, 1, 2), [new VoxVoxel(0, 0, 0, 1), new VoxVoxel(0, 0, 1, 2)]);
        var wide = new VoxModel(new Int3(3, 1, 1), [new VoxVoxel(2, 0, 0, 3)]);
        scene.Assets.Write("pair.vox", VoxWriter.Write(new VoxScene(TempStreamingAssets.DistinctPalette(), [tall, wide],
            [new VoxInstance(0, Int3.Zero), new VoxInstance(1, Int3.Zero)])));
        var manager = LoadingScene.AddManager(scene.Assets.Pack());

        // The grid is disposed at once, yet index 0 is loaded again below: the cached entry must
        // outlive the grids handed out.
        using (var a = manager.LoadAndCacheVoxFile("pair", 0)) Assert.Equal(new Int3(1, 1, 2), a!.length);
        using (var b = manager.LoadAndCacheVoxFile("pair", 1)) Assert.Equal(new Int3(3, 1, 1), b!.length);
        manager.archive = scene.Assets.PackEntries();

        using var again = manager.LoadAndCacheVoxFile("pair", 0);
        Assert.Equal(new Int3(1, 1, 2), again!.length);
        // One entry per index; the repeated load of index 0 added none.
        Assert.Equal(2, manager.voxelCache!.Count);
        // Keys are exact: another spelling is a miss and goes to the (now empty) archive.
        Assert.Null(manager.LoadAndCacheVoxFile("Pair", 0));
        Assert.Equal(1, LoadingScene.ErrorCount("The file Pair.vox does not exist!"));
    }

    [Fact]
    public void AFailedLoadCachesNothingAndALaterSuccessIsCached()
    {
        using var scene = new LoadingScene();
        // The first four bytes are those of a real file. After the 8-byte header just 4 bytes are
        // left where the MAIN chunk header needs 12, so the reader refuses it.
        var manager = LoadingScene.AddManager(scene.Assets.PackEntries(("a.vox", "VOX nonsense"u8.ToArray())));

        Assert.Null(manager.LoadAndCacheVoxFile("a", 0));
        Assert.Single(LoadingScene.Problems());
        // A remembered failure would block the retry below, which finds a good file under the same
        // path.
        Assert.Empty(manager.voxelCache!);

        manager.archive = scene.Assets.PackEntries(("a.vox", TempStreamingAssets.Column(4)));
        using (var loaded = manager.LoadAndCacheVoxFile("a", 0)) Assert.Equal(new Int3(1, 1, 4), loaded!.length);
        manager.archive = scene.Assets.PackEntries();
        using var cached = manager.LoadAndCacheVoxFile("a", 0);
        Assert.Equal(new Int3(1, 1, 4), cached!.length);
    }

    [Fact]
    public void AModelWithAVoxelOutsideItsSizeEndsTheLoadAndIsNotCached()
    {
        using var scene = new LoadingScene();
        // The size allows z = 0 alone and the voxel is at z = 1. The reader accepts that, so the
        // failure comes from the later conversion to a grid.
        byte[] bad = new VoxBytes().Size(1, 1, 1).Voxels((0, 0, 1, 1)).Transform(0, 1).Shape(1, 0).Build();
        var manager = LoadingScene.AddManager(scene.Assets.PackEntries(("bad.vox", bad)));

        Assert.Throws<VoxelOutsideModelException>(() => manager.LoadAndCacheVoxFile("bad", 0));
        // The second call has to fail in the same way, since the first left nothing half built in
        // the cache.
        Assert.Throws<VoxelOutsideModelException>(() => manager.LoadAndCacheVoxFile("bad", 0));
        Assert.Empty(manager.voxelCache!);
    }

    [Fact]
    public void AManagerInALaterSceneDestroysItselfAndTheFirstKeepsItsCache()
    {
        using var scene = new LoadingScene();
        var models = scene.Assets.Write("m.vox", TempStreamingAssets.Column(2)).Pack();
        var empty = scene.Assets.PackEntries();
        // The scenes get different archives: the second manager's is empty, so it could not answer
        // for "m" if it took over.
        SceneManager.Register("LoadingFirst", () => LoadingScene.AddManager(models, "First"));
        SceneManager.Register("LoadingSecond", () => LoadingScene.AddManager(empty, "Second"));

        SceneManager.LoadScene("LoadingFirst");
        var first = VoxelManager.Instance!;
        // Fills the first manager's cache before the scene changes.
        first.LoadAndCacheVoxFile("m", 0)!.Dispose();
        SceneManager.LoadScene("LoadingSecond");
        // Both managers exist at this point, so the first has survived the scene change. The host
        // step that follows lets the second one remove itself.
        var second = SceneObject.FindObjectsOfType<VoxelManager>().Single(m => m != first);
        scene.Host.Step();

        Assert.True(second.gameObject.isDestroyed);
        Assert.False(first.gameObject.isDestroyed);
        Assert.Same(first, VoxelManager.Instance);
        Assert.Same(first, SceneObject.FindObjectsOfType<VoxelManager>().Single());
        // From here on only the cache that was filled before the scene change can answer.
        first.archive = empty;
        using var cached = first.LoadAndCacheVoxFile("m", 0);
        Assert.Equal(new Int3(1, 1, 2), cached!.length);
        Assert.Empty(LoadingScene.Problems());
    }

    [Fact]
    public void EveryShippedModelLoadsThroughThePackedArchive()
    {
        using var scene = new LoadingScene();
        string source = FindShippedAssets();
        string zip = Path.Combine(scene.Assets.Base, StreamingAssetsArchive.FileName);
        ZipFile.CreateFromDirectory(source, zip);
        var manager = LoadingScene.AddManager(new StreamingAssetsArchive(zip));

        var files = Directory.GetFiles(source, "*.vox", SearchOption.AllDirectories);
        // Without files the loop below would pass without checking anything.
        Assert.NotEmpty(files);
        int models = 0;
        foreach (string file in files)
        {
            Assert.True(VoxReader.TryRead(File.ReadAllBytes(file), file, out var parsed, out string? error), error);
            // Turns the file path into the form the manager expects: relative, without extension
            // and with forward slashes, so m\column.vox becomes m/column.
            string path = Path.ChangeExtension(Path.GetRelativePath(source, file), null).Replace('\\', '/');
            // The index runs over placed models, not stored ones, and the manager must count in
            // the same way for the sizes to agree.
            for (int i = 0; i < parsed.models.Count; i++, models++)
            {
                using var grid = manager.LoadAndCacheVoxFile(path, i);
                Assert.NotNull(grid);
                Assert.Equal(parsed.models[i].size, grid.length);
                Assert.True(grid.GetActiveVoxelCount() > 0, $"{path} model {i} is empty");
            }
        }
        Assert.True(models >= files.Length);
        Assert.Empty(LoadingScene.Problems());
    }

    private static string FindShippedAssets()
    {
        // Climbs from the test's output directory towards the root until a directory holds
        // assets/StreamingAssets, so the depth of the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "StreamingAssets");
            if (Directory.Exists(candidate)) return candidate;
        }
        // Reached once the root has no parent left; throwing makes the test fail instead of
        // passing with no models.
        throw new DirectoryNotFoundException("assets/StreamingAssets not found above " + AppContext.BaseDirectory);
    }
}
