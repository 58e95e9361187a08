/*
 * Checks VoxReader.TryRead against files that the VoxBytes builder assembles in memory, so nothing
 * here touches the disk. Files that must be accepted go through Read, which returns the parsed
 * VoxFile; files that must be refused go through ReadError, which returns the message. The scene
 * graph theory and the malformed file theory look up a builder by name in the static dictionaries
 * graphs and malformed, since attribute arguments must be constants; the name in an InlineData row
 * and its dictionary key must therefore match exactly. ThreeModels is the shared starting point,
 * and changing its chunks shifts the byte offsets in many expected messages.
 */
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Loading.Vox;
using Xunit;

namespace Shatterbox.Voxels.Tests.Loading.Vox;

public class VoxReaderTests
{
    /// <summary>
    /// Goes to TryRead as a label beside the bytes and comes back as the prefix of errors and
    /// warnings. Two warning tests spell the prefix out as text, so a new name must be changed
    /// there as well.
    /// </summary>
    private const string fileName = "castle.vox";

    /// <summary>Three stored models told apart by their x size: model id k has size (k + 1, 1, 1).</summary>
    private static VoxBytes ThreeModels() => new VoxBytes()
        .Size(1, 1, 1).Voxels((0, 0, 0, 1))
        .Size(2, 1, 1).Voxels((1, 0, 0, 2))
        .Size(3, 1, 1).Voxels((2, 0, 0, 3), (0, 0, 0, 4));

    /// <summary>
    /// Demands success before handing back the file. Warnings are not looked at here, so a test
    /// that expects none has to assert that itself.
    /// </summary>
    private static VoxFile Read(byte[] bytes)
    {
        // The reader's own error doubles as the assertion message, so a failing test tells why the
        // bytes were refused.
        Assert.True(VoxReader.TryRead(bytes, fileName, out var file, out var error), error);
        return file;
    }

    /// <summary>
    /// Demands the whole contract of a refusal: a false result, no file and a message that starts
    /// with the file name. The returned text still carries that prefix, so callers look for their
    /// part inside it.
    /// </summary>
    private static string ReadError(byte[] bytes)
    {
        Assert.False(VoxReader.TryRead(bytes, fileName, out var file, out var error));
        Assert.Null(file);
        Assert.StartsWith(fileName + ": ", error);
        return error;
    }

    /// <summary>
    /// Each entry appends scene nodes to a builder that already holds the three models. Transform
    /// takes its own id, its child's id and optionally a layer; Group takes its id and its child
    /// ids; Shape takes its id and the model ids it lists. A shape is reached through a transform,
    /// so the same shape can be placed more than once, and a shape can place several models at one
    /// transform.
    /// </summary>
    private static readonly Dictionary<string, Func<VoxBytes, VoxBytes>> graphs = new()
    {
        ["two transforms, shapes both listing model 0"] = static f => f.Transform(0, 1, -1).Group(1, 2, 4).Transform(2, 3).Shape(3, 0).Transform(4, 5).Shape(5, 0),
        ["two transforms sharing one shape node"] = static f => f.Transform(0, 1, -1).Group(1, 2, 4).Transform(2, 3).Shape(3, 1).Transform(4, 3),
        ["shape listing two model ids"] = static f => f.Transform(0, 1, -1).Group(1, 2).Transform(2, 3).Shape(3, 2, 0),
        ["transform chunks count in file order, not graph order"] = static f => f.Transform(4, 5).Shape(5, 1).Transform(0, 1, -1).Group(1, 2, 4).Transform(2, 3).Shape(3, 0),
        ["repeated shape id: the first in file order counts"] = static f => f.Transform(0, 1, -1).Group(1, 2).Transform(2, 3).Shape(3, 1).Shape(3, 2),
        ["nested groups"] = static f => f.Transform(0, 1, -1).Group(1, 2).Transform(2, 3).Group(3, 4, 6).Transform(4, 5).Shape(5, 2).Transform(6, 7).Shape(7, 0),
        ["empty group places nothing"] = static f => f.Transform(0, 1, -1).Group(1),
        ["only the root transform pointing at a group contributes nothing"] = static f => f.Transform(0, 1, -1).Group(1, 2).Transform(2, 3).Shape(3, 1),
    };

    /// <summary>
    /// The expected ids come from walking the transform chunks as they lie in the file and taking
    /// the models of the shape each one points at. In the file order case the chunk for transform 4
    /// comes first and leads to shape 5 with model 1, then transform 2 leads to shape 3 with model
    /// 0, which gives 1, 0 although the group lists 2 before 4. In the repeated id case the first
    /// shape 3 lists model 1, so the later one with model 2 has no effect.
    /// </summary>
    [Theory]
    [InlineData("two transforms, shapes both listing model 0", new[] { 0, 0 })]
    [InlineData("two transforms sharing one shape node", new[] { 1, 1 })]
    [InlineData("shape listing two model ids", new[] { 2, 0 })]
    [InlineData("transform chunks count in file order, not graph order", new[] { 1, 0 })]
    [InlineData("repeated shape id: the first in file order counts", new[] { 1 })]
    [InlineData("nested groups", new[] { 2, 0 })]
    [InlineData("empty group places nothing", new int[0])]
    [InlineData("only the root transform pointing at a group contributes nothing", new[] { 1 })]
    public void Models_follow_transform_chunks_in_file_order(string graph, int[] expectedModelIds)
    {
        // The models come first, then the nodes, then one layer chunk. A name missing from the
        // dictionary throws here and fails the case.
        var file = Read(graphs[graph](ThreeModels()).Layer(0).Build());

        // The stored list does not depend on the graph: it stays at three when a model is placed
        // twice or not at all.
        Assert.Equal(3, file.storedModels.Count);
        Assert.Equal(expectedModelIds, file.Instances.Select(static i => i.ModelId));
        // The models list has one entry per placement, so for ids 0, 0 it holds stored model 0
        // twice.
        Assert.Equal(expectedModelIds.Select(id => file.storedModels[id]), file.models);
        // This holds for the empty group too. Its result is therefore zero models, and not the
        // fallback to the stored models that a file without a graph gets.
        Assert.True(file.HasSceneGraph);
    }

    /// <summary>
    /// A dangling child id is tolerated on a transform but not on a group: the malformed case where
    /// a group lists the missing node 6 is refused outright.
    /// </summary>
    [Fact]
    public void A_transform_whose_child_names_no_node_contributes_nothing_with_one_warning()
    {
        // Transform 4 points at node 9, which is not defined, while its siblings 2 and 6 lead to
        // shapes with models 2 and 0. The bad node sits between them to show that the walk carries
        // on after it.
        var bytes = ThreeModels().Transform(0, 1, -1).Group(1, 2, 4, 6).Transform(2, 3).Shape(3, 2).Transform(4, 9).Transform(6, 7).Shape(7, 0)
            .Layer(0).Build();

        var file = Read(bytes);

        Assert.Equal([2, 0], file.Instances.Select(static i => i.ModelId));
        // Offset 304 follows from the chunk sizes: the models end at 156, the root transform takes
        // 40 bytes, the group with three children 36, transform 2 another 40 and shape 3 takes 32.
        // Adding a node or an attribute before transform 4 moves it.
        Assert.Equal("castle.vox: transform node 4 (chunk 'nTRN' at byte 304) has child node 9, which refers to no node; it contributes no model",
            Assert.Single(file.Warnings));
    }

    [Fact]
    public void Kept_dictionaries_hold_only_the_keys_the_reader_knows_and_only_the_first_frame()
    {
        // The raw chunk gives _name twice and three frames, and mixes in the keys _loop, _x and
        // _f. After the attributes come child 1, a reserved -1, layer 0 and the frame count 3,
        // then one dictionary per frame. This transform points straight at a shape, with no group
        // between.
        var bytes = ThreeModels()
            .Add("nTRN", 0, VoxBytes.Dict(("_name", "old"), ("_loop", "1"), ("_hidden", "1"), ("_name", "tower")), 1, -1, 0, 3,
                VoxBytes.Dict(("_t", "1 2 3"), ("_r", "4"), ("_x", "y")), VoxBytes.Dict(("_t", "9 9 9")), VoxBytes.Dict(("_f", "7")))
            .Shape(1, 1)
            .Add("LAYR", 0, VoxBytes.Dict(("_name", "walls"), ("_color", "1 2 3"), ("_other", "z")), -1)
            .Build();

        var file = Read(bytes);

        var transform = Assert.Single(file.Nodes.OfType<VoxTransformNode>());
        // Of the two _name values the later one, "tower", wins, and _loop is dropped. The pairs
        // are sorted by key first because a dictionary promises no order.
        Assert.Equal([("_hidden", "1"), ("_name", "tower")], transform.Attributes.OrderBy(static p => p.Key).Select(static p => (p.Key, p.Value)));
        // The count stays at the 3 the chunk states, even though the attributes of just the first
        // frame are kept.
        Assert.Equal(3, transform.FrameCount);
        Assert.Equal([("_r", "4"), ("_t", "1 2 3")], transform.Frame.OrderBy(static p => p.Key).Select(static p => (p.Key, p.Value)));
        // The position comes from the first frame's "1 2 3", so the "9 9 9" of the second frame
        // must not show up here.
        Assert.Equal(new VoxInstance(1, new Int3(1, 2, 3), "tower", 0), Assert.Single(file.Instances));
        Assert.Equal([("_color", "1 2 3"), ("_name", "walls")], Assert.Single(file.Layers).Attributes.OrderBy(static p => p.Key).Select(static p => (p.Key, p.Value)));
    }

    /// <summary>
    /// The reader checks the structure of a file, not whether its voxels make sense. Code that uses
    /// the voxels must therefore cope with positions beyond the size, with repeated positions and
    /// with colour index 0.
    /// </summary>
    [Fact]
    public void Model_keeps_size_and_voxel_records_as_stored_including_colour_index_0_and_positions_outside()
    {
        // Out-of-box positions and index 0 are passed on untouched; the grid conversion decides about them.
        var bytes = new VoxBytes().Size(3, 2, 256).Voxels((2, 1, 255, 7), (0, 0, 0, 0), (9, 0, 0, 1), (2, 1, 255, 8))
            .Transform(0, 1, -1).Group(1, 2).Transform(2, 3, 0, "-3 4 5", "tower").Shape(3, 0).Layer(0).Build();

        var file = Read(bytes);

        var model = Assert.Single(file.models);
        Assert.Equal(new Int3(3, 2, 256), model.size);
        // Order and duplicates survive: position (2, 1, 255) appears twice, with colours 7 and 8,
        // and (9, 0, 0) stays although x ends at 2.
        Assert.Equal([new VoxVoxel(2, 1, 255, 7), new VoxVoxel(0, 0, 0, 0), new VoxVoxel(9, 0, 0, 1), new VoxVoxel(2, 1, 255, 8)], model.voxels);
        Assert.Equal(new VoxInstance(0, new Int3(-3, 4, 5), "tower", 0), Assert.Single(file.Instances));
        // Voxel 1 has colour index 0. Colour index c reads palette entry c - 1, and 0 wraps round
        // to the last entry, 255.
        Assert.Equal(file.palette[255], file.GetColor(model.voxels[1]));
        // The odd voxels raise no warning either, so a caller gets no hint of them from the file.
        Assert.Empty(file.Warnings);
    }

    /// <summary>
    /// Without nodes each stored model is placed once, so ids, models and instances all run in the
    /// order of the chunks.
    /// </summary>
    [Fact]
    public void File_without_scene_graph_yields_its_stored_models_in_file_order()
    {
        var file = Read(ThreeModels().Build());

        Assert.False(file.HasSceneGraph);
        Assert.Equal(file.storedModels, file.models);
        // The x sizes 1, 2, 3 identify the models, which proves the order and not just the count.
        Assert.Equal([1, 2, 3], file.models.Select(static m => m.size.x));
        Assert.Equal([0, 1, 2], file.Instances.Select(static i => i.ModelId));
    }

    /// <summary>
    /// Both halves rest on the shift by one between a voxel's colour index and its palette entry:
    /// index 1 reads entry 0 and index 255 reads entry 254.
    /// </summary>
    [Fact]
    public void File_without_rgba_uses_the_default_palette_and_a_stored_palette_is_taken_as_is()
    {
        var withoutPalette = Read(ThreeModels().Build());
        Assert.False(withoutPalette.HasStoredPalette);
        var color = withoutPalette.GetColor;
        // The samples cover both ends of the table and the step from index 215 to 216, where the
        // colours change pattern, so an offset of one entry would be noticed.
        Assert.Equal(new VoxColor(0xFF, 0xFF, 0xFF, 0xFF), color(new VoxVoxel(0, 0, 0, 1)));
        Assert.Equal(new VoxColor(0xFF, 0xFF, 0xCC, 0xFF), color(new VoxVoxel(0, 0, 0, 2)));
        Assert.Equal(new VoxColor(0x00, 0x00, 0x33, 0xFF), color(new VoxVoxel(0, 0, 0, 215)));
        Assert.Equal(new VoxColor(0xEE, 0x00, 0x00, 0xFF), color(new VoxVoxel(0, 0, 0, 216)));
        Assert.Equal(new VoxColor(0x00, 0x00, 0x11, 0xFF), color(new VoxVoxel(0, 0, 0, 245)));
        Assert.Equal(new VoxColor(0x11, 0x11, 0x11, 0xFF), color(new VoxVoxel(0, 0, 0, 255)));
        // No colour index from 1 to 255 reaches entry 255, and in the default palette it stays all
        // zero, alpha included.
        Assert.Equal(default, withoutPalette.palette[255]);

        // The cast keeps the low eight bits, so neighbouring bytes differ by 7 modulo 256 and a
        // shifted or swapped channel would show.
        var rgba = Enumerable.Range(0, 1024).Select(static i => (byte)(i * 7)).ToArray();
        var withPalette = Read(ThreeModels().Add("RGBA", rgba).Build());
        Assert.True(withPalette.HasStoredPalette);
        Assert.Equal(new VoxColor(rgba[0], rgba[1], rgba[2], rgba[3]), withPalette.GetColor(new VoxVoxel(0, 0, 0, 1)));
        // Index 255 reads entry 254, which starts at byte 254 * 4 = 1016. The pattern gives 200,
        // 207, 214 and 221 there.
        Assert.Equal(new VoxColor(rgba[1016], rgba[1017], rgba[1018], rgba[1019]), withPalette.GetColor(new VoxVoxel(0, 0, 0, 255)));
    }

    /// <summary>
    /// One file carries many kinds of chunk at once, so a chunk whose length was misjudged would
    /// throw off the ones behind it and break the later assertions.
    /// </summary>
    [Fact]
    public void Known_chunks_the_game_may_use_are_kept_and_unknown_chunks_and_nested_children_are_skipped()
    {
        // A descending ramp, 255 down to 0, cannot be mistaken for an untouched identity map or
        // for one read backwards.
        var imap = Enumerable.Range(0, 256).Select(static i => (byte)(255 - i)).ToArray();
        // The SIZE chunk declares 12 bytes of children, exactly one empty ZZZZ chunk. The reader
        // has to step over them to find the XYZI chunk that belongs to this size.
        var bytes = new VoxBytes()
            .Add("META", VoxBytes.Dict(("_anim_range", "0 30")))
            .Add("PACK", 1)
            .Add(VoxBytes.Chunk("SIZE", VoxBytes.Content(2, 2, 2), childrenSize: 12, childBytes: VoxBytes.Chunk("ZZZZ", [])))
            .Voxels((1, 1, 1, 9))
            .Transform(0, 1, -1).Group(1, 2).Transform(2, 3, 1, "1 2 3").Shape(3, 0)
            .Add("LAYR", 1, VoxBytes.Dict(("_name", "walls")), -1)
            .Add("MATT", 9, 1, 0.5f, 0x8E, 0.1f, 0.2f, 0.3f, 0.4f)
            .Add("MATL", 9, VoxBytes.Dict(("_type", "_metal"), ("_rough", "0.1")))
            .Add("rOBJ", VoxBytes.Dict(("_type", "_bloom")))
            .Add("rCAM", 4, VoxBytes.Dict(("_mode", "pers")))
            .Add("NOTE", 2, "glass", "")
            .Add("IMAP", imap)
            .Add("rLIT", 12345)
            .Build();

        var file = Read(bytes);

        Assert.Equal(new Int3(2, 2, 2), Assert.Single(file.models).size);
        Assert.Equal(1, file.PackModelCount);
        Assert.Equal("walls", Assert.Single(file.Layers).Name);
        var legacy = Assert.Single(file.LegacyMaterials);
        // The property bits 0x8E have four bits set, and four floats follow the bits in the chunk.
        Assert.Equal((9, 1, 0.5f, 0x8E), (legacy.Id, legacy.Type, legacy.Weight, legacy.PropertyBits));
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], legacy.Values);
        Assert.Equal(imap, file.PaletteIndexMap);
        // Two transforms, one group and one shape; the render and camera chunks do not count as
        // nodes.
        Assert.Equal(4, file.Nodes.Count);
        Assert.Equal(new VoxInstance(0, new Int3(1, 2, 3), null, 1), Assert.Single(file.Instances));
        // Unknown chunks such as rLIT are skipped silently, so a warning here means that a chunk
        // was misread.
        Assert.Empty(file.Warnings);
    }

    /// <summary>
    /// Each row raises its own oddity: 123 is itself the odd version, while 150 marks the row that
    /// adds a wrong PACK count. The file must still be accepted in both.
    /// </summary>
    [Theory]
    [InlineData(123, "unusual version 123")]
    [InlineData(150, "PACK announces 2 models but the file stores 1")]
    public void Oddities_that_lose_nothing_are_warnings(int version, string warning)
    {
        var builder = new VoxBytes { Version = version }.Size(1, 1, 1).Voxels((0, 0, 0, 1));
        // Announces two models where one is stored. The reader keeps the one it finds and does not
        // trust the announced number.
        if (version == 150) builder.Add("PACK", 2);

        var file = Read(builder.Build());

        Assert.Contains(file.Warnings, w => w.Contains(warning));
    }

    /// <summary>
    /// The cap keeps a file with masses of small faults from producing an endless list, while the
    /// last entry still tells how many were left out.
    /// </summary>
    [Fact]
    public void Warnings_past_the_listed_number_are_counted_in_one_last_warning()
    {
        var builder = ThreeModels();
        // The first palette is kept; every further one is a warning.
        for (int i = 0; i < VoxReader.MaxWarnings + 11; i++) builder.Add("RGBA", new byte[1024]);

        var file = Read(builder.Build());

        // MaxWarnings + 11 palettes give MaxWarnings + 10 warnings, since the first one is fine.
        // The list holds MaxWarnings of them plus the closing line, which counts the remaining 10.
        Assert.Equal(VoxReader.MaxWarnings + 1, file.Warnings.Count);
        Assert.All(file.Warnings.Take(VoxReader.MaxWarnings), static w => Assert.EndsWith("repeats RGBA; the first palette is kept", w));
        Assert.Equal("castle.vox: 10 more warnings are not listed", file.Warnings[^1]);
    }

    /// <summary>
    /// Each entry builds its bytes when its case runs. Wrong lengths come from passing contentSize,
    /// childrenSize or mainChildrenSize, which replace the true size in the header but leave the
    /// bytes alone; other entries slice the finished array or add a chunk with raw values. Apart
    /// from its one fault an entry should stay well formed, because the reader reports a single
    /// error and an earlier problem would hide the intended one.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> malformed = new()
    {
        ["empty file"] = static () => [],
        ["header only"] = static () => new VoxBytes().Build()[..8],
        ["wrong magic"] = static () => [.. "VXO "u8, .. new VoxBytes().Build()[4..]],
        ["first chunk not MAIN"] = static () => [.. new VoxBytes().Build()[..8], .. VoxBytes.Chunk("SIZE", VoxBytes.Content(1, 1, 1))],
        ["truncated file"] = static () => ThreeModels().Build()[..^3],
        ["MAIN larger than the file"] = static () => ThreeModels().Build(mainChildrenSize: 1000),
        ["child larger than MAIN"] = static () => new VoxBytes().Size(1, 1, 1).Add(VoxBytes.Chunk("XYZI", VoxBytes.Content(1, 0), contentSize: 99999)).Build(),
        ["negative content size"] = static () => new VoxBytes().Add(VoxBytes.Chunk("SIZE", VoxBytes.Content(1, 1, 1), contentSize: -4)).Build(),
        ["negative children size"] = static () => new VoxBytes().Add(VoxBytes.Chunk("SIZE", VoxBytes.Content(1, 1, 1), childrenSize: -1)).Build(),
        ["chunk header cut inside MAIN"] = static () => new VoxBytes().Size(1, 1, 1).Voxels().Add([1, 2, 3, 4, 5]).Build(),
        ["second MAIN"] = static () => new VoxBytes().Add(VoxBytes.Chunk("MAIN", [])).Build(),
        ["negative voxel count"] = static () => new VoxBytes().Size(1, 1, 1).Add("XYZI", -1).Build(),
        ["more voxels than the chunk holds"] = static () => new VoxBytes().Size(1, 1, 1).Add("XYZI", 5, new byte[] { 0, 0, 0, 1 }).Build(),
        ["size 0"] = static () => new VoxBytes().Size(0, 1, 1).Voxels().Build(),
        ["negative size"] = static () => new VoxBytes().Size(4, -2, 1).Voxels().Build(),
        ["size above 256"] = static () => new VoxBytes().Size(1, 1, 257).Voxels().Build(),
        ["short SIZE"] = static () => new VoxBytes().Add("SIZE", 1, 1).Voxels().Build(),
        ["XYZI without SIZE"] = static () => new VoxBytes().Voxels((0, 0, 0, 1)).Build(),
        ["SIZE without XYZI"] = static () => new VoxBytes().Size(1, 1, 1).Voxels().Size(2, 2, 2).Build(),
        ["two SIZE chunks in a row"] = static () => new VoxBytes().Size(1, 1, 1).Size(2, 2, 2).Voxels().Voxels().Build(),
        ["short RGBA"] = static () => ThreeModels().Add("RGBA", new byte[100]).Build(),
        ["short IMAP"] = static () => ThreeModels().Add("IMAP", new byte[10]).Build(),
        ["negative PACK"] = static () => ThreeModels().Add("PACK", -3).Build(),
        ["absurd NOTE count"] = static () => ThreeModels().Add("NOTE", 1 << 30, "a").Build(),
        ["negative dictionary count"] = static () => ThreeModels().Add("nTRN", 0, -2).Build(),
        ["absurd dictionary count"] = static () => ThreeModels().Add("nTRN", 0, 1_000_000, "_name", "x").Build(),
        ["string longer than the chunk"] = static () => ThreeModels().Add("nTRN", 0, 1, 500, new byte[8]).Build(),
        ["negative string length"] = static () => ThreeModels().Add("MATL", 1, 1, -7, 0).Build(),
        ["frame after the first cut short"] = static () => ThreeModels().Add("nTRN", 0, VoxBytes.Dict(), 1, -1, -1, 2, VoxBytes.Dict(), 3).Build(),
        ["shape model attribute longer than the chunk"] = static () => ThreeModels().Add("nSHP", 3, VoxBytes.Dict(), 1, 0, 1, 99, new byte[8]).Build(),
        ["group attribute cut short"] = static () => ThreeModels().Add("nGRP", 1, 1, "_name").Build(),
        ["render dictionary cut short"] = static () => ThreeModels().Add("rOBJ", 2, "_type", "_bloom").Build(),
        ["camera dictionary cut short"] = static () => ThreeModels().Add("rCAM", 4, 1, "_mode").Build(),
        ["palette note longer than the chunk"] = static () => ThreeModels().Add("NOTE", 1, 50, new byte[4]).Build(),
        ["zero frames"] = static () => ThreeModels().Add("nTRN", 0, VoxBytes.Dict(), 1, -1, -1, 0).Build(),
        ["absurd frame count"] = static () => ThreeModels().Add("nTRN", 0, VoxBytes.Dict(), 1, -1, -1, int.MaxValue, 0).Build(),
        ["negative group child count"] = static () => ThreeModels().Add("nGRP", 1, VoxBytes.Dict(), -1).Build(),
        ["absurd group child count"] = static () => ThreeModels().Add("nGRP", 1, VoxBytes.Dict(), 70000, 2).Build(),
        ["shape without models"] = static () => ThreeModels().Add("nSHP", 3, VoxBytes.Dict(), 0).Build(),
        ["absurd shape model count"] = static () => ThreeModels().Add("nSHP", 3, VoxBytes.Dict(), 9999, 0, VoxBytes.Dict()).Build(),
        ["group child refers to nothing"] = static () => ThreeModels().Transform(0, 1, -1).Group(1, 2, 6).Transform(2, 3).Shape(3, 0).Build(),
        ["transform child is a transform"] = static () => ThreeModels().Transform(0, 2, -1).Transform(2, 3).Shape(3, 0).Build(),
        ["group child is a shape"] = static () => ThreeModels().Transform(0, 1, -1).Group(1, 3).Shape(3, 0).Build(),
        ["cycle through groups"] = static () => ThreeModels().Transform(0, 1, -1).Group(1, 2).Transform(2, 3).Group(3, 4).Transform(4, 1).Build(),
        ["shape model id beyond the stored models"] = static () => ThreeModels().Transform(0, 1, -1).Group(1, 2).Transform(2, 3).Shape(3, 3).Build(),
        ["negative shape model id"] = static () => ThreeModels().Transform(0, 1, -1).Group(1, 2).Transform(2, 3).Shape(3, -1).Build(),
        ["shared shapes multiplying past the cap"] = static () =>
        {
            // One shape lists model 0 three hundred times, which alone is well below the cap.
            var builder = ThreeModels().Shape(1, Enumerable.Repeat(0, 300).ToArray());
            // With 300 transforms sharing that shape the graph asks for 300 * 300 = 90000
            // placements, above the limit of 65536. Ids start at 10 to stay clear of shape 1.
            for (int i = 0; i < 300; i++) builder.Transform(10 + i, 1);
            return builder.Build();
        },
    };

    /// <summary>
    /// Offsets in the messages follow from the layout: 8 bytes of file header and 12 of MAIN put
    /// the first child at byte 20. A SIZE chunk takes 24 bytes, so the XYZI after it starts at 44,
    /// and with no voxels that one ends at 60. The three models end at 156, where the chunk added
    /// by a case begins. Sizes in the messages count what is left in the chunk: in the absurd
    /// dictionary case "_name" and "x" with their lengths take 9 + 5 = 14 bytes.
    /// </summary>
    [Theory]
    [InlineData("empty file", "truncated: 0 bytes, shorter than the 8-byte header")]
    [InlineData("header only", "truncated: the MAIN chunk header at byte 8 needs 12 bytes, 0 remain")]
    [InlineData("wrong magic", "not a .vox file: starts with 'VXO '")]
    [InlineData("first chunk not MAIN", "first chunk at byte 8 is 'SIZE', expected 'MAIN'")]
    [InlineData("truncated file", "chunk 'MAIN' at byte 8 claims")]
    [InlineData("MAIN larger than the file", "chunk 'MAIN' at byte 8 claims 1000 bytes (0 content + 1000 children) but only")]
    [InlineData("child larger than MAIN", "chunk 'XYZI' at byte 44 claims 99999 bytes (99999 content + 0 children) but only 8 remain in its parent 'MAIN'")]
    [InlineData("negative content size", "chunk 'SIZE' at byte 20 has a negative content size (-4)")]
    [InlineData("negative children size", "chunk 'SIZE' at byte 20 has a negative children size (-1)")]
    [InlineData("chunk header cut inside MAIN", "a chunk header at byte 60 needs 12 bytes, 5 remain")]
    [InlineData("second MAIN", "chunk 'MAIN' at byte 20 is a second MAIN chunk")]
    [InlineData("negative voxel count", "chunk 'XYZI' at byte 44 has a negative voxel count (-1)")]
    [InlineData("more voxels than the chunk holds", "chunk 'XYZI' at byte 44 claims 5 for its voxel count but only 4 bytes remain, room for at most 1")]
    [InlineData("size 0", "chunk 'SIZE' at byte 20 has size (0, 1, 1): every axis must be 1 to 256")]
    [InlineData("negative size", "has size (4, -2, 1)")]
    [InlineData("size above 256", "has size (1, 1, 257)")]
    [InlineData("short SIZE", "chunk 'SIZE' at byte 20 ends inside the size z")]
    [InlineData("XYZI without SIZE", "chunk 'XYZI' at byte 20 has no SIZE chunk before it")]
    [InlineData("SIZE without XYZI", "chunk 'SIZE' at byte 60 has no XYZI chunk after it")]
    [InlineData("two SIZE chunks in a row", "chunk 'SIZE' at byte 44 follows the SIZE chunk at byte 20 with no XYZI chunk between them")]
    [InlineData("short RGBA", "chunk 'RGBA' at byte 156 ends inside the palette (100 of 1024 bytes left)")]
    [InlineData("short IMAP", "ends inside the palette index map")]
    [InlineData("negative PACK", "chunk 'PACK' at byte 156 has a negative model count (-3)")]
    [InlineData("absurd NOTE count", "claims 1073741824 for its name count")]
    [InlineData("negative dictionary count", "chunk 'nTRN' at byte 156 has a negative node attribute entry count (-2)")]
    [InlineData("absurd dictionary count", "claims 1000000 for its node attribute entry count but only 14 bytes remain")]
    [InlineData("string longer than the chunk", "chunk 'nTRN' at byte 156 claims 500 bytes for a node attribute key but only 8 remain")]
    [InlineData("negative string length", "chunk 'MATL' at byte 156 has a negative material property key length (-7)")]
    [InlineData("frame after the first cut short", "chunk 'nTRN' at byte 156 claims 3 for its frame attribute entry count but only 0 bytes remain")]
    [InlineData("shape model attribute longer than the chunk", "chunk 'nSHP' at byte 156 claims 99 bytes for a model attribute key but only 8 remain")]
    [InlineData("group attribute cut short", "chunk 'nGRP' at byte 156 ends inside the node attribute value length")]
    [InlineData("render dictionary cut short", "chunk 'rOBJ' at byte 156 ends inside the render attribute key length")]
    [InlineData("camera dictionary cut short", "chunk 'rCAM' at byte 156 ends inside the camera attribute value length")]
    [InlineData("palette note longer than the chunk", "chunk 'NOTE' at byte 156 claims 50 bytes for a palette note but only 4 remain")]
    [InlineData("zero frames", "has frame count 0, at least 1 expected")]
    [InlineData("absurd frame count", "claims 2147483647 for its frame count but only 4 bytes remain")]
    [InlineData("negative group child count", "has a negative child count (-1)")]
    [InlineData("absurd group child count", "claims 70000 for its child count")]
    [InlineData("shape without models", "has model count 0, at least 1 expected")]
    [InlineData("absurd shape model count", "claims 9999 for its model count")]
    [InlineData("group child refers to nothing", "group node 1 (chunk 'nGRP' at byte 196) has child node 6, which refers to no node")]
    [InlineData("transform child is a transform", "has child node 2, a transform node; a transform's child must be a group or shape node")]
    [InlineData("group child is a shape", "has child node 3, which is not a transform node")]
    [InlineData("cycle through groups", "the scene graph has a cycle")]
    [InlineData("shape model id beyond the stored models", "shape node 3 (chunk 'nSHP' at byte 264) lists model id 3, but the file stores 3 models (ids 0 to 2)")]
    [InlineData("negative shape model id", "lists model id -1")]
    [InlineData("shared shapes multiplying past the cap", "the scene graph places more than 65536 models")]
    public void Malformed_file_is_rejected_with_an_error_naming_file_place_and_problem(string fault, string expected)
    {
        string error = ReadError(malformed[fault]());

        // Rows give just the part of the message that matters, so several leave out the chunk
        // position or the total size.
        Assert.Contains(expected, error);
    }
}
