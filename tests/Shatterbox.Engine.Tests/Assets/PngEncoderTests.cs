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

        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // CRC-32 of "IHDR" and its 13 data bytes, as computed by zlib.
        Assert.Equal(0xFDD49A73u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(29)));

        int idat = png.AsSpan().IndexOf("IDAT"u8);
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var zlib = new ZLibStream(new MemoryStream(png, idat + 4, length), CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        Assert.Equal([0, 255, 0, 0, 0, 255, 0, 0, 0, 0, 255, 9, 8, 7], rows.ToArray());
    }

    [Fact]
    public void Pixel_count_must_match_the_size()
    {
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(2, 2, new byte[11]));
        Assert.Throws<ArgumentOutOfRangeException>(() => PngEncoder.Encode(0, 2, []));
    }

    [Fact]
    public void An_RGBA_image_keeps_its_alpha_and_reads_back_as_a_sprite_of_its_size()
    {
        byte[] rgba = [255, 0, 0, 255, 0, 0, 0, 0, 1, 2, 3, 128];
        var png = PngEncoder.EncodeRgba(3, 1, rgba);

        Assert.Equal(6, png[25]);
        int idat = png.AsSpan().IndexOf("IDAT"u8);
        int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(idat - 4));
        using var zlib = new ZLibStream(new MemoryStream(png, idat + 4, length), CompressionMode.Decompress);
        using var rows = new MemoryStream();
        zlib.CopyTo(rows);
        Assert.Equal([0, .. rgba], rows.ToArray());
        var sprite = Sprite.FromPng(png, "icon");
        Assert.Equal((3, 1), (sprite.width, sprite.height));
        Assert.Throws<ArgumentException>(() => PngEncoder.EncodeRgba(3, 1, new byte[9]));
    }
}
