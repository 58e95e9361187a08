using System.Buffers.Binary;
using Shatterbox.Engine.UI.Events;

namespace Shatterbox.Engine.UI.Widgets;

/// <summary>A picture for <see cref="Image"/>, kept as its PNG bytes; the renderer decodes and uploads it
/// on first draw and owns the GPU copy. The size comes from the PNG header, so it is known headless.
/// Immutable; shared freely (template copies share it).</summary>
public sealed class Sprite
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly byte[] png;

    private Sprite(byte[] png, int width, int height, string name)
    {
        this.png = png;
        this.width = width;
        this.height = height;
        this.name = name;
    }

    public int width { get; }

    public int height { get; }

    public string name { get; }

    internal byte[] PngBytes => png;

    /// <summary>A sprite from the bytes of a PNG file (copied). Throws <see cref="FormatException"/> when the
    /// bytes do not start with a PNG signature and header chunk or the size is 0.</summary>
    public static Sprite FromPng(ReadOnlySpan<byte> pngBytes, string name = "Sprite")
    {
        ArgumentNullException.ThrowIfNull(name);
        if (pngBytes.Length < 24 || !pngBytes[..8].SequenceEqual(Signature) || !pngBytes.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new FormatException($"'{name}' is not a PNG image (signature or header chunk missing).");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(pngBytes.Slice(16, 4));
        uint h = BinaryPrimitives.ReadUInt32BigEndian(pngBytes.Slice(20, 4));
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
            throw new FormatException($"'{name}' has an invalid image size {w}x{h}.");
        return new Sprite(pngBytes.ToArray(), (int)w, (int)h, name);
    }

    /// <summary>Reads a PNG file.</summary>
    public static Sprite Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }

    public override string ToString() => $"{name} ({width}x{height})";
}
