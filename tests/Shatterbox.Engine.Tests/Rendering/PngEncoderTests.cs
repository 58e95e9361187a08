/*
 * Checks the PNG bytes that PngEncoder writes, from an array or into a stream. Header fields are
 * read at their fixed offsets, and Rows unpacks the pixel data for comparison with the input. The
 * remaining tests cover dropped alpha, padded rows and refused arguments.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public sealed class PngEncoderTests
{
    [Fact]
    public void Encoded_image_carries_its_size_and_pixel_rows()
    {
        byte[] rgb = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 8, 7];
        var png = PngEncoder.Encode(2, 2, rgb);

        // The 8-byte signature and the length and type of IHDR take 16 bytes, so width is at 16,
        // height at 20, colour type at 25 and the chunk's CRC at 29.
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // CRC-32 of "IHDR" and its 13 data bytes, as computed by zlib.
        Assert.Equal(0xFDD49A73u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(29)));
        Assert.Equal([0, 255, 0, 0, 0, 255, 0, 0, 0, 0, 255, 9, 8, 7], Rows(png));
    }

    [Fact]
    public void Rgba_keeps_alpha_and_a_three_channel_copy_drops_it()
    {
        byte[] rgba = [1, 2, 3, 4, 5, 6, 7, 8];
        var withAlpha = PngEncoder.Encode(2, 1, rgba, channels: 4);
        Assert.Equal(6, withAlpha[25]); // colour type RGBA
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8], Rows(withAlpha));

        using var stream = new MemoryStream();
        PngEncoder.Encode(stream, 2, 1, rgba, bytesPerPixel: 4, stride: 8, CompressionLevel.Fastest, channels: 3);
        var opaque = stream.ToArray();
        Assert.Equal(2, opaque[25]); // colour type RGB
        Assert.Equal([0, 1, 2, 3, 5, 6, 7], Rows(opaque));
    }

    [Fact]
    public void Rows_are_read_at_the_stride_so_padding_is_skipped()
    {
        // Two rows of one RGB pixel, each row padded to 4 bytes.
        byte[] padded = [10, 20, 30, 99, 40, 50, 60];
        using var stream = new MemoryStream();
        PngEncoder.Encode(stream, 1, 2, padded, bytesPerPixel: 3, stride: 4);
        Assert.Equal([0, 10, 20, 30, 0, 40, 50, 60], Rows(stream.ToArray()));
    }

    [Fact]
    public void Pixel_count_must_match_the_size()
    {
        // Assert.Throws wants the exact exception type, so a wrong length and an out-of-range
        // argument must stay distinct. Here 2 × 2 × 3 = 12 bytes are needed.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[11]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 2, []));
        // The length does fit two channels, so the refusal is about the channel count.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(1, 1, new byte[2], channels: 2));
        using var stream = new MemoryStream();
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(stream, 1, 1, new byte[3], bytesPerPixel: 3, stride: 3, channels: 4));
        // One byte short: a full stride of 8 plus a last row of 6 makes 14.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(stream, 2, 2, new byte[13], bytesPerPixel: 3, stride: 8));
    }

    /// <summary>The decompressed IDAT: each row's filter byte followed by its pixels.</summary>
    private static byte[] Rows(byte[] png)
    {
        // Only the first IDAT chunk is read, so the comparisons rely on the encoder putting all
        // pixel data into one. The chunk's length is the big-endian number just before its type.
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var zlib = new ZLibStream(new MemoryStream(png, idat + 4, length), CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        return rows.ToArray();
    }
}
