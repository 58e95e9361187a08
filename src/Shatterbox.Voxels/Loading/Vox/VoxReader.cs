using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>Parses MagicaVoxel .vox bytes. Any malformed structure rejects the whole file with one error
/// text that names the file, the chunk and the problem; oddities that lose nothing become warnings on the
/// result, each naming the file. Never throws for any input.
/// <para>Memory stays within a small multiple of the file's size plus the models it yields: every count
/// is checked against the bytes left before anything is allocated from it, and what the game never uses
/// is checked but not kept (transform frames after the first; the dictionaries of MATL, rOBJ and rCAM
/// chunks, of group and shape nodes and of shape model entries; NOTE names). The dictionaries that are
/// kept hold only the keys the reader knows.</para>
/// <para>Bounds, the same for files with and without a scene graph: a file yields at most
/// <see cref="MaxModels"/> models, and the distinct stored models it yields have at most
/// <see cref="MaxTotalCells"/> cells together (a model placed many times counts once: repeats share
/// the stored model). Files larger than <see cref="MaxFileBytes"/> are not read at all.</para></summary>
public static partial class VoxReader
{
    public const int MinAxisSize = 1;
    public const int MaxAxisSize = 256;

    /// <summary>Upper bound of <see cref="VoxFile.models"/>: shared shape nodes multiply placements, so a
    /// small file could otherwise demand an unbounded list. A file without a scene graph yields every
    /// stored model and is held to the same bound.</summary>
    public const int MaxModels = 65536;

    /// <summary>Upper bound of the cells (size x · y · z) of the distinct stored models a file yields:
    /// 2^26, four models of the largest size (256³). Whoever turns every model of a file into a grid or
    /// a mesh does at most this much work.</summary>
    public const long MaxTotalCells = 1L << 26;

    /// <summary>The largest file a model file could be: the voxel records of <see cref="MaxTotalCells"/>
    /// cells (4 bytes each) and 16 MiB for headers, scene graph, palette and materials, 272 MiB in all.
    /// Readers of files refuse larger ones before reading them.</summary>
    public const long MaxFileBytes = 4 * MaxTotalCells + (16L << 20);

    /// <summary>Warnings listed on a file; further ones are only counted.</summary>
    public const int MaxWarnings = 64;

    private const int headerSize = 8;
    private const int chunkHeaderSize = 12;
    private const int paletteBytes = VoxFile.PaletteSize * 4;
    private const int indexMapBytes = 256;

    private static readonly DictionaryKeys transformKeys = new("_name", "_hidden");
    private static readonly DictionaryKeys frameKeys = new("_t", "_r", "_f");
    private static readonly DictionaryKeys layerKeys = new("_name", "_hidden", "_color");

    /// <summary>Reads a whole file. <paramref name="fileName"/> only labels the error and warning texts.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, string fileName,
        [NotNullWhen(true)] out VoxFile? file, [NotNullWhen(false)] out string? error)
    {
        try
        {
            file = Parse(bytes, fileName);
            error = null;
            return true;
        }
        catch (VoxFormatException failure)
        {
            file = null;
            error = $"{fileName}: {failure.Message}";
            return false;
        }
    }

    private static VoxFile Parse(ReadOnlySpan<byte> bytes, string fileName)
    {
        if (bytes.Length < headerSize)
            throw new VoxFormatException($"truncated: {bytes.Length} bytes, shorter than the {headerSize}-byte header");
        uint magic = BinaryPrimitives.ReadUInt32LittleEndian(bytes);
        if (magic != ('V' | 'O' << 8 | 'X' << 16 | (uint)' ' << 24))
            throw new VoxFormatException($"not a .vox file: starts with '{VoxChunkId.Describe(magic)}' instead of 'VOX '");

        var state = new ParseState(fileName, BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]));
        if (state.version is not (150 or 200)) state.Warn($"unusual version {state.version} (150 or 200 expected); read anyway");

        if (bytes.Length - headerSize < chunkHeaderSize)
            throw new VoxFormatException($"truncated: the MAIN chunk header at byte {headerSize} needs {chunkHeaderSize} bytes, {bytes.Length - headerSize} remain");
        var main = ReadChunkHeader(bytes, headerSize, bytes.Length);
        if (main.id != VoxChunkId.Main)
            throw new VoxFormatException($"first chunk at byte {headerSize} is '{VoxChunkId.Describe(main.id)}', expected 'MAIN'");

        // MAIN's own content is empty in every known file; its children are the whole file.
        int end = main.childrenStart + main.childrenSize;
        for (int position = main.childrenStart; position < end;)
        {
            var chunk = ReadChunkHeader(bytes, position, end);
            ReadChunk(state, chunk, bytes.Slice(chunk.contentStart, chunk.contentSize));
            position = chunk.childrenStart + chunk.childrenSize;
        }
        return state.Finish();
    }

    private readonly record struct ChunkHeader(uint id, int start, int contentStart, int contentSize, int childrenStart, int childrenSize);

    /// <summary>The chunk at <paramref name="start"/>, checked to fit before <paramref name="end"/> (its parent's end).</summary>
    private static ChunkHeader ReadChunkHeader(ReadOnlySpan<byte> bytes, int start, int end)
    {
        int left = end - start;
        if (left < chunkHeaderSize)
            throw new VoxFormatException($"truncated: a chunk header at byte {start} needs {chunkHeaderSize} bytes, {left} remain");
        uint id = BinaryPrimitives.ReadUInt32LittleEndian(bytes[start..]);
        int contentSize = BinaryPrimitives.ReadInt32LittleEndian(bytes[(start + 4)..]);
        int childrenSize = BinaryPrimitives.ReadInt32LittleEndian(bytes[(start + 8)..]);
        if (contentSize < 0) throw new VoxFormatException($"{DescribeChunk(id, start)} has a negative content size ({contentSize})");
        if (childrenSize < 0) throw new VoxFormatException($"{DescribeChunk(id, start)} has a negative children size ({childrenSize})");
        long claimed = (long)contentSize + childrenSize;
        int remain = left - chunkHeaderSize;
        if (claimed > remain)
        {
            string parent = id == VoxChunkId.Main ? "the file" : "its parent 'MAIN'";
            throw new VoxFormatException(
                $"{DescribeChunk(id, start)} claims {claimed} bytes ({contentSize} content + {childrenSize} children) but only {remain} remain in {parent}");
        }
        int contentStart = start + chunkHeaderSize;
        return new ChunkHeader(id, start, contentStart, contentSize, contentStart + contentSize, childrenSize);
    }

    /// <summary>Built only for a message: a file of millions of tiny chunks must not cost a text each.</summary>
    private static string DescribeChunk(uint id, int start) => $"chunk '{VoxChunkId.Describe(id)}' at byte {start}";

    /// <summary>One child of MAIN. Its own children are skipped: nothing defines nested chunks below MAIN,
    /// and skipping keeps the walk flat.</summary>
    private static void ReadChunk(ParseState state, ChunkHeader chunk, ReadOnlySpan<byte> content)
    {
        var reader = new ContentReader(content, chunk.id, chunk.start);
        switch (chunk.id)
        {
            case VoxChunkId.Pack: ReadPack(state, ref reader); break;
            case VoxChunkId.Size: ReadSize(state, ref reader, chunk.start); break;
            case VoxChunkId.Xyzi: ReadVoxels(state, ref reader); break;
            case VoxChunkId.Rgba: ReadPalette(state, ref reader); break;
            case VoxChunkId.Matt: ReadLegacyMaterial(state, ref reader); break;
            case VoxChunkId.Matl:
                reader.ReadInt32("material id");
                reader.SkipDictionary("material property");
                break;
            case VoxChunkId.Transform: ReadTransform(state, ref reader, chunk.start); break;
            case VoxChunkId.Group: ReadGroup(state, ref reader, chunk.start); break;
            case VoxChunkId.Shape: ReadShape(state, ref reader, chunk.start); break;
            case VoxChunkId.Layer:
                int layerId = reader.ReadInt32("layer id");
                var layerAttributes = reader.ReadDictionary("layer attribute", layerKeys);
                reader.ReadInt32("reserved id");
                state.layers.Add(new VoxLayer(layerId, layerAttributes));
                break;
            case VoxChunkId.RenderObject: reader.SkipDictionary("render attribute"); break;
            case VoxChunkId.Camera:
                reader.ReadInt32("camera id");
                reader.SkipDictionary("camera attribute");
                break;
            case VoxChunkId.Note: ReadNotes(ref reader); break;
            case VoxChunkId.IndexMap:
                if (state.indexMap != null) state.Warn($"{reader.Chunk} repeats IMAP; the first one is kept");
                else state.indexMap = reader.ReadBytes(indexMapBytes, "palette index map").ToArray();
                break;
            case VoxChunkId.Main: throw reader.Fail("is a second MAIN chunk inside MAIN");
            default: break; // unknown chunks (META, rLIT, ...) are skipped by size
        }
    }

    private static void ReadPack(ParseState state, ref ContentReader reader)
    {
        int count = reader.ReadInt32("model count");
        if (count < 0) throw reader.Fail($"has a negative model count ({count})");
        if (state.packCount != null) state.Warn($"{reader.Chunk} repeats PACK; the first one is kept");
        else state.packCount = count;
    }

    private static void ReadSize(ParseState state, ref ContentReader reader, int start)
    {
        if (state.pendingSize is { } pending)
            throw reader.Fail($"follows the SIZE chunk at byte {pending.start} with no XYZI chunk between them");
        var size = new Int3(reader.ReadInt32("size x"), reader.ReadInt32("size y"), reader.ReadInt32("size z"));
        for (int axis = 0; axis < 3; axis++)
        {
            if (size[axis] is < MinAxisSize or > MaxAxisSize)
                throw reader.Fail($"has size {size}: every axis must be {MinAxisSize} to {MaxAxisSize}");
        }
        state.pendingSize = (size, start);
    }

    private static void ReadVoxels(ParseState state, ref ContentReader reader)
    {
        if (state.pendingSize is not { } pending) throw reader.Fail("has no SIZE chunk before it");
        int count = reader.ReadCount("voxel count", 0, 4);
        var voxels = new VoxVoxel[count];
        var records = reader.ReadBytes(count * 4, "voxel records");
        for (int i = 0; i < count; i++)
            voxels[i] = new VoxVoxel(records[4 * i], records[4 * i + 1], records[4 * i + 2], records[4 * i + 3]);
        state.storedModels.Add(new VoxModel(pending.size, voxels));
        state.pendingSize = null;
    }

    private static void ReadPalette(ParseState state, ref ContentReader reader)
    {
        if (state.palette != null)
        {
            state.Warn($"{reader.Chunk} repeats RGBA; the first palette is kept");
            return;
        }
        var entries = reader.ReadBytes(paletteBytes, "palette");
        var palette = new VoxColor[VoxFile.PaletteSize];
        for (int k = 0; k < palette.Length; k++)
            palette[k] = new VoxColor(entries[4 * k], entries[4 * k + 1], entries[4 * k + 2], entries[4 * k + 3]);
        state.palette = palette;
    }

    private static void ReadLegacyMaterial(ParseState state, ref ContentReader reader)
    {
        int id = reader.ReadInt32("material id");
        int type = reader.ReadInt32("material type");
        float weight = reader.ReadSingle("material weight");
        int bits = reader.ReadInt32("property bits");
        var values = new float[reader.Remaining / 4];
        for (int i = 0; i < values.Length; i++) values[i] = reader.ReadSingle("property value");
        state.legacyMaterials.Add(new VoxLegacyMaterial(id, type, weight, bits, values));
    }

    private static void ReadTransform(ParseState state, ref ContentReader reader, int start)
    {
        int id = reader.ReadInt32("node id");
        var attributes = reader.ReadDictionary("node attribute", transformKeys);
        int childId = reader.ReadInt32("child node id");
        int reservedId = reader.ReadInt32("reserved id");
        int layerId = reader.ReadInt32("layer id");
        int frameCount = reader.ReadCount("frame count", 1, 4);
        // A static scene shows the first frame; later ones are animation keyframes.
        var frame = reader.ReadDictionary("frame attribute", frameKeys);
        for (int i = 1; i < frameCount; i++) reader.SkipDictionary("frame attribute");
        state.AddNode(new VoxTransformNode(id, attributes, childId, reservedId, layerId, frameCount, frame), start);
    }

    private static void ReadGroup(ParseState state, ref ContentReader reader, int start)
    {
        int id = reader.ReadInt32("node id");
        reader.SkipDictionary("node attribute");
        int childCount = reader.ReadCount("child count", 0, 4);
        var children = new int[childCount];
        for (int i = 0; i < childCount; i++) children[i] = reader.ReadInt32("child node id");
        state.AddNode(new VoxGroupNode(id, children), start);
    }

    private static void ReadShape(ParseState state, ref ContentReader reader, int start)
    {
        int id = reader.ReadInt32("node id");
        reader.SkipDictionary("node attribute");
        int modelCount = reader.ReadCount("model count", 1, 8);
        var models = new int[modelCount];
        for (int i = 0; i < modelCount; i++)
        {
            models[i] = reader.ReadInt32("model id");
            reader.SkipDictionary("model attribute");
        }
        state.AddNode(new VoxShapeNode(id, models), start);
    }

    private static void ReadNotes(ref ContentReader reader)
    {
        int count = reader.ReadCount("name count", 0, 4);
        for (int i = 0; i < count; i++) reader.SkipString("palette note");
    }
}
