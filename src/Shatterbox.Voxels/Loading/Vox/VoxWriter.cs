/*
 * Serialises a scene to one in-memory .vox byte array. The public Write for a single model wraps
 * it in a scene and calls the other, which validates everything first and then emits the chunks
 * front to back through a private ByteWriter. Each BeginChunk returns a start offset that must go
 * back to EndChunk after the content is written, because only then is the size known. MAIN stays
 * open around all other chunks and is closed last.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>Writes .vox files in the layout the editor itself saves: version 150, MAIN, SIZE/XYZI per
/// model, root transform 0 → group 1 → per instance a transform (2 + 2k) above a shape (3 + 2k), LAYR
/// chunks, RGBA. The same scene always gives the same bytes. Invalid scenes throw
/// <see cref="ArgumentException"/>: the caller builds them, so a bad one is a programming error.</summary>
public static class VoxWriter
{
    public const int Version = 150;

    /// <summary>One model at the origin (translation (0, 0, 0)) on layer 0.</summary>
    public static byte[] Write(VoxModel model, VoxColor[] palette) =>
        Write(new VoxScene(palette, [model], [new VoxInstance(0, Int3.Zero)]));

    /// <summary>
    /// Node ids are computed from the instance index and not stored anywhere, so the group's child
    /// list, the transforms and the shapes must keep using the same formulas and the same instance
    /// order.
    /// </summary>
    public static byte[] Write(VoxScene scene)
    {
        // An instance on layer 0 needs a defined layer to pass validation, so a scene without
        // layers gets a default one, which is also written as a chunk below.
        var layers = scene.Layers.Count > 0 ? scene.Layers : [new VoxLayer(0)];
        Validate(scene, layers);

        var output = new ByteWriter();
        output.WriteBytes("VOX "u8);
        output.WriteInt32(Version);
        int main = output.BeginChunk(VoxChunkId.Main);

        foreach (var model in scene.Models)
        {
            int size = output.BeginChunk(VoxChunkId.Size);
            output.WriteInt32(model.size.x);
            output.WriteInt32(model.size.y);
            output.WriteInt32(model.size.z);
            output.EndChunk(size);

            int voxels = output.BeginChunk(VoxChunkId.Xyzi);
            output.WriteInt32(model.voxels.Length);
            foreach (var voxel in model.voxels) output.WriteBytes([voxel.x, voxel.y, voxel.z, voxel.colorIndex]);
            output.EndChunk(voxels);
        }

        // The root's fields in order: id 0, no attributes, child 1 (the group below), reserved -1,
        // layer -1 for none, one frame, and that frame empty.
        int root = output.BeginChunk(VoxChunkId.Transform);
        output.WriteInt32(0);
        output.WriteDictionary([]);
        output.WriteInt32(1);
        output.WriteInt32(-1);
        output.WriteInt32(-1);
        output.WriteInt32(1);
        output.WriteDictionary([]);
        output.EndChunk(root);

        int group = output.BeginChunk(VoxChunkId.Group);
        output.WriteInt32(1);
        output.WriteDictionary([]);
        output.WriteInt32(scene.Instances.Count);
        // Instance 0 gives child 2, instance 1 gives 4; the odd ids 3 and 5 are their shapes,
        // named by the transforms and not by the group.
        for (int k = 0; k < scene.Instances.Count; k++) output.WriteInt32(2 + 2 * k);
        output.EndChunk(group);

        for (int k = 0; k < scene.Instances.Count; k++)
        {
            var instance = scene.Instances[k];
            int transform = output.BeginChunk(VoxChunkId.Transform);
            output.WriteInt32(2 + 2 * k);
            // Only a null name leaves the attribute out; an empty name is still written as an
            // empty string.
            output.WriteDictionary(instance.Name is null ? [] : [("_name", instance.Name)]);
            output.WriteInt32(3 + 2 * k);
            output.WriteInt32(-1);
            output.WriteInt32(instance.LayerId);
            output.WriteInt32(1);
            var t = instance.Translation;
            // The invariant culture keeps the minus sign and digits the same on every machine; the
            // current culture could change the bytes.
            output.WriteDictionary([("_t", string.Create(CultureInfo.InvariantCulture, $"{t.x} {t.y} {t.z}"))]);
            output.EndChunk(transform);

            int shape = output.BeginChunk(VoxChunkId.Shape);
            output.WriteInt32(3 + 2 * k);
            output.WriteDictionary([]);
            output.WriteInt32(1);
            output.WriteInt32(instance.ModelId);
            output.WriteDictionary([]);
            output.EndChunk(shape);
        }

        foreach (var layer in layers)
        {
            int chunk = output.BeginChunk(VoxChunkId.Layer);
            output.WriteInt32(layer.Id);
            // Dictionary order is not guaranteed, so ordinal sorting by key is what keeps the
            // output identical for equal scenes.
            output.WriteDictionary([.. layer.Attributes.OrderBy(static pair => pair.Key, StringComparer.Ordinal).Select(static pair => (pair.Key, pair.Value))]);
            output.WriteInt32(-1);
            output.EndChunk(chunk);
        }

        int palette = output.BeginChunk(VoxChunkId.Rgba);
        foreach (var color in scene.Palette) output.WriteBytes([color.r, color.g, color.b, color.a]);
        output.EndChunk(palette);

        output.EndChunk(main, withChildren: true);
        return output.ToArray();
    }

    private static void Validate(VoxScene scene, IReadOnlyList<VoxLayer> layers)
    {
        // The RGBA chunk stores no entry count, so the palette length has to be exact.
        if (scene.Palette.Length != VoxFile.PaletteSize)
            throw new ArgumentException($"the palette has {scene.Palette.Length} entries, {VoxFile.PaletteSize} expected", nameof(scene));
        for (int m = 0; m < scene.Models.Count; m++) ValidateModel(scene.Models[m], m);

        var layerIds = new HashSet<int>();
        foreach (var layer in layers)
        {
            if (!layerIds.Add(layer.Id)) throw new ArgumentException($"layer id {layer.Id} is used twice", nameof(scene));
        }
        for (int k = 0; k < scene.Instances.Count; k++)
        {
            var instance = scene.Instances[k];
            // The unsigned cast turns a negative id into a huge number, so one comparison rejects
            // both ends of the range.
            if ((uint)instance.ModelId >= (uint)scene.Models.Count)
                throw new ArgumentException($"instance {k} names model {instance.ModelId}, but the scene has {scene.Models.Count} models", nameof(scene));
            if (!layerIds.Contains(instance.LayerId))
                throw new ArgumentException($"instance {k} is on layer {instance.LayerId}, which the scene does not define", nameof(scene));
        }
    }

    /// <summary>The editor expects what it writes itself: sizes 1–256, each voxel inside the box, once, with a
    /// colour index 1–255.</summary>
    private static void ValidateModel(VoxModel model, int index)
    {
        var size = model.size;
        for (int axis = 0; axis < 3; axis++)
        {
            if (size[axis] is < VoxReader.MinAxisSize or > VoxReader.MaxAxisSize)
                throw new ArgumentException($"model {index} has size {size}: every axis must be {VoxReader.MinAxisSize} to {VoxReader.MaxAxisSize}", nameof(model));
        }
        // One bit per cell, allocated only after the axis check has bounded the volume: 256 on
        // each axis needs 16,777,216 bits, or 2 MiB.
        var occupied = new System.Collections.BitArray(size.Volume);
        for (int i = 0; i < model.voxels.Length; i++)
        {
            var voxel = model.voxels[i];
            // Coordinates are unsigned bytes, so only the upper bound needs a test. It must
            // precede the cell computation, since an x past the edge would alias a cell in the
            // next row.
            if (voxel.x >= size.x || voxel.y >= size.y || voxel.z >= size.z)
                throw new ArgumentException($"model {index} voxel {i} at ({voxel.x}, {voxel.y}, {voxel.z}) lies outside its size {size}", nameof(model));
            if (voxel.colorIndex == 0)
                throw new ArgumentException($"model {index} voxel {i} has colour index 0, which means empty", nameof(model));
            // x runs fastest, then y, then z. In a 4 × 3 × 2 model, (1, 2, 1) gives 1 + 4 * (2 + 3
            // * 1) = 21, and the last cell is 23.
            int cell = voxel.x + size.x * (voxel.y + size.y * voxel.z);
            if (occupied[cell])
                throw new ArgumentException($"model {index} voxel {i} repeats position ({voxel.x}, {voxel.y}, {voxel.z})", nameof(model));
            occupied[cell] = true;
        }
    }

    /// <summary>A growing little-endian buffer; chunk sizes are patched once their content is written.</summary>
    private sealed class ByteWriter
    {
        private byte[] buffer = new byte[4096];
        private int length;

        public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

        public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Reserve(bytes.Length));

        public void WriteString(string text)
        {
            // The prefix counts UTF-8 bytes, not characters: "é" is written with length 2.
            int count = Encoding.UTF8.GetByteCount(text);
            WriteInt32(count);
            Encoding.UTF8.GetBytes(text, Reserve(count));
        }

        public void WriteDictionary(ReadOnlySpan<(string key, string value)> pairs)
        {
            WriteInt32(pairs.Length);
            foreach (var (key, value) in pairs)
            {
                WriteString(key);
                WriteString(value);
            }
        }

        /// <summary>Writes the header with zero sizes; returns where it starts.</summary>
        public int BeginChunk(uint id)
        {
            // An offset is kept instead of a span because later writes may move the buffer to a
            // larger array.
            int start = length;
            BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), id);
            WriteInt32(0);
            WriteInt32(0);
            return start;
        }

        /// <summary>Everything since the header becomes the chunk's content, or its children for MAIN.</summary>
        public void EndChunk(int start, bool withChildren = false)
        {
            // The 12 header bytes are id, content size and children size. The first SIZE chunk
            // starts at 20 and ends at 44, giving 44 - 20 - 12 = 12, patched in at offset 24. For
            // MAIN the children size is patched and the content size stays zero.
            int size = length - start - 12;
            BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(start + (withChildren ? 8 : 4)), size);
        }

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

        private Span<byte> Reserve(int count)
        {
            // Summed as long so that a total beyond the int range reaches the limit check instead
            // of wrapping negative.
            long needed = (long)length + count;
            if (needed > Array.MaxLength) throw new ArgumentException("the scene does not fit in one file");
            // Doubling keeps repeated small writes cheap, while a large request gets what it
            // needs: from 4096, 5000 gives 8192 and 10000 gives 10000. The cap keeps the doubled
            // size within what an array can hold.
            if (needed > buffer.Length) Array.Resize(ref buffer, (int)Math.Min(Array.MaxLength, Math.Max(needed, 2L * buffer.Length)));
            // The caller must fill the span before reserving again, because a resize would leave
            // it pointing at the old array.
            var span = buffer.AsSpan(length, count);
            length += count;
            return span;
        }
    }
}
