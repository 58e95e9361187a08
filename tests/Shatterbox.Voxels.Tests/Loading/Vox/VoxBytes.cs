/*
 * Assembles a .vox file in memory for reader tests. The chunk methods append finished chunks to
 * one shared byte list and return the builder for chaining, and Build puts the file header and the
 * MAIN chunk in front of that list. Chunks appear in the order of the calls. Nothing checks ids,
 * counts or sizes, which is what makes malformed files possible.
 */
using System.Buffers.Binary;
using System.Text;

namespace Shatterbox.Voxels.Tests.Loading.Vox;

/// <summary>Builds .vox bytes chunk by chunk, including malformed ones: every size can be overridden.</summary>
internal sealed class VoxBytes
{
    private readonly List<byte> children = [];

    public int Version { get; init; } = 150;

    /// <summary>Encodes content parts: int → int32, byte → uint8, string → STRING, byte[] → raw,
    /// (string, string)[] → DICT.</summary>
    public static byte[] Content(params object[] parts)
    {
        var bytes = new List<byte>();
        foreach (var part in parts) Append(bytes, part);
        return [.. bytes];
    }

    /// <summary>
    /// The overrides change only the numbers in the header, never the bytes that follow.
    /// childrenSize is not taken from childBytes, so a caller passing children must give their size
    /// too.
    /// </summary>
    public static byte[] Chunk(string id, byte[] content, int? contentSize = null, int childrenSize = 0, byte[]? childBytes = null)
    {
        var bytes = new List<byte>(Encoding.ASCII.GetBytes(id));
        Append(bytes, contentSize ?? content.Length);
        Append(bytes, childrenSize);
        bytes.AddRange(content);
        bytes.AddRange(childBytes ?? []);
        return [.. bytes];
    }

    public VoxBytes Add(byte[] chunk)
    {
        children.AddRange(chunk);
        return this;
    }

    /// <summary>
    /// A lone byte[] or (string, string)[] counts as one part, because arrays of value types do not
    /// convert to object[].
    /// </summary>
    public VoxBytes Add(string id, params object[] parts) => Add(Chunk(id, Content(parts)));

    public VoxBytes Size(int x, int y, int z) => Add("SIZE", x, y, z);

    public VoxBytes Voxels(params (byte x, byte y, byte z, byte i)[] voxels) =>
        Add("XYZI", voxels.Length, voxels.SelectMany(static v => new[] { v.x, v.y, v.z, v.i }).ToArray());

    /// <summary>nTRN with one frame; <paramref name="translation"/> null gives an empty frame.</summary>
    public VoxBytes Transform(int id, int child, int layer = 0, string? translation = null, string? name = null) =>
        Add("nTRN", id, name is null ? Dict() : Dict(("_name", name)), child, -1, layer, 1,
            translation is null ? Dict() : Dict(("_t", translation)));

    /// <summary>
    /// The ids are spread into separate parts, since Append has no case for int[]. Group(1, 2)
    /// gives four int32 values: id 1, an empty DICT, count 1 and child 2.
    /// </summary>
    public VoxBytes Group(int id, params int[] childIds) => Add("nGRP", [id, Dict(), childIds.Length, .. childIds.Cast<object>()]);

    public VoxBytes Shape(int id, params int[] modelIds) =>
        Add("nSHP", [id, Dict(), modelIds.Length, .. modelIds.SelectMany(static m => new object[] { m, Dict() })]);

    public VoxBytes Layer(int id) => Add("LAYR", id, Dict(), -1);

    /// <summary>The file; <paramref name="mainChildrenSize"/> overrides MAIN's M.</summary>
    public byte[] Build(int? mainChildrenSize = null)
    {
        var bytes = new List<byte>(Encoding.ASCII.GetBytes("VOX "));
        Append(bytes, Version);
        // MAIN is written without child bytes and the children follow by hand, so an overridden
        // size leaves the real data intact.
        bytes.AddRange(Chunk("MAIN", [], 0, mainChildrenSize ?? children.Count));
        bytes.AddRange(children);
        return [.. bytes];
    }

    public static (string, string)[] Dict(params (string key, string value)[] pairs) => pairs;

    /// <summary>
    /// The runtime type of the boxed part picks the encoding, so a literal 1 takes four bytes and
    /// (byte)1 takes one. Other types throw.
    /// </summary>
    private static void Append(List<byte> bytes, object part)
    {
        switch (part)
        {
            case int value:
                Span<byte> word = stackalloc byte[4];
                BinaryPrimitives.WriteInt32LittleEndian(word, value);
                bytes.AddRange(word);
                break;
            case float value: Append(bytes, BitConverter.SingleToInt32Bits(value)); break;
            case byte value: bytes.Add(value); break;
            case string text:
                // The length prefix counts UTF-8 bytes, not characters: "é" is written with length
                // 2.
                Append(bytes, Encoding.UTF8.GetByteCount(text));
                bytes.AddRange(Encoding.UTF8.GetBytes(text));
                break;
            case byte[] raw: bytes.AddRange(raw); break;
            case (string, string)[] pairs:
                Append(bytes, pairs.Length);
                foreach (var (key, value) in pairs)
                {
                    Append(bytes, key);
                    Append(bytes, value);
                }
                break;
            default: throw new ArgumentException($"cannot encode {part.GetType()}");
        }
    }
}
