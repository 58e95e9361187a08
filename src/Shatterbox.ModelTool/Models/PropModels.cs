using Shatterbox.Engine.Mathematics;
using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>Small things to knock over: plank crates (several in one file, one model placed twice), a
/// hooped barrel, a lamp post and a test cube for the demo.</summary>
internal static class PropModels
{
    /// <summary>Three crates in one scene graph: model order cube crate, long crate, cube crate again.</summary>
    public static VoxScene Crates()
    {
        var palette = new PaletteBuilder(1801);
        var square = Crate(palette, 24, 24, 24, 0xB7894F, 0x7A5530, 1);
        var longCrate = Crate(palette, 36, 24, 24, 0x9C7A4A, 0x5E4328, 2);
        var scene = Scenes.Row(palette, [square, longCrate], [0, 1, 0], ["crate", "crate_long", "crate"]);
        // Stack the second cube crate on the long one rather than beside it.
        var instances = scene.Instances.ToArray();
        var under = instances[1].Translation;
        instances[2] = instances[2] with { Translation = new Int3(under.x, under.y + 24, under.z) };
        return new VoxScene(scene.Palette, scene.Models, instances);
    }

    public static VoxScene Barrel()
    {
        var palette = new PaletteBuilder(1802);
        var staves = Paint.Planks(palette.Shades(0x8B5A2B, 5, 0.12), 0, 2, 1);
        var lid = Paint.Planks(palette.Shades(0x9C6B3A, 3, 0.08), 2, 3, 2);
        var hoop = Paint.Speckle([palette.Add(0x3B3C40), palette.Add(0x4A4B50)], 3);
        var c = new VoxelCanvas(20, 26, 20);
        for (int y = 0; y < 26; y++)
        {
            double t = (y + 0.5 - 13) / 13;
            double radius = 8.2 + 1.8 * (1 - t * t);
            c.CylinderY(10, 10, radius, y, y + 1, IsHoop(y) ? hoop : staves, radius - 2);
        }
        c.CylinderY(10, 10, 8.4, 0, 1, lid);
        c.CylinderY(10, 10, 7.4, 24, 25, lid);
        c.CylinderY(10, 10, 1.2, 25, 26, null);
        return Scenes.Single(palette, c, "barrel");
    }

    public static VoxScene LampPost()
    {
        var palette = new PaletteBuilder(1803);
        var iron = Paint.Speckle([palette.Add(0x22332B), palette.Add(0x2A3C33)], 1);
        var light = palette.Solid(0xFFE49A);
        var stone = Paint.Speckle(palette.Shades(0x8A877F, 3, 0.08), 2);
        var c = new VoxelCanvas(14, 64, 14);
        c.Fill(2, 0, 2, 12, 2, 12, stone);
        c.Fill(3, 2, 3, 11, 6, 11, iron);
        c.Fill(4, 6, 4, 10, 9, 10, iron);
        c.CylinderY(7, 7, 1.6, 9, 52, iron);
        c.CylinderY(7, 7, 2.4, 20, 22, iron);
        c.CylinderY(7, 7, 2.4, 50, 52, iron);
        // Lantern: glass panes between four corner posts, a roof and a finial.
        c.Fill(3, 52, 3, 11, 53, 11, iron);
        c.Fill(4, 53, 4, 10, 60, 10, light);
        foreach (var (x, z) in new[] { (3, 3), (10, 3), (3, 10), (10, 10) }) c.Fill(x, 53, z, x + 1, 60, z + 1, iron);
        for (int y = 60, inset = 2; y < 63; y++, inset++) c.Fill(inset, y, inset, 14 - inset, y + 1, 14 - inset, iron);
        c.Fill(6, 63, 6, 8, 64, 8, iron);
        return Scenes.Single(palette, c, "lamp_post");
    }

    /// <summary>A 32-cell cube of eight coloured 16-cell blocks: easy to see what was knocked off.</summary>
    public static VoxScene Cube()
    {
        var palette = new PaletteBuilder(1804);
        int[] colors = [0xD64541, 0xF2A33A, 0xF4D35E, 0x5CB85C, 0x3FA7D6, 0x3F51B5, 0x9B59B6, 0xECEFF1];
        var c = new VoxelCanvas(32, 32, 32);
        for (int i = 0; i < 8; i++)
        {
            int x = (i & 1) * 16, y = (i >> 1 & 1) * 16, z = (i >> 2) * 16;
            c.Fill(x, y, z, x + 16, y + 16, z + 16, Paint.Speckle(palette.Shades(colors[i], 3, 0.05), (uint)i + 1));
        }
        return Scenes.Single(palette, c, "cube");
    }

    private static bool IsHoop(int y) => y is 2 or 3 or 9 or 16 or 22 or 23;

    /// <summary>A hollow crate: planked panels 2 cells thick, a darker frame along every edge and a diagonal
    /// brace on each side.</summary>
    private static VoxelCanvas Crate(PaletteBuilder palette, int sx, int sy, int sz, int board, int frame, uint seed)
    {
        var boards = Paint.Planks(palette.Shades(board, 5, 0.1), 1, 3, seed);
        var frames = Paint.Speckle(palette.Shades(frame, 3, 0.06), seed + 10);
        var nails = palette.Solid(0x55585C);
        var c = new VoxelCanvas(sx, sy, sz);
        c.Fill(0, 0, 0, sx, sy, sz, boards);
        c.Clear(2, 2, 2, sx - 2, sy - 2, sz - 2);
        const int w = 3;
        c.FillWhere(0, 0, 0, sx, sy, sz, (x, y, z) =>
            (x < w || x >= sx - w ? 1 : 0) + (y < w || y >= sy - w ? 1 : 0) + (z < w || z >= sz - w ? 1 : 0) >= 2 && c.Get(x, y, z) != 0, frames);
        // Diagonal braces on the four side panels.
        c.FillWhere(0, 0, 0, sx, sy, sz, (x, y, z) =>
            (z == 0 || z == sz - 1) && Math.Abs(x * (sy - 1) - y * (sx - 1)) <= sx + 1 || (x == 0 || x == sx - 1) && Math.Abs(z - y) <= 1, frames);
        foreach (var (x, y) in new[] { (1, 1), (sx - 2, 1), (1, sy - 2), (sx - 2, sy - 2) })
        {
            c.Set(x, y, 0, nails);
            c.Set(x, y, sz - 1, nails);
        }
        return c;
    }
}
