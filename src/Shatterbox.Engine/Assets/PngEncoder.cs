using System.Buffers.Binary;
using System.IO.Compression;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Assets;

/// <summary>Writes 8-bit RGB and RGBA PNG files: signature, IHDR, one zlib IDAT with filter 0 on every
/// row, IEND. Pictures made by code (previews, icons) become files or <see cref="UI.Widgets.Sprite"/>s
/// this way, and screenshots are written by worker jobs. Any thread.</summary>
[CallableFromWorker]
public static class PngEncoder
{
    private static readonly uint[] crcTable = BuildCrcTable();

    /// <summary><paramref name="rgb"/> holds width × height pixels, three bytes each, rows top to bottom.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgb) => Encode(width, height, rgb, "RGB", 3);

    /// <summary><paramref name="rgba"/> holds width × height pixels, four bytes each (alpha last, not
    /// premultiplied), rows top to bottom.</summary>
    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba) => Encode(width, height, rgba, "RGBA", 4);

    /// <summary>Writes an image to <paramref name="output"/> from rows of <paramref name="stride"/> bytes
    /// (at least width × <paramref name="bytesPerPixel"/>), top to bottom, whose pixels hold red, green
    /// and blue first and, with 4 bytes, alpha. <paramref name="keepAlpha"/> writes RGBA; otherwise a
    /// 4-byte source drops its fourth byte (a screen has no alpha to keep).</summary>
    public static void Encode(Stream output, int width, int height, ReadOnlySpan<byte> pixels, int bytesPerPixel, int stride,
        bool keepAlpha, CompressionLevel level = CompressionLevel.Optimal)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}×{height} must be at least 1×1");
        if (bytesPerPixel is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(bytesPerPixel), bytesPerPixel, "pixels are 3 (RGB) or 4 (RGBA) bytes");
        if (keepAlpha && bytesPerPixel == 3) throw new ArgumentException("an RGB source has no alpha to keep", nameof(keepAlpha));
        long rowBytes = (long)width * bytesPerPixel;
        long needed = stride * (long)(height - 1) + rowBytes;
        if (stride < rowBytes || pixels.Length < needed)
            throw new ArgumentException($"{width}×{height} pixels of {bytesPerPixel} bytes with a stride of {stride} need {needed} bytes, got {pixels.Length}", nameof(pixels));
        int channels = keepAlpha ? 4 : 3;

        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = channels == 4 ? (byte)6 : (byte)2; // colour type RGBA or RGB
        WriteChunk(output, "IHDR"u8, header);

        using var compressed = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, level, leaveOpen: true))
        {
            byte[] row = new byte[1 + width * channels]; // filter byte 0, then the row
            for (int y = 0; y < height; y++)
            {
                var source = pixels.Slice(y * stride, (int)rowBytes);
                if (channels == bytesPerPixel)
                {
                    source.CopyTo(row.AsSpan(1));
                }
                else
                {
                    for (int x = 0, s = 0, d = 1; x < width; x++, s += bytesPerPixel, d += 3)
                    {
                        row[d] = source[s];
                        row[d + 1] = source[s + 1];
                        row[d + 2] = source[s + 2];
                    }
                }
                zlib.Write(row);
            }
        }
        WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(output, "IEND"u8, []);
    }

    private static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, string format, int channels)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}×{height} must be at least 1×1");
        if (pixels.Length != (long)width * height * channels)
            throw new ArgumentException($"{width}×{height} {format} needs {(long)width * height * channels} bytes, got {pixels.Length}", nameof(pixels));
        using var output = new MemoryStream();
        Encode(output, width, height, pixels, channels, width * channels, keepAlpha: channels == 4);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        output.Write(type);
        output.Write(data);
        uint crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
