namespace Shatterbox.Voxels.Loading.Vox;

/// <summary>The editor's built-in palette, used for files without an RGBA chunk.</summary>
public static class VoxPalette
{
    private static readonly byte[] cubeLevels = [0xFF, 0xCC, 0x99, 0x66, 0x33, 0x00];
    private static readonly byte[] rampLevels = [0xEE, 0xDD, 0xBB, 0xAA, 0x88, 0x77, 0x55, 0x44, 0x22, 0x11];

    /// <summary>A new array in RGBA-chunk layout: entry i is the colour of colour index i + 1, and the
    /// unused last entry (the empty index 0) is transparent black.</summary>
    public static VoxColor[] CreateDefault()
    {
        var palette = new VoxColor[VoxFile.PaletteSize];
        for (int index = 1; index < VoxFile.PaletteSize; index++) palette[index - 1] = DefaultColor(index);
        palette[VoxFile.PaletteSize - 1] = default;
        return palette;
    }

    // Indices 1–215 are a 6×6×6 colour cube without black, then ramps of ten in red, green, blue and grey.
    private static VoxColor DefaultColor(int index)
    {
        if (index <= 215)
        {
            int k = index - 1;
            return new VoxColor(cubeLevels[k / 36], cubeLevels[k / 6 % 6], cubeLevels[k % 6], 0xFF);
        }
        int ramp = (index - 216) / 10;
        byte level = rampLevels[(index - 216) % 10];
        return ramp switch
        {
            0 => new VoxColor(level, 0, 0, 0xFF),
            1 => new VoxColor(0, level, 0, 0xFF),
            2 => new VoxColor(0, 0, level, 0xFF),
            _ => new VoxColor(level, level, level, 0xFF),
        };
    }
}
