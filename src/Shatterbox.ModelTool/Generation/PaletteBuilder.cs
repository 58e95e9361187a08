using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Generation;

/// <summary>Collects the colours of one file. Colour index k (1–255) is palette entry k − 1; the entries
/// nobody asked for keep the editor's default colours so the palette stays usable in the editor.</summary>
internal sealed class PaletteBuilder
{
    private readonly List<VoxColor> colors = [];
    private XorShift32 rng;

    public PaletteBuilder(uint seed)
    {
        rng = new XorShift32(seed);
    }

    public int Count => colors.Count;

    /// <summary>The colour index of an opaque colour; the same colour asked twice gives the same index.</summary>
    public byte Add(int rgb)
    {
        var color = new VoxColor((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 0xFF);
        int existing = colors.IndexOf(color);
        if (existing >= 0) return (byte)(existing + 1);
        if (colors.Count == VoxFile.PaletteSize - 1)
            throw new InvalidOperationException($"a palette holds at most {VoxFile.PaletteSize - 1} colours");
        colors.Add(color);
        return (byte)colors.Count;
    }

    public Paint Solid(int rgb) => Paint.Solid(Add(rgb));

    /// <summary><paramref name="count"/> variations of one colour, brightness scattered by up to
    /// ±<paramref name="spread"/> (0–1) and each channel nudged a little, for stone, brick and wood.</summary>
    public byte[] Shades(int rgb, int count, double spread)
    {
        var shades = new byte[count];
        for (int i = 0; i < count; i++)
        {
            double light = 1.0 + spread * (2.0 * rng.NextDouble() - 1.0);
            shades[i] = Add(Scale(rgb, light, ref rng));
        }
        return shades;
    }

    public VoxColor[] Build()
    {
        var palette = VoxPalette.CreateDefault();
        for (int i = 0; i < colors.Count; i++) palette[i] = colors[i];
        return palette;
    }

    private static int Scale(int rgb, double light, ref XorShift32 rng)
    {
        int r = Channel(rgb >> 16, light, ref rng);
        int g = Channel(rgb >> 8, light, ref rng);
        int b = Channel(rgb, light, ref rng);
        return r << 16 | g << 8 | b;
    }

    private static int Channel(int value, double light, ref XorShift32 rng)
    {
        double channel = (value & 0xFF) * light + (rng.Next(7) - 3);
        return Math.Clamp((int)channel, 0, 255);
    }
}
