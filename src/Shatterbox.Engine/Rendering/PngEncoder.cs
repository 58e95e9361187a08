using System.Buffers.Binary;
using System.IO.Compression;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Engine.Rendering;

/// <summary>Writes 8-bit RGB or RGBA PNG images: signature, IHDR, one zlib IDAT with filter 0 on every
/// row, IEND. Pure and stateless: any thread, any number at once.</summary>
[CallableFromWorker]
public static class PngEncoder
{
    private static readonly uint[] crcTable = BuildCrcTable();

    /// <summary><paramref name="pixels"/> holds width × height pixels of <paramref name="channels"/>
    /// bytes each (3: RGB, 4: RGBA), rows top to bottom.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, int channels = 3, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var output = new MemoryStream();
        Encode(output, width, height, pixels, channels, width * channels, level);
        return output.ToArray();
    }

    /// <summary>Writes the image to <paramref name="output"/>. Rows of <paramref name="stride"/> bytes
    /// (at least width × <paramref name="bytesPerPixel"/>) start top to bottom in <paramref name="pixels"/>;
    /// each pixel's first three bytes are red, green and blue, and with 4 output channels the fourth is
    /// alpha. With 3 output channels a 4-byte source drops its fourth byte.</summary>
    public static void Encode(Stream output, int width, int height, ReadOnlySpan<byte> pixels, int bytesPerPixel, int stride,
        CompressionLevel level = CompressionLevel.Optimal, int channels = -1)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}×{height} must be at least 1×1");
        if (bytesPerPixel is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(bytesPerPixel), bytesPerPixel, "pixels are 3 (RGB) or 4 (RGBA) bytes");
        if (channels == -1) channels = bytesPerPixel;
        if (channels is not (3 or 4) || channels > bytesPerPixel) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"a {bytesPerPixel}-byte source gives 3 or {bytesPerPixel} channels");
        long rowBytes = (long)width * bytesPerPixel;
        if (stride < rowBytes || pixels.Length < stride * (long)(height - 1) + rowBytes)
            throw new ArgumentException($"{width}×{height} pixels of {bytesPerPixel} bytes with a stride of {stride} need {stride * (long)(height - 1) + rowBytes} bytes, got {pixels.Length}", nameof(pixels));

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
