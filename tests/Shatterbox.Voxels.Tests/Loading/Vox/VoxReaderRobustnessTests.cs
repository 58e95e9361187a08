/*
 * Feeds VoxReader.TryRead with damaged, oversized and repetitive files and checks that it answers
 * with a result or an error message. One test mutates valid seed files at random, one measures the
 * memory spent on content that is not kept, and two pin the limits on cells and on models to their
 * exact boundary. The input comes from VoxWriter for well-formed scenes and from VoxBytes where
 * chunks are put together by hand.
 */
using System.Buffers.Binary;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Loading.Vox;
using Xunit;

namespace Shatterbox.Voxels.Tests.Loading.Vox;

public class VoxReaderRobustnessTests
{
    /// <summary>
    /// Values written over four bytes of a file, where they may land on a size, count or id.
    /// 0x7FFFFFF0 is still positive, but adding 16 to it overflows an int.
    /// </summary>
    private static readonly int[] hostileValues = [-1, 0, 1, 2, 255, 256, 257, 65536, int.MaxValue, int.MinValue, 0x7FFFFFF0];

    /// <summary>Valid files that between them contain every chunk kind the reader parses.</summary>
    private static byte[][] Seeds()
    {
        var models = new[]
        {
            new VoxModel(new Int3(3, 2, 2), [new VoxVoxel(0, 0, 0, 1), new VoxVoxel(2, 1, 1, 200)]),
            new VoxModel(new Int3(1, 1, 4), [new VoxVoxel(0, 0, 3, 9)]),
        };
        var scene = new VoxScene(VoxPalette.CreateDefault(), models,
            [new VoxInstance(0, new Int3(1, 2, 3), "a"), new VoxInstance(1, Int3.Zero), new VoxInstance(0, new Int3(-4, 0, 0), null, 1)],
            [new VoxLayer(0), new VoxLayer(1, new Dictionary<string, string> { ["_name"] = "b" })]);
        // Node 0 leads through group 1 and transform 2 to shape 3, which lists model 0 twice. The
        // root transform has two frames, so frames after the first are parsed as well.
        var extras = new VoxBytes()
            .Add("PACK", 1)
            .Size(2, 2, 2).Voxels((1, 1, 1, 9), (0, 1, 0, 3))
            .Add("nTRN", 0, VoxBytes.Dict(("_name", "n")), 1, -1, -1, 2, VoxBytes.Dict(("_t", "1 2 3"), ("_r", "17")), VoxBytes.Dict(("_f", "4")))
            .Group(1, 2).Transform(2, 3, 0, "0 0 1").Add("nSHP", 3, VoxBytes.Dict(), 2, 0, VoxBytes.Dict(("_f", "0")), 0, VoxBytes.Dict(("_f", "5")))
            .Layer(0)
            .Add("MATT", 9, 1, 0.5f, 0x8E, 0.1f, 0.2f, 0.3f, 0.4f)
            .Add("MATL", 9, VoxBytes.Dict(("_type", "_metal")))
            .Add("rOBJ", VoxBytes.Dict(("_type", "_bloom")))
            .Add("rCAM", 4, VoxBytes.Dict(("_mode", "pers")))
            .Add("NOTE", 2, "glass", "")
            .Add("IMAP", new byte[256])
            .Build();
        return [VoxWriter.Write(scene), extras];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Mutated_and_truncated_files_never_throw(int seed)
    {
        // A fixed seed makes a failing case repeatable.
        var random = new Random(seed);
        var seeds = Seeds();
        int rejected = 0;
        for (int round = 0; round < 1500; round++)
        {
            // Rounds alternate between the two seed files, 750 each.
            var bytes = Mutate(random, seeds[round % seeds.Length]);

            bool read = VoxReader.TryRead(bytes, "fuzz.vox", out var file, out var error);

            if (read)
            {
                Assert.NotNull(file);
                // Whatever damage a file has, a successful read must still give one instance per
                // model, and only models that are also among the stored ones.
                Assert.Equal(file.models.Count, file.Instances.Count);
                Assert.All(file.models, model => Assert.Contains(model, file.storedModels));
            }
            else
            {
                Assert.StartsWith("fuzz.vox: ", error);
                rejected++;
            }
        }
        Assert.InRange(rejected, 1, 1499); // the mutations both break files and leave some readable
    }

    /// <summary>A 1×1×1 model placed by root → group → transform → shape; <paramref name="extra"/> adds
    /// chunks (or replaces the placing transform when <paramref name="placingTransform"/> is false).</summary>
    private static byte[] OneCube(Func<VoxBytes, VoxBytes> extra, bool placingTransform = true)
    {
        // Node 2 is the transform that places the shape. Callers passing false for
        // placingTransform must add their own node 2, or the group points to a node that is not
        // there. The extra chunks come after all the others.
        var builder = new VoxBytes().Size(1, 1, 1).Voxels((0, 0, 0, 1)).Transform(0, 1, -1).Group(1, 2).Shape(3, 0).Layer(0);
        if (placingTransform) builder.Transform(2, 3);
        return extra(builder).Build();
    }

    /// <summary>
    /// Repeats the whole sequence, flattened: Repeat(2, a, b) gives a, b, a, b.
    /// </summary>
    private static object[] Repeat(int count, params object[] item) => [.. Enumerable.Range(0, count).SelectMany(_ => item)];

    /// <summary>
    /// The keys are the hex forms of 0, 1, 2 and so on. As no two are equal, a reader that stored
    /// them would need an entry for each.
    /// </summary>
    private static (string, string)[] DistinctKeys(int count) => [.. Enumerable.Range(0, count).Select(static i => (i.ToString("x"), ""))];

    /// <summary>
    /// Keyed by the names used in the InlineData rows below, and built only when a case asks for
    /// it. A bare 0 where a DICT belongs is a DICT without pairs, the shortest way to list many
    /// items.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> hugeCounts = new()
    {
        ["transform frames after the first"] = static () => OneCube(static f => f.Add("nTRN", [2, VoxBytes.Dict(), 3, -1, 0, 100_000, .. Repeat(100_000, 0)]), false),
        ["material keys"] = static () => OneCube(static f => f.Add("MATL", 1, DistinctKeys(40_000))),
        ["render object and camera keys"] = static () => OneCube(static f => f.Add("rOBJ", DistinctKeys(20_000)).Add("rCAM", 0, DistinctKeys(20_000))),
        ["palette notes"] = static () => OneCube(static f => f.Add("NOTE", [80_000, .. Repeat(80_000, "n")])),
        ["group and shape attributes"] = static () => OneCube(static f => f.Add("nGRP", 9, DistinctKeys(20_000), 0).Add("nSHP", 8, DistinctKeys(20_000), 1, 0, VoxBytes.Dict())),
        ["shape model attributes"] = static () => OneCube(static f => f.Add("nSHP", [8, VoxBytes.Dict(), 20_000, .. Repeat(20_000, 0, VoxBytes.Dict(("_f", "1"), ("_g", "2")))])),
        ["repeated chunks that each warn"] = static () => OneCube(static f =>
        {
            for (int i = 0; i < 20_000; i++) f.Add("PACK", 1);
            return f;
        }),
        ["unknown keys of a placing transform, its first frame and a layer"] = static () => OneCube(static f => f
            .Add("nTRN", 2, DistinctKeys(15_000), 3, -1, 0, 1, DistinctKeys(15_000)).Add("LAYR", 1, DistinctKeys(15_000), -1), false),
    };

    /// <summary>
    /// keptBytes is the extra allowance for what the reader does keep. The 20,000 model ids take 4
    /// bytes each, so that case may allocate 32,768 + 80,000 = 112,768 bytes.
    /// </summary>
    [Theory]
    [InlineData("transform frames after the first", 0)]
    [InlineData("material keys", 0)]
    [InlineData("render object and camera keys", 0)]
    [InlineData("palette notes", 0)]
    [InlineData("group and shape attributes", 0)]
    [InlineData("shape model attributes", 20_000 * sizeof(int))] // the model ids are kept
    [InlineData("unknown keys of a placing transform, its first frame and a layer", 0)]
    [InlineData("repeated chunks that each warn", VoxReader.MaxWarnings * 512)] // the warnings listed
    public void What_the_game_never_uses_costs_no_memory_however_many_items_a_file_lists(string crafted, int keptBytes)
    {
        // The file is built before the counter is first read, so its own large allocations are not
        // measured.
        byte[] bytes = hugeCounts[crafted]();
        // One thread's allocations are exact and unaffected by other tests running meanwhile.
        long before = GC.GetAllocatedBytesForCurrentThread();

        bool read = VoxReader.TryRead(bytes, "crafted.vox", out var file, out var error);

        // Read before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(read, error);
        Assert.Single(file!.models);
        // A few hundred kilobytes of items; what a one-model file costs whatever its size is far less.
        Assert.InRange(allocated, 0, 32 * 1024 + keptBytes);
    }

    /// <summary><paramref name="distinct"/> stored 256³ models (one voxel each), each placed
    /// <paramref name="placements"/> times by one shape node, or without a scene graph.</summary>
    private static byte[] LargeModels(int distinct, int placements, bool sceneGraph)
    {
        // A model of 256³ cells with a single voxel takes only a few bytes in the file, so the
        // declared size, not the file length, is what these cases test.
        var builder = new VoxBytes();
        for (int m = 0; m < distinct; m++) builder.Size(256, 256, 256).Voxels((0, 0, 0, 1));
        if (!sceneGraph) return builder.Build();
        // Two models placed three times give the ids 0, 0, 0, 1, 1, 1. Without a scene graph,
        // placements has no effect.
        int[] ids = [.. Enumerable.Range(0, distinct).SelectMany(m => Enumerable.Repeat(m, placements))];
        return builder.Transform(0, 1, -1).Group(1, 2).Transform(2, 3).Shape(3, ids).Layer(0).Build();
    }

    /// <summary>
    /// Each model has 2^24 cells, so four give exactly 67,108,864 and five give 83,886,080, which
    /// is refused. The last two rows place 65,536 models in total, yet only their one or four
    /// distinct ones count towards the cells.
    /// </summary>
    [Theory]
    [InlineData(4, 1, true, true)]        // 4 · 256³ = 2^26 cells: the bound itself
    [InlineData(5, 1, true, false)]
    [InlineData(4, 1, false, true)]
    [InlineData(5, 1, false, false)]
    [InlineData(1, 65536, true, true)]    // repeats share their stored model and count once
    [InlineData(4, 16384, true, true)]
    public void The_distinct_models_a_file_yields_have_a_bounded_number_of_cells(int distinct, int placements, bool sceneGraph, bool accepted)
    {
        bool read = VoxReader.TryRead(LargeModels(distinct, placements, sceneGraph), "large.vox", out var file, out var error);

        Assert.Equal(accepted, read);
        if (accepted) Assert.Equal(distinct * placements, file!.models.Count);
        else Assert.Equal($"large.vox: the distinct models the file yields have {distinct * (1L << 24)} cells together, more than the 67108864 a file may yield", error);
    }

    /// <summary>
    /// The models have one cell each, so even 65,537 of them stay far below the cell limit and the
    /// number of models alone decides.
    /// </summary>
    [Theory]
    [InlineData(65536, true)]
    [InlineData(65537, false)]
    public void A_file_without_scene_graph_yields_at_most_as_many_models_as_one_with(int stored, bool accepted)
    {
        var builder = new VoxBytes();
        for (int m = 0; m < stored; m++) builder.Size(1, 1, 1).Voxels((0, 0, 0, 1));

        bool read = VoxReader.TryRead(builder.Build(), "many.vox", out var file, out var error);

        Assert.Equal(accepted, read);
        if (accepted) Assert.Equal(stored, file!.models.Count);
        else Assert.Equal($"many.vox: the file has no scene graph, so all its {stored} stored models would be read, more than the 65536 a file may yield", error);
    }

    /// <summary>
    /// Applies one to three random edits to a copy, so the seed file stays usable for later rounds.
    /// An edit may empty the file, which ends the loop, since there is no position left to pick.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] original)
    {
        var bytes = new List<byte>(original);
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            // Mostly in the structure before the large palette and index-map contents.
            int at = random.Next(4) == 0 ? random.Next(bytes.Count) : random.Next(Math.Min(bytes.Count, 320));
            switch (random.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes.Insert(at, (byte)random.Next(256)); break;
                // Removes one to eight bytes, clamped to what is left after the position.
                case 2: bytes.RemoveRange(at, Math.Min(random.Next(1, 9), bytes.Count - at)); break;
                // Truncates the file to its first at bytes, and to nothing when at is 0.
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
                default:
                    // Within four bytes of the end there is no room for a whole word. The break
                    // leaves only the switch, so this edit does nothing and the loop goes on.
                    if (at + 4 > bytes.Count) break;
                    var word = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(word, hostileValues[random.Next(hostileValues.Length)]);
                    // Overwrites in place, at any alignment, so the file keeps its length and the
                    // value may straddle two fields.
                    for (int i = 0; i < 4; i++) bytes[at + i] = word[i];
                    break;
            }
        }
        return [.. bytes];
    }
}
