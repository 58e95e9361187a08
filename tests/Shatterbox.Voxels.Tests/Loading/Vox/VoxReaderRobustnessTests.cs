using System.Buffers.Binary;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Loading.Vox;
using Xunit;

namespace Shatterbox.Voxels.Tests.Loading.Vox;

public class VoxReaderRobustnessTests
{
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
        var random = new Random(seed);
        var seeds = Seeds();
        int rejected = 0;
        for (int round = 0; round < 1500; round++)
        {
            var bytes = Mutate(random, seeds[round % seeds.Length]);

            bool read = VoxReader.TryRead(bytes, "fuzz.vox", out var file, out var error);

            if (read)
            {
                Assert.NotNull(file);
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
                case 2: bytes.RemoveRange(at, Math.Min(random.Next(1, 9), bytes.Count - at)); break;
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
                default:
                    if (at + 4 > bytes.Count) break;
                    var word = new byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(word, hostileValues[random.Next(hostileValues.Length)]);
                    for (int i = 0; i < 4; i++) bytes[at + i] = word[i];
                    break;
            }
        }
        return [.. bytes];
    }
}
