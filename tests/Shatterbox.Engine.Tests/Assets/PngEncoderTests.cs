/*
 * Checks the PNG bytes that PngEncoder writes, by reading header fields at fixed offsets and
 * unpacking the pixel data with ZLibStream. The tests cover RGB and RGBA input, padded rows,
 * dropped alpha and refused sizes. Comparing unpacked rows keeps the expectations independent of
 * the compression level.
 */
using Xunit;
using System.Buffers.Binary;
using System.IO.Compression;
using Shatterbox.Engine.Assets;
using Shatterbox.Engine.UI.Widgets;

namespace Shatterbox.Engine.Tests.Assets;

public sealed class PngEncoderTests
{
    [Fact]
    public void Encoded_image_carries_its_size_and_pixel_rows()
    {
        byte[] rgb = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 8, 7];
        var png = PngEncoder.Encode(2, 2, rgb);

        // The signature takes 8 bytes, the chunk length 4 and the name IHDR 4, so the width starts
        // at 16 and the height at 20. The 13 header bytes end at 29, where the checksum follows.
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // CRC-32 of "IHDR" and its 13 data bytes, as computed by zlib.
        Assert.Equal(0xFDD49A73u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(29)));

        int idat = png.AsSpan().IndexOf("IDAT"u8);
        // A chunk's length stands in the four bytes before its name, and its data starts four
        // bytes after the start of the name.
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var zlib = new ZLibStream(new MemoryStream(png, idat + 4, length), CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        // Each row begins with a filter byte, 0 for unfiltered, so two rows of 6 pixel bytes
        // become 14 bytes.
        Assert.Equal([0, 255, 0, 0, 0, 255, 0, 0, 0, 0, 255, 9, 8, 7], rows.ToArray());
    }

    [Fact]
    public void Pixel_count_must_match_the_size()
    {
        // Four RGB pixels need 12 bytes, so 11 is one too few.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[11]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 2, []));
    }

    [Fact]
    public void An_RGBA_image_keeps_its_alpha_and_reads_back_as_a_sprite_of_its_size()
    {
        byte[] rgba = [255, 0, 0, 255, 0, 0, 0, 0, 1, 2, 3, 128];
        var png = PngEncoder.EncodeRgba(3, 1, rgba);

        // Byte 25 is the colour type, after width, height and bit depth; 6 means RGB with alpha.
        Assert.Equal(6, png[25]);
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var zlib = new ZLibStream(new MemoryStream(png, idat + 4, length), CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        Assert.Equal([0, .. rgba], rows.ToArray());
        var sprite = Sprite.FromPng(png, "icon");
        Assert.Equal((3, 1), (sprite.width, sprite.height));
        // Nine bytes would be enough for three RGB pixels, but RGBA needs twelve.
        Assert.Throws<ArgumentException>(() => PngEncoder.EncodeRgba(3, 1, new byte[9]));
    }

    [Fact]
    public void Rows_are_read_at_their_stride_and_a_screen_drops_its_alpha()
    {
        // Two rows of one RGBA pixel, each row padded to 5 bytes.
        byte[] padded = [10, 20, 30, 255, 99, 40, 50, 60, 255];
        using var stream = new MemoryStream();
        // The 99 is padding and must not show up in the output. The last row needs no padding, so
        // 5 + 4 = 9 bytes are enough.
        PngEncoder.Encode(stream, 1, 2, padded, bytesPerPixel: 4, stride: 5, keepAlpha: false, CompressionLevel.Fastest);
        var png = stream.ToArray();

        Assert.Equal(2, png[25]); // colour type RGB
        Assert.Equal([0, 10, 20, 30, 0, 40, 50, 60], Rows(png));
    }

    [Theory]
    [InlineData(2, 2, 3, 8, 13)] // two rows of 6 bytes at a stride of 8 need 14
    [InlineData(2, 1, 4, 7, 8)]  // a stride shorter than a row
    public void A_buffer_or_stride_too_short_for_the_rows_is_refused(int width, int height, int bytesPerPixel, int stride, int length)
    {
        using var stream = new MemoryStream();
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(stream, width, height, new byte[length], bytesPerPixel, stride, keepAlpha: false));
        // Two bytes per pixel is refused as a format, and keeping alpha needs a fourth byte that
        // three-byte pixels do not have.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(stream, 1, 1, new byte[2], 2, 2, keepAlpha: false));
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(stream, 1, 1, new byte[3], 3, 3, keepAlpha: true));
    }

    /// <summary>The decompressed IDAT of <paramref name="png"/>: each row's filter byte and its pixels.</summary>
    internal static byte[] Rows(byte[] png)
    {
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var zlib = new ZLibStream(new MemoryStream(png, idat + 4, length), CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        return rows.ToArray();
    }
}
