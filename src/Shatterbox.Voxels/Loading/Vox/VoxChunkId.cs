/*
 * Packs four-character chunk tags into integers with the first character in the lowest byte, so a
 * tag read as a little-endian 32-bit value matches by one integer comparison, and unpacks any id
 * back into readable text.
 */
using System.Buffers.Binary;

namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>Chunk ids as little-endian 32-bit values, so they compare as four raw bytes.</summary>
internal static class VoxChunkId
{
    /// <summary>
    /// The bytes 4D 41 49 4E combine to 0x4E49414D.
    /// </summary>
    public const uint Main = 'M' | 'A' << 8 | 'I' << 16 | (uint)'N' << 24;
    public const uint Pack = 'P' | 'A' << 8 | 'C' << 16 | (uint)'K' << 24;
    public const uint Size = 'S' | 'I' << 8 | 'Z' << 16 | (uint)'E' << 24;
    public const uint Xyzi = 'X' | 'Y' << 8 | 'Z' << 16 | (uint)'I' << 24;
    public const uint Rgba = 'R' | 'G' << 8 | 'B' << 16 | (uint)'A' << 24;
    public const uint Matt = 'M' | 'A' << 8 | 'T' << 16 | (uint)'T' << 24;
    public const uint Matl = 'M' | 'A' << 8 | 'T' << 16 | (uint)'L' << 24;
    /// <summary>
    /// Case counts: the lower-case n is byte 6E, so an upper-case N would give a different id.
    /// </summary>
    public const uint Transform = 'n' | 'T' << 8 | 'R' << 16 | (uint)'N' << 24;
    public const uint Group = 'n' | 'G' << 8 | 'R' << 16 | (uint)'P' << 24;
    public const uint Shape = 'n' | 'S' << 8 | 'H' << 16 | (uint)'P' << 24;
    public const uint Layer = 'L' | 'A' << 8 | 'Y' << 16 | (uint)'R' << 24;
    public const uint RenderObject = 'r' | 'O' << 8 | 'B' << 16 | (uint)'J' << 24;
    public const uint Camera = 'r' | 'C' << 8 | 'A' << 16 | (uint)'M' << 24;
    public const uint Note = 'N' | 'O' << 8 | 'T' << 16 | (uint)'E' << 24;
    public const uint IndexMap = 'I' | 'M' << 8 | 'A' << 16 | (uint)'P' << 24;

    /// <summary>The id as text for messages; bytes outside printable ASCII appear as \xNN.</summary>
    public static string Describe(uint id)
    {
        Span<byte> bytes = stackalloc byte[4];
        // Writing the low byte first restores the tag's character order on any machine.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, id);
        // Four bytes at up to four characters each (\xNN) fill at most 16.
        var text = new System.Text.StringBuilder(16);
        foreach (byte b in bytes)
        {
            // Quote and backslash are escaped although printable, so a backslash in the result
            // only ever starts an escape: bytes 5C 41 00 27 give \x5CA\x00\x27.
            if (b is >= 0x20 and < 0x7F and not (byte)'\'' and not (byte)'\\') text.Append((char)b);
            else text.Append($"\\x{b:X2}");
        }
        return text.ToString();
    }
}
