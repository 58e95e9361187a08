using Shatterbox.Engine.Assets;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading;

namespace Shatterbox.Game.Shop;

/// <summary>A shop icon drawn from a weapon's voxel model: the model seen from the side, up kept up,
/// along the thinner of its level extents (a firearm's profile, muzzle to the right), each cell the colour of the
/// first voxel on its line of sight, darker the deeper it lies, with a dark outline around the shape on a
/// transparent square. Any thread for <see cref="Render"/>; <see cref="Load"/> goes through the model
/// cache on the main thread.</summary>
public static class ItemIcon
{
    /// <summary>The side of an icon in pixels, unless asked otherwise.</summary>
    public const int DefaultSize = 96;

    private const float DeepestShade = 0.55f;
    private static readonly (byte R, byte G, byte B, byte A) outline = (24, 22, 20, 230);

    /// <summary>The icon of <paramref name="modelPath"/>'s first model, read through
    /// <paramref name="manager"/>'s model cache; null when the model cannot be loaded (the loader has
    /// logged why).</summary>
    public static Sprite? Load(VoxelManager manager, string modelPath, int size = DefaultSize)
    {
        ArgumentNullException.ThrowIfNull(manager);
        using var grid = manager.LoadAndCacheVoxFile(modelPath, 0);
        return grid is null ? null : Render(grid.ToCachedVoxelData(), size, modelPath);
    }

    /// <summary>Draws <paramref name="model"/> on a <paramref name="size"/> × <paramref name="size"/>
    /// square (at least 8) with a margin of an eighth on each side.</summary>
    /// <exception cref="ArgumentException">The model has no filled voxel.</exception>
    public static Sprite Render(CachedVoxelData model, int size = DefaultSize, string name = "Icon") =>
        Sprite.FromPng(PngEncoder.EncodeRgba(size, size, Pixels(model, size)), name);

    /// <summary>The icon's RGBA pixels, rows top to bottom.</summary>
    internal static byte[] Pixels(CachedVoxelData model, int size)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var view = View.For(model.length);
        var cells = Project(model, view, out int across, out int up);

        // Whole pixels per cell once there are two or more, so voxel edges stay even; below that rounding
        // down would leave the icon half empty.
        int room = size - 2 * Math.Max(1, size / 8);
        float scale = Math.Min((float)room / across, (float)room / up);
        if (scale >= 2f) scale = MathF.Floor(scale);
        int width = Math.Max(1, (int)(across * scale)), height = Math.Max(1, (int)(up * scale));
        int left = (size - width) / 2, top = (size - height) / 2;

        var rgba = new byte[size * size * 4];
        for (int py = 0; py < height; py++)
        {
            // Image rows run top to bottom, the model's up axis bottom to top.
            int v = up - 1 - Math.Min(up - 1, (int)(py / scale));
            for (int px = 0; px < width; px++)
            {
                int u = Math.Min(across - 1, (int)(px / scale));
                if (cells[u + v * across] is { } colour) Put(rgba, size, left + px, top + py, colour);
            }
        }
        Outline(rgba, size);
        return rgba;
    }

    /// <summary>The nearest voxel's shaded colour per picture cell (u across, v up), null where the line of
    /// sight meets nothing.</summary>
    private static (byte, byte, byte, byte)?[] Project(CachedVoxelData model, View view, out int across, out int up)
    {
        var length = model.length;
        across = view.Extent(length, view.Across);
        up = view.Extent(length, view.Up);
        int deep = view.Extent(length, view.Depth);
        var cells = new (byte, byte, byte, byte)?[across * up];
        bool any = false;
        for (int v = 0; v < up; v++)
            for (int u = 0; u < across; u++)
                for (int d = 0; d < deep; d++)
                {
                    var (x, y, z) = view.Cell(u, v, d);
                    var voxel = model.voxels[VoxelData.To1D(x, y, z, length)];
                    if (voxel.active == 0) continue;
                    var c = voxel.color < model.palette.Length ? model.palette[voxel.color] : new Color(1f, 0f, 1f);
                    float shade = 1f - (1f - DeepestShade) * d / Math.Max(1, deep - 1);
                    cells[u + v * across] = (Byte(c.r * shade), Byte(c.g * shade), Byte(c.b * shade), 255);
                    any = true;
                    break;
                }
        if (!any) throw new ArgumentException("the model has no filled voxel to draw", nameof(model));
        return cells;
    }

    /// <summary>Every transparent pixel next to a drawn one becomes the outline colour.</summary>
    private static void Outline(byte[] rgba, int size)
    {
        var drawn = new bool[size * size];
        for (int i = 0; i < drawn.Length; i++) drawn[i] = rgba[i * 4 + 3] == 255;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                if (drawn[x + y * size]) continue;
                bool edge = (x > 0 && drawn[x - 1 + y * size]) || (x < size - 1 && drawn[x + 1 + y * size])
                    || (y > 0 && drawn[x + (y - 1) * size]) || (y < size - 1 && drawn[x + (y + 1) * size]);
                if (edge) Put(rgba, size, x, y, outline);
            }
    }

    private static void Put(byte[] rgba, int size, int x, int y, (byte R, byte G, byte B, byte A) colour)
    {
        int i = (x + y * size) * 4;
        (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = colour;
    }

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    /// <summary>Which grid axis (0 x, 1 y, 2 z) runs across the picture, which up and which away from the
    /// viewer: y is up, as the model stands; of x and z the thinner is the depth.</summary>
    private readonly record struct View(int Across, int Up, int Depth)
    {
        public static View For(Int3 length)
        {
            int depth = length.x <= length.z ? 0 : 2;
            return new View(2 - depth, 1, depth);
        }

        public int Extent(Int3 length, int axis) => axis switch { 0 => length.x, 1 => length.y, _ => length.z };

        /// <summary>The grid cell at picture cell (u, v), <paramref name="d"/> cells from the viewer.</summary>
        public (int X, int Y, int Z) Cell(int u, int v, int d) =>
            (Pick(0, u, v, d), Pick(1, u, v, d), Pick(2, u, v, d));

        private int Pick(int axis, int u, int v, int d) => axis == Across ? u : axis == Up ? v : d;
    }
}
