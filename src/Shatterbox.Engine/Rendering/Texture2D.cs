using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Engine.Rendering;

/// <summary>A picture for <see cref="Material.mainTexture"/>: RGBA pixels in managed memory, row 0 at
/// the bottom, repeated across faces and sampled without smoothing (the voxel look). A render backend
/// keeps a GPU copy in the texture's GPU slot, uploads it again when <see cref="Version"/> changes
/// (after <see cref="Apply"/>) and releases it on <see cref="Destroy"/> or its own disposal. A shared
/// asset: materials and template copies point at one texture. Main thread only.</summary>
public sealed class Texture2D
{
    private readonly Color[] pixels;

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> white pixels.</summary>
    public Texture2D(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(name);
        if ((long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is more than {MaxPixels} pixels.");
        this.width = width;
        this.height = height;
        this.name = name;
        pixels = new Color[width * height];
        pixels.AsSpan().Fill(Color.White);
    }

    /// <summary>Largest texture accepted, in pixels (4096 × 4096).</summary>
    public const int MaxPixels = 4096 * 4096;

    public int width { get; }

    public int height { get; }

    public string name { get; set; }

    /// <summary>Grows with every <see cref="Apply"/>, so backends know to upload again.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The backend's GPU copy; owned and released by the backend.</summary>
    internal IDisposable? GpuResource { get; set; }

    /// <summary>Every pixel, row by row from the bottom; valid until the texture is destroyed.</summary>
    public ReadOnlySpan<Color> Pixels => pixels;

    public Color GetPixel(int x, int y) => pixels[Index(x, y)];

    /// <summary>Changes one pixel; drawing shows it after <see cref="Apply"/>.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        ThrowIfDestroyed();
        pixels[Index(x, y)] = color;
    }

    /// <summary>Replaces every pixel (exactly width × height, row by row from the bottom); drawing
    /// shows them after <see cref="Apply"/>.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        ThrowIfDestroyed();
        if (colors.Length != pixels.Length)
            throw new ArgumentException($"{colors.Length} colours given for {width}x{height} = {pixels.Length} pixels.", nameof(colors));
        colors.CopyTo(pixels);
    }

    /// <summary>Makes the pixel changes so far visible to drawing.</summary>
    public void Apply()
    {
        FrameThread.Assert("Texture2D.Apply");
        ThrowIfDestroyed();
        Version++;
    }

    /// <summary>Releases the GPU copy; the texture can no longer be changed, and materials that still
    /// point at it draw without it.</summary>
    public void Destroy()
    {
        FrameThread.Assert("Texture2D.Destroy");
        if (IsDestroyed) return;
        IsDestroyed = true;
        GpuResource?.Dispose();
        GpuResource = null;
    }

    public override string ToString() => $"{name} ({width}x{height})";

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width) throw new ArgumentOutOfRangeException(nameof(x), x, $"The texture is {width} pixels wide.");
        if ((uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(y), y, $"The texture is {height} pixels high.");
        return x + y * width;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(name, "the texture was destroyed");
    }
}
