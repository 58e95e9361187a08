/*
 * Builds four small .vox files in memory and returns them as name and byte pairs. Two come from
 * the project's own VoxWriter; the other two are spelled out chunk by chunk through the nested
 * Builder. Its Chunk calls append to one shared buffer in call order, and File then puts the
 * header and the MAIN chunk in front of that buffer. Builder computes chunk sizes but checks no
 * meaning, so counts, node ids and model indices inside a chunk must be kept consistent by hand.
 */
using System.Buffers.Binary;
using System.Text;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.Fuzz;

/// <summary>Small valid files for the start corpus. The shipped models hold only the chunks the model
/// tool writes; these add every other chunk kind the reader parses, a file without a scene graph and a
/// file without a palette, each a few hundred bytes so that the fuzzer's mutations reach the structure.</summary>
internal static class Seeds
{
    public static IReadOnlyList<(string name, byte[] bytes)> All()
    {
        var cube = new VoxModel(new Int3(2, 2, 2), [new VoxVoxel(0, 0, 0, 1), new VoxVoxel(1, 1, 1, 2), new VoxVoxel(1, 0, 1, 255)]);
        var bar = new VoxModel(new Int3(1, 1, 3), [new VoxVoxel(0, 0, 2, 9)]);
        // Instances pick a model by its position in the list, so cube (0) is placed twice and bar
        // (1) once.
        var scene = new VoxScene(VoxPalette.CreateDefault(), [cube, bar],
            [new VoxInstance(0, new Int3(1, 2, 3), "a"), new VoxInstance(1, Int3.Zero), new VoxInstance(0, new Int3(-4, 0, 0), null, 1)],
            [new VoxLayer(0), new VoxLayer(1, new Dictionary<string, string> { ["_name"] = "b", ["_hidden"] = "1" })]);

        // Node ids link the scene graph: transform 0 leads to group 1, whose children are
        // transforms 2 and 4, leading to shapes 3 and 5. Shape 3 lists models 0 and 1, shape 5
        // only model 1. Each XYZI count must match its raw bytes, four per voxel: 2 voxels, 8
        // bytes.
        var everyChunk = new Builder()
            .Chunk("PACK", 2)
            .Chunk("SIZE", 3, 2, 2).Chunk("XYZI", 2, new byte[] { 0, 0, 0, 1, 2, 1, 1, 200 })
            .Chunk("SIZE", 1, 1, 4).Chunk("XYZI", 1, new byte[] { 0, 0, 3, 7 })
            .Chunk("nTRN", 0, Dict(("_name", "root")), 1, -1, -1, 2, Dict(("_t", "1 2 3"), ("_r", "17")), Dict(("_f", "4")))
            .Chunk("nGRP", 1, Dict(), 2, 2, 4)
            .Chunk("nTRN", 2, Dict(), 3, -1, 0, 1, Dict(("_t", "0 0 1")))
            .Chunk("nSHP", 3, Dict(), 2, 0, Dict(("_f", "0")), 1, Dict())
            .Chunk("nTRN", 4, Dict(("_hidden", "0")), 5, -1, 1, 1, Dict(("_t", "-5 9 0")))
            .Chunk("nSHP", 5, Dict(), 1, 1, Dict())
            .Chunk("LAYR", 0, Dict(("_name", "ground")), -1)
            .Chunk("LAYR", 1, Dict(), -1)
            .Chunk("MATT", 9, 1, 0.5f, 0x8E, 0.1f, 0.2f, 0.3f, 0.4f)
            .Chunk("MATL", 9, Dict(("_type", "_metal"), ("_rough", "0.1")))
            .Chunk("rOBJ", Dict(("_type", "_bloom")))
            .Chunk("rCAM", 4, Dict(("_mode", "pers"), ("_focus", "0 0 0")))
            .Chunk("NOTE", 2, "glass", "")
            .Chunk("IMAP", Enumerable.Range(0, 256).Select(static i => (byte)(255 - i)).ToArray())
            .Chunk("META", 1)
            .Chunk("RGBA", Enumerable.Range(0, 1024).Select(static i => (byte)(i * 7)).ToArray())
            .File(200);

        // The second model has a voxel count of 0 and so no voxel bytes after it.
        var noSceneGraph = new Builder()
            .Chunk("SIZE", 4, 1, 1).Chunk("XYZI", 2, new byte[] { 0, 0, 0, 3, 3, 0, 0, 4 })
            .Chunk("SIZE", 1, 2, 1).Chunk("XYZI", 0)
            .File(150);

        return
        [
            ("one-model.vox", VoxWriter.Write(cube, VoxPalette.CreateDefault())),
            ("scene.vox", VoxWriter.Write(scene)),
            ("every-chunk.vox", everyChunk),
            ("no-scene-graph.vox", noSceneGraph),
        ];
    }

    /// <summary>
    /// Called without arguments it gives an empty array, which is encoded as a bare count of 0.
    /// </summary>
    private static (string key, string value)[] Dict(params (string key, string value)[] entries) => entries;

    /// <summary>Chunks below MAIN; content parts are int → int32, float → float32, string → length and
    /// UTF-8, byte[] → raw, (string, string)[] → count and pairs.</summary>
    private sealed class Builder
    {
        private readonly List<byte> children = [];

        /// <summary>
        /// A byte[] or a Dict result arrives as one part, because arrays of value types do not
        /// convert to object[].
        /// </summary>
        public Builder Chunk(string id, params object[] parts)
        {
            var content = new List<byte>();
            // Content is encoded apart first, since its length has to be written ahead of it.
            foreach (var part in parts) Append(content, part);
            children.AddRange(Encoding.ASCII.GetBytes(id));
            Append(children, content.Count);
            // The size of nested chunks is 0 because all chunks lie flat under MAIN. SIZE with
            // three ints thus takes 12 header and 12 content bytes.
            Append(children, 0);
            children.AddRange(content);
            return this;
        }

        public byte[] File(int version)
        {
            var bytes = new List<byte>(Encoding.ASCII.GetBytes("VOX "));
            Append(bytes, version);
            bytes.AddRange(Encoding.ASCII.GetBytes("MAIN"));
            Append(bytes, 0);
            // This count includes the 12-byte header of each child chunk.
            Append(bytes, children.Count);
            bytes.AddRange(children);
            return [.. bytes];
        }

        private static void Append(List<byte> bytes, object part)
        {
            switch (part)
            {
                // Matching is by exact boxed type, so a long or a single byte ends in the
                // exception below.
                case int value:
                    Span<byte> word = stackalloc byte[4];
                    BinaryPrimitives.WriteInt32LittleEndian(word, value);
                    bytes.AddRange(word);
                    break;
                case float value: Append(bytes, BitConverter.SingleToInt32Bits(value)); break;
                case string text:
                    var utf8 = Encoding.UTF8.GetBytes(text);
                    // The length counts encoded bytes, not characters; an empty string writes just
                    // a 0.
                    Append(bytes, utf8.Length);
                    bytes.AddRange(utf8);
                    break;
                case byte[] raw: bytes.AddRange(raw); break;
                case (string key, string value)[] entries:
                    // One pair "_f" and "4" becomes 4 + (4 + 2) + (4 + 1) = 15 bytes.
                    Append(bytes, entries.Length);
                    foreach (var (key, value) in entries)
                    {
                        Append(bytes, key);
                        Append(bytes, value);
                    }
                    break;
                default: throw new ArgumentException($"no encoding for {part.GetType().Name}", nameof(part));
            }
        }
    }
}
