/*
 * Tests the inspect command, which lists the size and mesh counts of the models placed in a .vox
 * file, as JSON or as a table. Tests build small scenes with Palette and Bar, write them to a
 * temporary folder and run the tool on them. Describe flattens a JSON entry into one line of text,
 * and Record builds the line expected for it, so one comparison covers keys, order and values.
 * Other tests damage the bytes, or pass paths that are not regular files, and check the exit
 * status, the message and that no listing was printed.
 */
using System.Text;
using System.Text.Json;
using Shatterbox.Engine.Mathematics;
using Shatterbox.ModelTool.Commands;
using Shatterbox.Voxels.Loading.Vox;
using Xunit;

namespace Shatterbox.ModelTool.Tests.Commands;

public sealed class InspectCommandTests
{
    private static readonly VoxColor red = new(255, 0, 0, 255);
    private static readonly VoxColor blue = new(0, 0, 255, 255);

    [Theory]
    [InlineData(1, 1, 1, 6)]   // one colour: the 2×1×1 box is one quad per side
    [InlineData(1, 2, 2, 10)]  // two colours: the four long sides split in two
    [InlineData(1, 3, 1, 6)]   // palette entries 1 and 3 are the same RGBA, so one grid colour
    public void TwoVoxelModelHasExactCounts(byte firstColour, byte secondColour, int colours, int quads)
    {
        using var dir = new TempDirectory();
        string file = Write(dir, "pair.vox", new VoxScene(Palette(), [Bar(firstColour, secondColour)], [new VoxInstance(0, Int3.Zero)]));

        var (status, output, error) = ToolRun.Run("inspect", file, "--json");

        Assert.Equal(0, status);
        Assert.Empty(error);
        using var json = JsonDocument.Parse(output);
        // The path comes back exactly as it was passed in, not shortened or made relative.
        Assert.Equal(file, json.RootElement.GetProperty("file").GetString());
        var model = Assert.Single(json.RootElement.GetProperty("models").EnumerateArray());
        Assert.Equal(Record(0, [2, 1, 1], voxels: 2, colours, quads), Describe(model));
    }

    [Fact]
    public void EveryPlacementIsListedInModelOrder()
    {
        using var dir = new TempDirectory();
        var cube = new VoxModel(new Int3(1, 1, 1), [new VoxVoxel(0, 0, 0, 2)]);
        var bar = Bar(1, 2);
        var layers = new[] { new VoxLayer(0), new VoxLayer(3, new Dictionary<string, string> { ["_name"] = "props" }) };
        // The placements refer to models 1, 0 and 1, the reverse of the order in which the models
        // are defined, so the listing shows which order it follows. It is that of the placements:
        // index 0 is the bar, and the bar comes up again as index 2.
        var scene = new VoxScene(Palette(), [cube, bar],
        [
            new VoxInstance(1, Int3.Zero, "bar", 3),
            new VoxInstance(0, new Int3(4, 0, 0)),
            new VoxInstance(1, new Int3(-4, 0, 0), LayerId: 3),
        ], layers);
        string file = Write(dir, "several.vox", scene);

        var (status, output, _) = ToolRun.Run("inspect", file, "--json");

        Assert.Equal(0, status);
        using var json = JsonDocument.Parse(output);
        var models = json.RootElement.GetProperty("models").EnumerateArray().Select(Describe).ToArray();
        Assert.Equal(
        [
            Record(0, [2, 1, 1], 2, 2, 10),
            Record(1, [1, 1, 1], 1, 1, 6),
            Record(2, [2, 1, 1], 2, 2, 10),
        ], models);
    }

    [Fact]
    public void ShippedModelCountsAreConsistent()
    {
        string file = Path.Combine(ToolRun.FindShippedAssets(), "props", "crates.vox");
        // The expected number and sizes come from reading the same file directly, so the test
        // holds when the shipped model is edited.
        Assert.True(VoxReader.TryRead(File.ReadAllBytes(file), file, out var parsed, out _));

        var (status, output, error) = ToolRun.Run("inspect", file, "--json");

        Assert.Equal(0, status);
        Assert.Empty(error);
        using var json = JsonDocument.Parse(output);
        var models = json.RootElement.GetProperty("models").EnumerateArray().ToArray();
        Assert.Equal(parsed.models.Count, models.Length);
        for (int i = 0; i < models.Length; i++)
        {
            var m = models[i];
            var size = parsed.models[i].size;
            int quads = m.GetProperty("quads").GetInt32();
            int vertices = m.GetProperty("vertices").GetInt32();
            Assert.Equal(i, m.GetProperty("index").GetInt32());
            Assert.Equal([size.x, size.y, size.z], m.GetProperty("size").EnumerateArray().Select(static e => e.GetInt32()));
            Assert.InRange(m.GetProperty("voxels").GetInt32(), 1, size.Volume);
            // A voxel's colour index runs from 1 to 255, as 0 stands for no voxel, so a model
            // cannot show more colours than that.
            Assert.InRange(m.GetProperty("colors").GetInt32(), 1, 255);
            Assert.True(quads > 0);
            // A quad has four corners of its own and two triangles, hence 4 vertices and 6
            // indices.
            Assert.Equal(quads * 4, vertices);
            Assert.Equal(quads * 6, m.GetProperty("indices").GetInt32());
            // The switch to 32 bits comes a little before the 65536 vertices that 16 bits can
            // address: 16249 quads make 64996 vertices and stay at 16, 16250 make 65000 and need
            // 32.
            Assert.Equal(vertices < 65000 ? 16 : 32, m.GetProperty("indexBits").GetInt32());
        }
    }

    [Fact]
    public void TableHasAHeaderAndOneAlignedRowPerModel()
    {
        using var dir = new TempDirectory();
        var cube = new VoxModel(new Int3(1, 1, 1), [new VoxVoxel(0, 0, 0, 2)]);
        string file = Write(dir, "table.vox", new VoxScene(Palette(), [Bar(1, 2), cube],
            [new VoxInstance(0, Int3.Zero), new VoxInstance(1, Int3.Zero)]));

        var (status, output, _) = ToolRun.Run("inspect", file);

        Assert.Equal(0, status);
        // The carriage return is trimmed so that the lengths compared below are the same whichever
        // line ending the platform writes.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(static l => l.TrimEnd('\r')).ToArray();
        Assert.Equal($"{file}: 2 model(s)", lines[0]);
        Assert.Equal(3, lines.Length - 1);
        // One distinct length over the header and both rows means that the columns are padded to
        // line up.
        Assert.Single(lines.Skip(1).Select(static l => l.Length).Distinct());
        // Columns are index, size, voxels, colours, quads, vertices, indices and index bits; 10
        // quads give 40 vertices and 60 indices.
        Assert.Equal(["0", "2x1x1", "2", "2", "10", "40", "60", "16"], lines[2].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["1", "1x1x1", "1", "1", "6", "24", "36", "16"], lines[3].Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("truncated", "chunk 'MAIN' at byte 8 claims")]
    [InlineData("header", "truncated:")]
    [InlineData("magic", "not a .vox file")]
    [InlineData("outside", "model 0: voxel 0 at")]
    public void BrokenFilesFailWithAClearMessage(string damage, string message)
    {
        using var dir = new TempDirectory();
        byte[] bytes = VoxWriter.Write(new VoxModel(new Int3(1, 1, 1), [new VoxVoxel(0, 0, 0, 1)]), Palette());
        switch (damage)
        {
            // Half the file keeps the 8-byte header and the start of MAIN, whose stated length now
            // runs past the end.
            case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
            // Six bytes end inside the 8-byte header of magic and version, so no chunk is reached.
            case "header": bytes = bytes[..6]; break;
            case "magic": bytes[0] = (byte)'Z'; break;
            case "outside":
                // From the chunk name, 4 bytes each for the name, the content size, the children
                // size and the voxel count come to 16, which is where the first voxel's x lies.
                int records = bytes.AsSpan().IndexOf("XYZI"u8) + 16;
                bytes[records] = 5; // x of the only voxel, in a 1×1×1 box
                break;
        }
        string file = Path.Combine(dir.Path, "broken.vox");
        File.WriteAllBytes(file, bytes);

        var (status, output, error) = ToolRun.Run("inspect", file, "--json");

        Assert.Equal(1, status);
        // Even with --json nothing is printed on failure, so a consumer never receives part of a
        // document.
        Assert.Empty(output);
        Assert.Contains(file, error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void AModelPlacedManyTimesIsMeasuredOnceAndEveryPlacementListed()
    {
        using var dir = new TempDirectory();
        // Two lone voxels in opposite corners share no face, so the mesh is only 2 × 6 = 12 quads
        // while the grid still has 64 × 64 × 64 cells.
        var block = new VoxModel(new Int3(64, 64, 64), [new VoxVoxel(0, 0, 0, 1), new VoxVoxel(63, 63, 63, 2)]);
        // Every fourth placement is the bar, 50 in all, which cuts the block's 150 placements into
        // 51 runs. Remembering just the previous model would still build the block's grid 51
        // times.
        const int placements = 200;
        string file = Write(dir, "repeated.vox", new VoxScene(Palette(), [block, Bar(1, 2)],
            [.. Enumerable.Range(0, placements).Select(static k => new VoxInstance(k % 4 == 2 ? 1 : 0, new Int3(k, 0, 0)))]));
        // Turning a model into a grid allocates its cells in managed memory first (3 bytes each); the
        // calling thread's allocations show how many grids were built.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var (status, output, error) = ToolRun.Run("inspect", file, "--json");

        // Read before the JSON is parsed, so the test's own allocations are not counted against
        // the command.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, status);
        Assert.Empty(error);
        using var json = JsonDocument.Parse(output);
        var models = json.RootElement.GetProperty("models").EnumerateArray().Select(Describe).ToArray();
        Assert.Equal(placements, models.Length);
        for (int k = 0; k < placements; k++)
            Assert.Equal(k % 4 == 2 ? Record(k, [2, 1, 1], 2, 2, 10) : Record(k, [64, 64, 64], 2, 2, 12), models[k]);
        // One block grid takes 64 × 64 × 64 × 3 = 786432 bytes. The limit of four leaves room for
        // reading, meshing and printing, while a grid per placement would take about 118 million.
        Assert.InRange(allocated, 0, 4 * 64 * 64 * 64 * 3);
    }

    [Theory]
    [InlineData("character device", "is not a regular file")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("larger than any model file", "bytes are not read")]
    public void WhatIsNotAModelFileIsRefusedBeforeReading(string kind, string message)
    {
        if (kind == "character device" && !OperatingSystem.IsLinux()) return; // /dev/null is a Linux path
        using var dir = new TempDirectory();
        string file = Path.Combine(dir.Path, "model.vox");
        switch (kind)
        {
            case "character device": file = "/dev/null"; break;
            // The folder bears the name model.vox, so the extension alone cannot make it pass for
            // a model.
            case "folder": Directory.CreateDirectory(file); break;
            case "larger than any model file":
                // A valid model followed by zeros: read whole, it would be listed.
                using (var stream = File.Create(file))
                {
                    stream.Write(VoxWriter.Write(Bar(1, 2), Palette()));
                    // One byte over the limit is enough. The length is what has to be refused,
                    // since the data at the front is a complete model.
                    stream.SetLength(VoxReader.MaxFileBytes + 1);
                }
                break;
        }

        var (status, output, error) = ToolRun.Run("inspect", file);

        Assert.Equal(1, status);
        Assert.Empty(output);
        Assert.StartsWith($"Shatterbox.ModelTool: {file} ", error, StringComparison.Ordinal);
        Assert.Contains(message, error);
    }

    [Fact]
    public async Task APipeIsRefusedWithoutWaitingForAWriter()
    {
        if (!OperatingSystem.IsLinux()) return; // named pipes in the file system are a Unix matter
        using var dir = new TempDirectory();
        string pipe = Path.Combine(dir.Path, "pipe.vox");
        // The mode is octal 600, read and write for the owner, and a result of 0 means the pipe
        // was created.
        Assert.Equal(0, Pipes.mkfifo(pipe, 0x180));
        // A writer that waits for a reader and then sends a valid model file: a tool that opened the
        // pipe would list that model.
        var writer = Task.Run(() =>
        {
            using var stream = new FileStream(pipe, FileMode.Open, FileAccess.Write);
            stream.Write(VoxWriter.Write(Bar(1, 2), Palette()));
        });

        var (status, output, error) = ToolRun.Run("inspect", pipe);

        // Let a waiting writer finish into the pipe's buffer; this end never waits.
        int drain = Pipes.open(pipe, Pipes.O_RDONLY | Pipes.O_NONBLOCK);
        await writer;
        // Closed only after the writer is done, because writing to a pipe that has no reader left
        // fails.
        Pipes.close(drain);
        Assert.Equal(1, status);
        Assert.Empty(output);
        Assert.Equal($"Shatterbox.ModelTool: {pipe} is not a regular file", error.TrimEnd());
    }

    [Fact]
    public void ATransformWithAMissingChildIsAWarningAndTheOtherModelsAreListed()
    {
        using var dir = new TempDirectory();
        string file = Path.Combine(dir.Path, "dangling.vox");
        byte[] bytes = VoxWriter.Write(new VoxScene(Palette(), [Bar(1, 2)], [new VoxInstance(0, Int3.Zero), new VoxInstance(0, Int3.Zero)]));
        // The second placement's transform (node 4) points at its shape, node 5: make that 99.
        int at = FindTransformChild(bytes, nodeId: 4);
        // Changing the lowest byte is enough: ids are little-endian 32-bit numbers, and the other
        // three bytes of 5 and of 99 are zero.
        bytes[at] = 99;
        File.WriteAllBytes(file, bytes);

        var (status, output, error) = ToolRun.Run("inspect", file, "--json");

        // A dangling node costs only its own placement: the status stays 0, the output is still
        // valid JSON with the first model, and the problem is reported in the error text.
        Assert.Equal(0, status);
        using var json = JsonDocument.Parse(output);
        Assert.Single(json.RootElement.GetProperty("models").EnumerateArray());
        Assert.StartsWith($"Shatterbox.ModelTool: warning: {file}: transform node 4 ", error, StringComparison.Ordinal);
        Assert.Contains("child node 99, which refers to no node", error);
    }

    /// <summary>The byte of the child id of transform node <paramref name="nodeId"/> with an empty
    /// attribute dictionary, as the writer lays it out.</summary>
    private static int FindTransformChild(byte[] bytes, int nodeId)
    {
        // The bound keeps the last field read, the child id at 20 to 23, inside the array.
        for (int at = 0; at + 24 <= bytes.Length; at++)
        {
            // After the name come two 4-byte sizes, so the node id is at 12; the empty
            // dictionary's count is at 16 and the child id at 20. For a chunk found at byte 100
            // these are 112, 116 and 120.
            if (bytes.AsSpan(at, 4).SequenceEqual("nTRN"u8) && BitConverter.ToInt32(bytes, at + 12) == nodeId) return at + 20;
        }
        throw new InvalidOperationException($"no transform node {nodeId}");
    }

    [Fact]
    public void AMissingFileFailsWith1()
    {
        using var dir = new TempDirectory();
        var (status, output, error) = ToolRun.Run("inspect", Path.Combine(dir.Path, "missing.vox"));

        Assert.Equal(1, status);
        Assert.Empty(output);
        Assert.Contains("missing.vox", error);
    }

    [Theory]
    [InlineData("inspect")]
    [InlineData("inspect", "a.vox", "b.vox")]
    [InlineData("inspect", "a.vox", "--yaml")]
    public void WrongArgumentsExitWith2(params string[] arguments)
    {
        var (status, output, error) = ToolRun.Run(arguments);
        Assert.Equal(2, status);
        Assert.Empty(output);
        // The usage shown is that of inspect alone, with its one optional flag.
        Assert.Contains("usage: Shatterbox.ModelTool inspect FILE.vox [--json]", error);
    }

    /// <summary>Colour index 1 red, 2 blue, 3 red again; the rest distinct.</summary>
    private static VoxColor[] Palette()
    {
        var palette = new VoxColor[VoxFile.PaletteSize];
        // Colour index i reads entry i - 1. Red grows with k and green stays at 100, so no filler
        // entry equals another, nor the pure red and blue set below.
        for (int k = 0; k < palette.Length; k++) palette[k] = new VoxColor((byte)k, 100, (byte)(255 - k), 255);
        palette[0] = red;
        palette[1] = blue;
        palette[2] = red;
        return palette;
    }

    /// <summary>
    /// The two voxels touch along x and the face between them is not meshed. With two colours that
    /// gives 2 ends and 4 sides of 2 quads, 10 in all; with one colour each side merges and 6
    /// remain.
    /// </summary>
    private static VoxModel Bar(byte first, byte second) =>
        new(new Int3(2, 1, 1), [new VoxVoxel(0, 0, 0, first), new VoxVoxel(1, 0, 0, second)]);

    private static string Write(TempDirectory dir, string name, VoxScene scene)
    {
        string file = Path.Combine(dir.Path, name);
        File.WriteAllBytes(file, VoxWriter.Write(scene));
        return file;
    }

    /// <summary>
    /// Vertices and indices follow from the quads, and the width is fixed at 16 bits because these
    /// models stay far below the switch to 32.
    /// </summary>
    private static string Record(int index, int[] size, int voxels, int colours, int quads) =>
        $"index {index} size {string.Join(',', size)} voxels {voxels} colors {colours} quads {quads} vertices {quads * 4} indices {quads * 6} indexBits 16";

    /// <summary>The record's keys and values in order, so a missing, renamed or extra key shows.</summary>
    private static string Describe(JsonElement model)
    {
        var text = new StringBuilder();
        foreach (var property in model.EnumerateObject())
        {
            if (text.Length > 0) text.Append(' ');
            // Sizes are the one array and become "2,1,1". GetInt32 throws on a value that is not a
            // whole number, so a change of type fails the test too.
            string value = property.Value.ValueKind == JsonValueKind.Array
                ? string.Join(',', property.Value.EnumerateArray().Select(static e => e.GetInt32()))
                : property.Value.GetInt32().ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Append(property.Name).Append(' ').Append(value);
        }
        return text.ToString();
    }
}
