/*
 * Runs the islands command in process through ToolRun.Run and checks its exit status, output and
 * error text. Small models are written as .vox files into a TempDirectory by way of Write and
 * Palette, and the results are read back as JSON or as table rows split on spaces. One test takes
 * a shipped model instead and compares the command's counts with what VoxReader finds in the same
 * file. The tests pin three statuses: 0 for a result, 1 for a file or model that can't be used, 2
 * for wrong arguments; both failures leave the output empty.
 */
using System.Text.Json;
using Shatterbox.Engine.Mathematics;
using Shatterbox.ModelTool.Commands;
using Shatterbox.Voxels.Loading.Vox;
using Xunit;

namespace Shatterbox.ModelTool.Tests.Commands;

public sealed class IslandsCommandTests
{
    // A 4×3×2 model: a two-voxel foot on y = 0, a voxel above it cut off by a gap, and a voxel that
    // touches the foot only at a corner.
    private static readonly VoxModel model = new(new Int3(4, 3, 2),
    [
        new VoxVoxel(0, 0, 0, 1), new VoxVoxel(1, 0, 0, 1),
        new VoxVoxel(0, 2, 0, 2),
        new VoxVoxel(2, 1, 1, 3),
    ]);

    /// <summary>
    /// The origin names the side that holds the model. YNeg holds the two foot voxels at y = 0; the
    /// voxel at (2,1,1) meets (1,0,0) only at a corner, which does not connect them, so it counts
    /// as loose. ZPos holds that voxel instead, since z = 1 is the last layer of a depth of 2. XPos
    /// holds nothing, because no voxel has x = 3, so all three pieces are loose. Each max is
    /// exclusive: a single voxel at (0,2,0) ends at (1,3,1).
    /// </summary>
    [Theory]
    [InlineData("YNeg", 2, """[{"min":[0,2,0],"max":[1,3,1],"voxels":1},{"min":[2,1,1],"max":[3,2,2],"voxels":1}]""")]
    [InlineData("None", 2, """[{"min":[0,2,0],"max":[1,3,1],"voxels":1},{"min":[2,1,1],"max":[3,2,2],"voxels":1}]""")]
    [InlineData("ZPos", 1, """[{"min":[0,0,0],"max":[2,1,1],"voxels":2},{"min":[0,2,0],"max":[1,3,1],"voxels":1}]""")]
    [InlineData("XPos", 0, """[{"min":[0,0,0],"max":[2,1,1],"voxels":2},{"min":[0,2,0],"max":[1,3,1],"voxels":1},{"min":[2,1,1],"max":[3,2,2],"voxels":1}]""")]
    public void JsonListsTheLoosePartsInCutOutOrder(string origin, int anchored, string parts)
    {
        using var dir = new TempDirectory();
        string file = Write(dir, "parts.vox", model);

        var (status, output, error) = ToolRun.Run("islands", file, "--origin", origin, "--json");

        Assert.Equal(0, status);
        Assert.Empty(error);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;
        // EnumerateObject yields properties in document order, so this fixes the order of the keys
        // as well as their names.
        Assert.Equal(["file", "model", "origin", "anchored", "parts"], root.EnumerateObject().Select(static p => p.Name));
        Assert.Equal(file, root.GetProperty("file").GetString());
        Assert.Equal(0, root.GetProperty("model").GetInt32());
        Assert.Equal(origin, root.GetProperty("origin").GetString());
        Assert.Equal(anchored, root.GetProperty("anchored").GetInt32());
        // The raw text is compared, so spacing, key order and the order of the parts all count.
        Assert.Equal(parts, root.GetProperty("parts").GetRawText());
    }

    [Fact]
    public void ModelOptionPicksTheModelAndTheTableIsReadable()
    {
        using var dir = new TempDirectory();
        var single = new VoxModel(new Int3(1, 1, 1), [new VoxVoxel(0, 0, 0, 1)]);
        // Model 0 is a lone voxel, which would give 1 anchored and 0 loose, so the expected 2 and
        // 2 can only come from model 1. Its instance sits at x = 5, yet the expected bounds start
        // at 0: parts are given in the model's own coordinates.
        var scene = new VoxScene(Palette(), [single, model], [new VoxInstance(0, Int3.Zero), new VoxInstance(1, new Int3(5, 0, 0))]);
        string file = Path.Combine(dir.Path, "two.vox");
        File.WriteAllBytes(file, VoxWriter.Write(scene));

        var (status, output, _) = ToolRun.Run("islands", file, "--model", "1");

        Assert.Equal(0, status);
        // Stripping the carriage return lets the same expectations hold for either line ending.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(static l => l.TrimEnd('\r')).ToArray();
        Assert.Equal($"{file}: model 1, origin YNeg: 2 anchored voxel(s), 2 loose part(s)", lines[0]);
        Assert.Equal(["part", "min", "max", "voxels"], lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["0", "0,2,0", "1,3,1", "1"], lines[2].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["1", "2,1,1", "3,2,2", "1"], lines[3].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(4, lines.Length);
    }

    [Theory]
    [InlineData("YNeg", true)]
    [InlineData("XPos", false)]
    public void AShippedLampPostStandsOnItsFootButNotOnItsSide(string origin, bool standing)
    {
        string file = Path.Combine(ToolRun.FindShippedAssets(), "props", "lamp_post.vox");
        // The file is parsed here as well, so the expected voxel count does not come from the
        // command under test.
        Assert.True(VoxReader.TryRead(File.ReadAllBytes(file), file, out var parsed, out _));
        int voxels = parsed.models[0].voxels.Length;

        var (status, output, _) = ToolRun.Run("islands", file, "--origin", origin, "--json");

        Assert.Equal(0, status);
        using var json = JsonDocument.Parse(output);
        var parts = json.RootElement.GetProperty("parts").EnumerateArray().ToArray();
        // All or nothing: either every voxel is anchored and no part is listed, or none is
        // anchored and the parts add up to the whole model. The bounds checks below therefore only
        // run for XPos.
        Assert.Equal(standing ? voxels : 0, json.RootElement.GetProperty("anchored").GetInt32());
        Assert.Equal(standing ? 0 : voxels, parts.Sum(static p => p.GetProperty("voxels").GetInt32()));
        foreach (var part in parts)
        {
            var min = part.GetProperty("min").EnumerateArray().Select(static e => e.GetInt32()).ToArray();
            var max = part.GetProperty("max").EnumerateArray().Select(static e => e.GetInt32()).ToArray();
            var size = parsed.models[0].size;
            // Since max is exclusive, min may be at most max - 1, which makes every part at least
            // one cell thick on each axis.
            Assert.All(Enumerable.Range(0, 3), a => Assert.InRange(min[a], 0, max[a] - 1));
            Assert.True(max[0] <= size.x && max[1] <= size.y && max[2] <= size.z);
        }
    }

    [Fact]
    public void BrokenOrMissingFilesAndMissingModelsFailWith1()
    {
        using var dir = new TempDirectory();
        string broken = Path.Combine(dir.Path, "broken.vox");
        File.WriteAllBytes(broken, [1, 2, 3]);
        string file = Write(dir, "one.vox", model);

        // The last case names a readable file that holds only model 0, so index 1 is just past the
        // end.
        foreach (var arguments in new[] { new[] { "islands", broken }, ["islands", Path.Combine(dir.Path, "missing.vox")], ["islands", file, "--model", "1"] })
        {
            var (status, output, error) = ToolRun.Run(arguments);
            Assert.Equal(1, status);
            Assert.Empty(output);
            Assert.Contains("Shatterbox.ModelTool:", error);
        }
    }

    /// <summary>
    /// The test creates no a.vox, and a missing file gives status 1 in the test above, so status 2
    /// shows that the arguments are judged before the file is read.
    /// </summary>
    [Theory]
    [InlineData("islands")]
    [InlineData("islands", "a.vox", "b.vox")]
    [InlineData("islands", "a.vox", "--origin", "Up")]
    [InlineData("islands", "a.vox", "--origin")]
    [InlineData("islands", "a.vox", "--model", "-1")]
    [InlineData("islands", "a.vox", "--model", "x")]
    [InlineData("islands", "a.vox", "--csv")]
    public void WrongArgumentsExitWith2(params string[] arguments)
    {
        var (status, output, error) = ToolRun.Run(arguments);
        Assert.Equal(2, status);
        Assert.Empty(output);
        Assert.Contains("usage: Shatterbox.ModelTool islands FILE.vox [--model N]", error);
    }

    /// <summary>
    /// Each entry gets its own red and blue from its index and is opaque: entry 3 is (3, 100, 252,
    /// 255).
    /// </summary>
    private static VoxColor[] Palette()
    {
        var palette = new VoxColor[VoxFile.PaletteSize];
        for (int k = 0; k < palette.Length; k++) palette[k] = new VoxColor((byte)k, 100, (byte)(255 - k), 255);
        return palette;
    }

    private static string Write(TempDirectory dir, string name, VoxModel voxModel)
    {
        string file = Path.Combine(dir.Path, name);
        File.WriteAllBytes(file, VoxWriter.Write(voxModel, Palette()));
        return file;
    }
}
