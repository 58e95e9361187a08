/*
 * Checks how a .vox file in a folder or an archive becomes a voxel grid, and what is logged when
 * it does not. A test opens a LoadingScene, writes its files below the scene's asset root, and
 * only then runs a VoxelParser, which takes a path without its extension and a model index. With
 * editorMode true the parser reads the folder; with false it needs the archive handed over through
 * LoadingScene.AddManager beforehand. Failures are read from a null grid and the log, or from the
 * exception thrown for a voxel outside its model.
 */
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Hosting;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading;
using Shatterbox.Voxels.Loading.Vox;
using Shatterbox.Voxels.Tests.Loading.Vox;

namespace Shatterbox.Voxels.Tests.Loading;

public sealed class VoxelParserTests : NativeTestBase
{
    /// <summary>
    /// The assertions depend on the parser's exact wording, so a changed message has to be changed
    /// here too.
    /// </summary>
    private const string IndexError = "Invalid modelIndex, your index is too high and is not present in the vox file!";
    private const string MissingFileError = "Invalid Path, file does not exist";

    /// <summary>
    /// The file holds one model and two instances of it, so index 1 is valid only if the parser
    /// counts placements instead of stored models. The offset of 10 on the second instance must
    /// leave no trace: both grids have the same size, cells and palette.
    /// </summary>
    [Fact]
    public void EveryPlacementOfAModelIsAModelOfItsOwn()
    {
        using var scene = new LoadingScene();
        var model = new VoxModel(new Int3(2, 3, 4), [new VoxVoxel(1, 2, 3, 5), new VoxVoxel(0, 0, 0, 9)]);
        var palette = TempStreamingAssets.DistinctPalette();
        scene.Assets.Write("twice.vox", VoxWriter.Write(new VoxScene(palette, [model],
            [new VoxInstance(0, Int3.Zero), new VoxInstance(0, new Int3(10, 0, 0))])));

        using var first = new VoxelParser("twice", 0, editorMode: true).ParseToVoxelData();
        using var second = new VoxelParser("twice", 1, editorMode: true).ParseToVoxelData();

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Equal(new Int3(2, 3, 4), second.length);
        Assert.Equal(first.voxels.ToArray(), second.voxels.ToArray());
        Assert.Equal(first.palette.ToArray(), second.palette.ToArray());
        // File axes are grid axes: (1, 2, 3) is cell 1 + (2 + 3 * 3) * 2.
        Assert.Equal(new Voxel(0, 1), second.voxels[VoxelData.To1D(1, 2, 3, second.length)]);
        // The voxel at the origin gets colour 1 although it fills cell 0, because colours are
        // numbered in the order the file lists voxels: file colour 5 comes first and becomes 0,
        // then 9 becomes 1.
        Assert.Equal(new Voxel(1, 1), second.voxels[0]);
        Assert.Equal(2, second.GetActiveVoxelCount());
        Assert.Empty(LoadingScene.Problems());
    }

    /// <summary>
    /// Two instances make 0 and 1 the valid indices, so 2 is the first one past the end. The
    /// negative and the largest possible value must end in the same single logged error instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AnIndexOutsideTheModelListGivesNoGrid(int index)
    {
        using var scene = new LoadingScene();
        var model = new VoxModel(new Int3(1, 1, 1), [new VoxVoxel(0, 0, 0, 1)]);
        scene.Assets.Write("pair.vox", VoxWriter.Write(new VoxScene(TempStreamingAssets.DistinctPalette(), [model],
            [new VoxInstance(0, Int3.Zero), new VoxInstance(0, Int3.Zero)])));

        Assert.Null(new VoxelParser("pair", index, editorMode: true).ParseToVoxelData());
        Assert.Equal(1, LoadingScene.ErrorCount(IndexError));
    }

    /// <summary>
    /// Traces the renumbering: file colours 1, 2, 3, 4, 5, 1 become 0, 1, 0, 2, 3, 0. Colour 3
    /// shares number 0 because it equals colour 1 in all channels, while colour 5 gets its own
    /// number for its alpha of 128.
    /// </summary>
    [Fact]
    public void ColoursAreRenumberedInOrderOfFirstUseWithAlphaOne()
    {
        using var scene = new LoadingScene();
        var palette = TempStreamingAssets.DistinctPalette();
        palette[0] = new VoxColor(255, 0, 0, 255);   // colour index 1: red
        palette[1] = new VoxColor(0, 255, 0, 0);     // green, alpha 0 in the file
        palette[2] = new VoxColor(255, 0, 0, 255);   // red again, equal in all four channels
        palette[3] = new VoxColor(0, 0, 255, 255);   // blue
        palette[4] = new VoxColor(255, 0, 0, 128);   // red differing only in alpha
        var model = new VoxModel(new Int3(3, 2, 2),
        [
            new VoxVoxel(0, 0, 0, 1), new VoxVoxel(1, 0, 0, 2), new VoxVoxel(2, 0, 0, 3),
            new VoxVoxel(0, 1, 0, 4), new VoxVoxel(0, 0, 1, 5), new VoxVoxel(2, 1, 1, 1),
        ]);
        scene.Assets.Write("colours.vox", VoxWriter.Write(model, palette));

        using var data = new VoxelParser("colours", 0, editorMode: true).ParseToVoxelData();

        Assert.NotNull(data);
        // Red appears twice because colours are told apart by the alpha stored in the file, and
        // alpha is set to 1 only in the resulting palette. Comparing after that step would merge
        // entries 0 and 3 and leave three colours.
        Assert.Equal([new Color(1, 0, 0, 1), new Color(0, 1, 0, 1), new Color(0, 0, 1, 1), new Color(1, 0, 0, 1)],
            data.palette.ToArray());
        byte[] expected = [0, 1, 0, 2, 3, 0];
        // The expected numbers follow the voxel order of the file, so each voxel's cell is worked
        // out from its coordinates instead of walking the grid.
        for (int i = 0; i < model.voxels.Length; i++)
        {
            var v = model.voxels[i];
            Assert.Equal(new Voxel(expected[i], 1), data.voxels[VoxelData.To1D(v.x, v.y, v.z, data.length)]);
        }
        Assert.Equal(6, data.GetActiveVoxelCount());
    }

    /// <summary>
    /// Covers climbing out with "..", absolute paths and an empty path. All of them must give the
    /// same error as a plain missing file, so the log does not tell whether something exists
    /// outside the root.
    /// </summary>
    [Theory]
    [InlineData("nothere")]
    [InlineData("../outside")]
    [InlineData("sub/../../outside")]
    [InlineData("{outside}")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x")]
    [InlineData("")]
    public void PathsThatAreMissingOrLeaveTheRootAreMissingFiles(string path)
    {
        using var scene = new LoadingScene();
        // A real file just outside the root, so an escape would find something.
        File.WriteAllBytes(Path.Combine(scene.Assets.Base, "outside.vox"), TempStreamingAssets.Column(2));
        // Creates the folder "sub", so that "sub/../../outside" passes through a directory that
        // exists before it climbs out of the root.
        scene.Assets.Write("sub/inside.vox", TempStreamingAssets.Column(2));
        // The absolute path is known only at run time and cannot stand in an attribute. It carries
        // no extension, since the parser appends ".vox" itself.
        path = path.Replace("{outside}", Path.Combine(scene.Assets.Base, "outside"));

        Assert.Null(new VoxelParser(path, 0, editorMode: true).ParseToVoxelData());
        Assert.Equal(1, LoadingScene.ErrorCount(MissingFileError));
    }

    /// <summary>
    /// A path can look as if it lies inside the root and still lead out through a link, so
    /// comparing the path text is not enough. Each case sets up one kind of link and expects the
    /// missing-file error.
    /// </summary>
    [Theory]
    [InlineData("file link to a file outside")]
    [InlineData("folder link to a folder outside")]
    [InlineData("link to a link to a file outside")]
    [InlineData("link to nothing")]
    public void ALinkInsideTheFolderWhoseTargetLiesOutsideIsAMissingFile(string link)
    {
        using var scene = new LoadingScene();
        string root = scene.Assets.Root;
        string outside = Path.Combine(scene.Assets.Base, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllBytes(Path.Combine(outside, "model.vox"), TempStreamingAssets.Column(2));
        string path = "x";
        switch (link)
        {
            case "file link to a file outside": File.CreateSymbolicLink(Path.Combine(root, "x.vox"), Path.Combine(outside, "model.vox")); break;
            case "folder link to a folder outside":
                // Here the last part of the path is an ordinary file and its parent folder is the
                // link, so a check of the file entry alone would find nothing.
                Directory.CreateSymbolicLink(Path.Combine(root, "dir"), outside);
                path = "dir/model";
                break;
            case "link to a link to a file outside":
                File.CreateSymbolicLink(Path.Combine(root, "y.vox"), Path.Combine(outside, "model.vox"));
                // The first hop, from x.vox to y.vox, stays inside the root and only the second
                // leaves it. Following a single link would therefore accept the file.
                File.CreateSymbolicLink(Path.Combine(root, "x.vox"), "y.vox");
                break;
            // This target would lie inside the root but is never created, so the case covers a
            // dangling link, not an escape.
            case "link to nothing": File.CreateSymbolicLink(Path.Combine(root, "x.vox"), Path.Combine(root, "gone.vox")); break;
        }

        Assert.Null(new VoxelParser(path, 0, editorMode: true).ParseToVoxelData());
        Assert.Equal(1, LoadingScene.ErrorCount(MissingFileError));
    }

    /// <summary>
    /// The counterpart of the test above: links as such are not refused, only those that lead out
    /// of the root or to nothing.
    /// </summary>
    [Theory]
    [InlineData("relative file link", "x")]
    [InlineData("absolute file link", "x")]
    [InlineData("folder link", "alias/inside")]
    [InlineData("root reached through a link", "sub/inside")]
    public void LinksThatStayInsideTheFolderAreFollowed(string link, string path)
    {
        using var scene = new LoadingScene();
        string root = scene.Assets.Root;
        scene.Assets.Write("sub/inside.vox", TempStreamingAssets.Column(3));
        switch (link)
        {
            case "relative file link": File.CreateSymbolicLink(Path.Combine(root, "x.vox"), "sub/inside.vox"); break;
            case "absolute file link": File.CreateSymbolicLink(Path.Combine(root, "x.vox"), Path.Combine(root, "sub", "inside.vox")); break;
            case "folder link": Directory.CreateSymbolicLink(Path.Combine(root, "alias"), Path.Combine(root, "sub")); break;
            case "root reached through a link":
                string rootLink = Path.Combine(scene.Assets.Base, "assets-link");
                Directory.CreateSymbolicLink(rootLink, root);
                // The root itself is now a link, so the file's resolved path begins with the real
                // folder and not with the configured one. The containment check works only if the
                // root is resolved as well.
                Application.streamingAssetsPath = rootLink;
                break;
        }

        using var data = new VoxelParser(path, 0, editorMode: true).ParseToVoxelData();

        Assert.NotNull(data);
        // Column(3) gives a grid of 1×1×3, a size that shows the linked file really was the one
        // read.
        Assert.Equal(new Int3(1, 1, 3), data.length);
        Assert.Empty(LoadingScene.Problems());
    }

    [Fact]
    public void AFileLargerThanAnyModelFileIsRefusedBeforeItIsRead()
    {
        // The size alone must cause the refusal, because the content at the start of the file is a
        // valid model.
        using var scene = new LoadingScene();
        // A valid model followed by zeros: read whole, it would load.
        using (var stream = File.Create(Path.Combine(scene.Assets.Root, "huge.vox")))
        {
            stream.Write(TempStreamingAssets.Column(2));
            // Extends the file to one byte above the limit, the smallest size that must be
            // refused. The stream is closed at the end of this block, before the parser opens the
            // file.
            stream.SetLength(VoxReader.MaxFileBytes + 1);
        }

        Assert.Null(new VoxelParser("huge", 0, editorMode: true).ParseToVoxelData());
        Assert.Equal(1, LoadingScene.ErrorCount($"huge.vox is {VoxReader.MaxFileBytes + 1:N0} bytes; files above {VoxReader.MaxFileBytes:N0} bytes are not read"));
    }

    /// <summary>
    /// Group 1 has the transforms 2, 4 and 6 as children, and 4 points to node 99, which does not
    /// exist. The broken branch takes up no model index: 2 leads to model 0 at index 0, 6 leads to
    /// model 1 at index 1, and index 2 is already past the end.
    /// </summary>
    [Fact]
    public void ATransformWithAMissingChildIsOneWarningNamingFileAndIdAndTheOtherModelsLoad()
    {
        using var scene = new LoadingScene();
        scene.Assets.Write("dangling.vox", new VoxBytes()
            .Size(1, 1, 2).Voxels((0, 0, 0, 1), (0, 0, 1, 2)).Size(3, 1, 1).Voxels((2, 0, 0, 1))
            .Transform(0, 1, -1).Group(1, 2, 4, 6).Transform(2, 3).Shape(3, 0).Transform(4, 99).Transform(6, 7).Shape(7, 1).Layer(0)
            .Build());

        using var first = new VoxelParser("dangling", 0, editorMode: true).ParseToVoxelData();

        // Checked before the file is parsed again, so the single warning belongs to one parse.
        var warning = Assert.Single(LoadingScene.Problems());
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("dangling.vox: transform node 4 ", warning.Message, StringComparison.Ordinal);
        Assert.Contains("child node 99, which refers to no node", warning.Message);
        using var second = new VoxelParser("dangling", 1, editorMode: true).ParseToVoxelData();
        Assert.Equal(new Int3(1, 1, 2), first?.length);
        Assert.Equal(new Int3(3, 1, 1), second?.length);
        Assert.Null(new VoxelParser("dangling", 2, editorMode: true).ParseToVoxelData());
    }

    /// <summary>
    /// The leading "./" and the subfolder must be resolved against the root without being taken for
    /// an attempt to leave it.
    /// </summary>
    [Fact]
    public void ANestedRelativePathIsRead()
    {
        using var scene = new LoadingScene();
        scene.Assets.Write("sub/inside.vox", TempStreamingAssets.Column(2));

        using var data = new VoxelParser("./sub/inside", 0, editorMode: true).ParseToVoxelData();

        Assert.NotNull(data);
        Assert.Equal(new Int3(1, 1, 2), data.length);
    }

    /// <summary>
    /// Runs the same damaged bytes through the folder and through the archive; both routes must log
    /// the identical reader message.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABrokenFileIsLoggedWithTheReadersTextAndGivesNoGrid(bool editorMode)
    {
        using var scene = new LoadingScene();
        // Keeps only the first 40 bytes, so the file ends before the content its 'MAIN' chunk
        // announces.
        byte[] truncated = TempStreamingAssets.Column(3)[..40];
        scene.Assets.Write("models/bad.vox", truncated);
        // Packing comes after the write, so that the archive contains the damaged file.
        if (!editorMode) LoadingScene.AddManager(scene.Assets.Pack());
        // Calling the reader directly supplies the expected text, so the test does not repeat the
        // whole message. The name passed in must match the one the parser uses: the relative path
        // with its extension.
        Assert.False(VoxReader.TryRead(truncated, "models/bad.vox", out _, out string? readerError));

        Assert.Null(new VoxelParser("models/bad", 0, editorMode).ParseToVoxelData());
        Assert.StartsWith("models/bad.vox: chunk 'MAIN'", readerError);
        Assert.Equal(1, LoadingScene.ErrorCount(readerError));
    }

    /// <summary>
    /// Unlike a damaged file, this case is not turned into a null grid: the exception reaches the
    /// caller after a warning has been logged.
    /// </summary>
    [Fact]
    public void AVoxelOutsideItsModelIsPassedToTheCaller()
    {
        using var scene = new LoadingScene();
        // The second voxel has y = 2 in a model of height 2. Its flat index would be 1 + (2 + 0 *
        // 2) * 2 = 5, which is inside the 8 cells and belongs to (1, 0, 1), so a check of the
        // array range alone would miss it.
        scene.Assets.Write("outside.vox", new VoxBytes()
            .Size(2, 2, 2).Voxels((0, 0, 0, 1), (1, 2, 0, 1))
            .Transform(0, 1).Shape(1, 0)
            .Build());

        var failure = Assert.Throws<VoxelOutsideModelException>(() => new VoxelParser("outside", 0, editorMode: true).ParseToVoxelData());

        Assert.Equal(1, failure.VoxelIndex);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning
            && e.Message.StartsWith("Error sorting Voxel Array! \n Voxel: 1, Array Position: 1/2/0", StringComparison.Ordinal));
    }

    /// <summary>
    /// No manager is added, so a single parse logs two different errors. The second text is matched
    /// exactly as it is logged, spelling included.
    /// </summary>
    [Fact]
    public void TheArchivePathNeedsAVoxelManager()
    {
        using var scene = new LoadingScene();

        Assert.Null(new VoxelParser("anything", 0, editorMode: false).ParseToVoxelData());
        Assert.Equal(1, LoadingScene.ErrorCount("There is no Voxel Manager in the scene!"));
        Assert.Equal(1, LoadingScene.ErrorCount("There is no Voxel Manger in the scene, can't use ZIPO!"));
    }

    /// <summary>
    /// Some of these paths match an entry name of the archive literally, such as "/outside", so a
    /// plain lookup by name would find data. The path has to be checked before the lookup.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("../outside")]
    [InlineData("sub/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("/outside")]
    [InlineData("C:\\x")]
    public void TheArchiveAnswersOnlyForFilesInsideTheRoot(string path)
    {
        using var scene = new LoadingScene();
        byte[] column = TempStreamingAssets.Column(2);
        // Entries a hostile archive might carry; the reader must never hand them out.
        var archive = scene.Assets.PackEntries(("../outside.vox", column), ("/outside.vox", column), ("sub/inside.vox", column));
        LoadingScene.AddManager(archive);

        Assert.Null(new VoxelParser(path, 0, editorMode: false).ParseToVoxelData());
        Assert.Equal(1, LoadingScene.ErrorCount("The file " + path + ".vox does not exist!"));

        // Loading a proper entry from the same archive shows that the null above came from the
        // path and not from an unusable archive.
        using var inside = new VoxelParser("sub/inside", 0, editorMode: false).ParseToVoxelData();
        Assert.NotNull(inside);
    }
}
