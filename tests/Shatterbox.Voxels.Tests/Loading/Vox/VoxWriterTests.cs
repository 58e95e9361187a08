/*
 * Checks VoxWriter.Write in three ways: against a fixed byte sequence, by reading its output back
 * with VoxReader, and by the exceptions it throws for scenes it must refuse. The round trip relies
 * on the reader being right, so the byte comparison is the one check of the layout that does not
 * depend on it. Read and Palette serve these tests; Read is stricter than its namesake in the
 * reader tests, because written files may not cause even a warning.
 */
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Loading.Vox;
using Xunit;

namespace Shatterbox.Voxels.Tests.Loading.Vox;

public class VoxWriterTests
{
    private static VoxFile Read(byte[] bytes)
    {
        Assert.True(VoxReader.TryRead(bytes, "written.vox", out var file, out var error), error);
        Assert.Empty(file.Warnings);
        return file;
    }

    /// <summary>
    /// Red equals the entry number, so all 256 entries differ and a swapped or shifted entry is
    /// noticed. Blue wraps at 256: entry 100 gives 300, stored as 44.
    /// </summary>
    private static VoxColor[] Palette() => [.. Enumerable.Range(0, 256).Select(static i => new VoxColor((byte)i, (byte)(255 - i), (byte)(i * 3), 255))];

    [Fact]
    public void One_voxel_model_gives_the_editors_own_bytes()
    {
        // The editor's layout for one 1×1×1 model at the origin, up to the RGBA content.
        var expected = Convert.FromHexString(
            "564F5820" + "96000000" +
            "4D41494E" + "00000000" + "EB040000" +
            "53495A45" + "0C000000" + "00000000" + "01000000" + "01000000" + "01000000" +
            "58595A49" + "08000000" + "00000000" + "01000000" + "00000001" +
            "6E54524E" + "1C000000" + "00000000" + "00000000" + "00000000" + "01000000" + "FFFFFFFF" + "FFFFFFFF" + "01000000" + "00000000" +
            "6E475250" + "10000000" + "00000000" + "01000000" + "00000000" + "01000000" + "02000000" +
            "6E54524E" + "2B000000" + "00000000" + "02000000" + "00000000" + "03000000" + "FFFFFFFF" + "00000000" + "01000000" +
                "01000000" + "02000000" + "5F74" + "05000000" + "3020302030" +
            "6E534850" + "14000000" + "00000000" + "03000000" + "00000000" + "01000000" + "00000000" + "00000000" +
            "4C415952" + "0C000000" + "00000000" + "00000000" + "00000000" + "FFFFFFFF" +
            "52474241" + "00040000" + "00000000");
        // The palette is compared separately at the end, so the hex text stops after the RGBA
        // chunk header.
        var palette = VoxPalette.CreateDefault();

        var bytes = VoxWriter.Write(new VoxModel(new Int3(1, 1, 1), [new VoxVoxel(0, 0, 0, 1)]), palette);

        // The fixed part is 255 bytes and the palette adds 256 * 4 = 1024, together 1279.
        Assert.Equal(1279, bytes.Length);
        Assert.Equal(expected, bytes[..expected.Length]);
        Assert.Equal(palette.SelectMany(static c => new[] { c.r, c.g, c.b, c.a }), bytes[expected.Length..]);
    }

    [Fact]
    public void Scene_round_trips_through_the_reader_with_repeated_models_names_and_layers()
    {
        // Covers both limits of an axis, 256 and 1, the highest colour index, 255, and a model
        // with no voxels, which must be written and not dropped.
        var models = new[]
        {
            new VoxModel(new Int3(2, 3, 4), [new VoxVoxel(1, 2, 3, 255), new VoxVoxel(0, 0, 0, 1)]),
            new VoxModel(new Int3(256, 1, 1), [new VoxVoxel(255, 0, 0, 17)]),
            new VoxModel(new Int3(1, 1, 1), []),
        };
        // Model 0 is placed twice, positions go negative, and both a null and an empty name occur,
        // as do both layers.
        var instances = new[]
        {
            new VoxInstance(0, new Int3(0, 0, 0), "gate", 0),
            new VoxInstance(1, new Int3(-128, 40, 7), null, 1),
            new VoxInstance(0, new Int3(10, -10, 0), "", 1),
            new VoxInstance(2, new Int3(999, -1000, 3), "empty", 0),
        };
        var layers = new[] { new VoxLayer(0), new VoxLayer(1, new Dictionary<string, string> { ["_name"] = "walls", ["_hidden"] = "0" }) };
        var palette = Palette();

        var file = Read(VoxWriter.Write(new VoxScene(palette, models, instances, layers)));

        Assert.Equal(VoxWriter.Version, file.version);
        Assert.Equal(palette, file.palette);
        Assert.Equal(instances, file.Instances);
        // Looks up each placed model among the stored ones, so the two placements of model 0 must
        // lead back to one stored model and not to a second copy.
        Assert.Equal(instances.Select(static i => i.ModelId).ToArray(), file.models.Select(m => IndexOf(file.storedModels, m)));
        for (int m = 0; m < models.Length; m++)
        {
            Assert.Equal(models[m].size, file.storedModels[m].size);
            Assert.Equal(models[m].voxels, file.storedModels[m].voxels);
        }
        Assert.Equal([0, 1], file.Layers.Select(static l => l.Id));
        Assert.Equal("walls", file.Layers[1].Name);
        var group = Assert.Single(file.Nodes.OfType<VoxGroupNode>());
        // Each of the four placements has a transform of its own under the group, including the
        // two that share model 0.
        Assert.Equal([2, 4, 6, 8], group.ChildIds);
    }

    /// <summary>
    /// Compares references, not contents, and Single throws if the model is missing or listed
    /// twice.
    /// </summary>
    private static int IndexOf(IReadOnlyList<VoxModel> models, VoxModel model) =>
        models.Select((m, i) => (m, i)).Single(pair => ReferenceEquals(pair.m, model)).i;

    /// <summary>
    /// Equal scenes must give equal files, so the writer may not let the order in which a
    /// dictionary was filled reach the output.
    /// </summary>
    [Fact]
    public void Same_scene_gives_the_same_bytes_whatever_the_attribute_insertion_order()
    {
        var model = new VoxModel(new Int3(2, 2, 2), [new VoxVoxel(1, 1, 1, 3)]);
        // Builds palette, model, instance and layer afresh on each call, so equal bytes cannot
        // come from shared objects.
        VoxScene Scene(params (string, string)[] attributes) => new(Palette(), [model], [new VoxInstance(0, new Int3(5, 6, 7), "a")],
            [new VoxLayer(0, attributes.ToDictionary(static p => p.Item1, static p => p.Item2))]);

        var first = VoxWriter.Write(Scene(("_name", "x"), ("_hidden", "1")));
        var second = VoxWriter.Write(Scene(("_hidden", "1"), ("_name", "x")));

        Assert.Equal(first, second);
    }

    /// <summary>
    /// Each row breaks one input and leaves the others at usable values. The fault name drives the
    /// switches below, and an unknown name would build a valid scene, which fails the test because
    /// nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData("palette with 255 entries", "the palette has 255 entries")]
    [InlineData("size 0", "model 0 has size (0, 1, 1)")]
    [InlineData("size 257", "model 0 has size (1, 257, 1)")]
    [InlineData("voxel outside", "model 0 voxel 1 at (2, 0, 0) lies outside its size (2, 1, 1)")]
    [InlineData("colour index 0", "model 0 voxel 0 has colour index 0")]
    [InlineData("repeated position", "model 0 voxel 1 repeats position (1, 0, 0)")]
    [InlineData("unknown model", "instance 0 names model 1, but the scene has 1 models")]
    [InlineData("unknown layer", "instance 0 is on layer 2, which the scene does not define")]
    [InlineData("layer id twice", "layer id 0 is used twice")]
    public void Invalid_scene_is_refused(string fault, string expected)
    {
        var palette = fault == "palette with 255 entries" ? new VoxColor[255] : Palette();
        // The usual size (2, 1, 1) allows x = 0 and 1, so the voxel at x = 2 is the first one
        // outside. In the size 0 case voxel (0, 0, 0) is outside too, yet the message must be
        // about the size.
        var size = fault switch { "size 0" => new Int3(0, 1, 1), "size 257" => new Int3(1, 257, 1), _ => new Int3(2, 1, 1) };
        // The repeated position uses two different colours, which shows that the position alone
        // decides.
        VoxVoxel[] voxels = fault switch
        {
            "voxel outside" => [new(0, 0, 0, 1), new(2, 0, 0, 1)],
            "colour index 0" => [new(0, 0, 0, 0)],
            "repeated position" => [new(1, 0, 0, 1), new(1, 0, 0, 2)],
            _ => [new(0, 0, 0, 1)],
        };
        // The scene has one model, so id 1 is the first that does not exist, and layer 2 is in
        // neither layer list used here.
        var instance = new VoxInstance(fault == "unknown model" ? 1 : 0, Int3.Zero, null, fault == "unknown layer" ? 2 : 0);
        VoxLayer[] layers = fault == "layer id twice" ? [new VoxLayer(0), new VoxLayer(0)] : [];

        var failure = Assert.Throws<ArgumentException>(() => VoxWriter.Write(new VoxScene(palette, [new VoxModel(size, voxels)], [instance], layers)));

        Assert.Contains(expected, failure.Message);
    }
}
