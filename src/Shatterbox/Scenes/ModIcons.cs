using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Voxels.Loading;

namespace Shatterbox.Scenes;

/// <summary>Pictures of the mod models for the option list: each model seen from its side (along x),
/// the nearest voxel of every column in its palette colour, lit a little by depth, on a light card so
/// dark gun metal reads against the dark list. One picture per model file, made when first asked for.</summary>
internal sealed class ModIcons(VoxelManager manager)
{
    private const int Size = 48, Margin = 3;

    private readonly Dictionary<string, Sprite?> made = [];

    /// <summary>The picture of model 0 of <paramref name="path"/>; null when the model cannot be read.</summary>
    public Sprite? For(string path)
    {
        if (made.TryGetValue(path, out var known)) return known;
        using var grid = manager.LoadAndCacheVoxFile(path, 0);
        var sprite = grid is null ? null : Draw(grid, path);
        made[path] = sprite;
        return sprite;
    }

    private static Sprite Draw(Voxels.Data.VoxelData grid, string path)
    {
        var rgba = new byte[Size * Size * 4];
        for (int i = 0; i < Size * Size; i++)
        {
            rgba[i * 4] = 196;
            rgba[i * 4 + 1] = 202;
            rgba[i * 4 + 2] = 212;
            rgba[i * 4 + 3] = 255;
        }
        var l = grid.length;
        int scale = Math.Max(1, (Size - 2 * Margin) / Math.Max(l.y, l.z));
        int left = (Size - l.z * scale) / 2, top = (Size - l.y * scale) / 2;
        var voxels = grid.voxels.AsReadOnlySpan();
        var palette = grid.palette.AsReadOnlySpan();
        for (int z = 0; z < l.z; z++)
        {
            for (int y = 0; y < l.y; y++)
            {
                for (int x = l.x - 1; x >= 0; x--)
                {
                    var v = voxels[x + (y + z * l.y) * l.x];
                    if (v.active == 0) continue;
                    var c = palette[v.color];
                    // Lift the dark metal so shapes show; nearer columns lighter.
                    float lift = 1.5f + 0.5f * x / Math.Max(1, l.x - 1);
                    Fill(rgba, left + z * scale, top + (l.y - 1 - y) * scale, scale, c.r * lift, c.g * lift, c.b * lift);
                    break;
                }
            }
        }
        return Sprite.FromPng(PngEncoder.Encode(Size, Size, rgba, channels: 4), path);
    }

    private static void Fill(byte[] rgba, int x0, int y0, int scale, float r, float g, float b)
    {
        for (int y = y0; y < y0 + scale; y++)
        {
            for (int x = x0; x < x0 + scale; x++)
            {
                int i = (x + y * Size) * 4;
                rgba[i] = (byte)Math.Clamp(r * 255f, 0f, 255f);
                rgba[i + 1] = (byte)Math.Clamp(g * 255f, 0f, 255f);
                rgba[i + 2] = (byte)Math.Clamp(b * 255f, 0f, 255f);
            }
        }
    }
}
