using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>What the player throws: the axe, the round bomb and the sticky charge. Each stands at y = 0
/// on the end that meets the ground or the surface it sticks to.</summary>
internal static class ThrowableModels
{
    /// <summary>A throwing axe standing on its handle's knob: the wooden handle up the y axis through the
    /// steel head's eye, the blade reaching forward (+z) to a bright edge, a short poll behind.</summary>
    public static VoxScene Axe()
    {
        var p = new PaletteBuilder(3201);
        var wood = Paint.Planks(p.Shades(0x8B5A2B, 3, 0.08), 1, 3, 22);
        var grip = Paint.Bands(Paint.Solid(p.Add(0x3A2A1E)), Paint.Solid(p.Add(0x4A3626)), 2);
        var steel = Paint.Speckle(p.Shades(0x6A7078, 3, 0.05), 23);
        var edge = p.Solid(0xD8DEE6);
        var c = new VoxelCanvas(5, 44, 24);
        const double hx = 2.5, hz = 7.5;

        c.CylinderY(hx, hz, 2.2, 0, 2, grip);
        c.CylinderY(hx, hz, 1.6, 2, 14, grip);
        c.CylinderY(hx, hz, 1.6, 14, 42, wood);
        // The head: eye round the handle, a poll behind, the blade flaring up and down as it goes forward.
        c.Fill(0, 31, 4, 5, 41, 11, steel);
        c.Fill(1, 33, 1, 4, 39, 4, steel);
        for (int z = 11; z < 24; z++)
        {
            int flare = (z - 11) * (z - 11) / 20;
            int half = z < 18 ? 1 : 0;
            var paint = z >= 22 ? edge : steel;
            c.Fill(2 - half, 33 - flare, z, 3 + half, 39 + flare, z + 1, paint);
        }
        c.ClearUnsupported();
        return Scenes.Single(p, c, "axe");
    }

    /// <summary>A round black bomb with a brass cap and a short fuse whose tip glows.</summary>
    public static VoxScene Bomb()
    {
        var p = new PaletteBuilder(3202);
        var iron = Paint.Speckle(p.Shades(0x26282B, 4, 0.1), 24);
        var brass = Paint.Speckle(p.Shades(0x9C8446, 2, 0.06), 25);
        var fuse = Paint.Bands(Paint.Solid(p.Add(0xC8B48A)), Paint.Solid(p.Add(0x9A8660)), 1);
        var glow = p.Solid(0xFF9A2A);
        var spark = p.Solid(0xFFE36A);
        var c = new VoxelCanvas(22, 28, 22);

        c.Ellipsoid(11, 10.5, 11, 10.5, 10.5, 10.5, iron);
        c.Fill(10, 0, 10, 12, 1, 12, iron);
        c.CylinderY(11, 11, 3.6, 19, 23, brass);
        c.CylinderY(11, 11, 2.4, 23, 24, brass);
        // The fuse rises and bends over.
        c.Fill(10, 24, 10, 12, 26, 12, fuse);
        c.Fill(11, 26, 11, 13, 27, 13, fuse);
        c.Fill(12, 26, 12, 14, 27, 14, glow);
        c.Set(13, 27, 13, spark);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "bomb");
    }

    /// <summary>A sticky charge: a block of putty wrapped in olive tape, sitting on a pad of green glue
    /// that spills over its edges, with a detonator, its red light and two wires on top.</summary>
    public static VoxScene StickyBomb()
    {
        var p = new PaletteBuilder(3203);
        var glue = Paint.Speckle(p.Shades(0x5BC236, 3, 0.1), 26);
        var putty = Paint.Speckle(p.Shades(0xD8D2B8, 3, 0.05), 27);
        var tape = Paint.Speckle(p.Shades(0x4B5320, 2, 0.06), 28);
        var box = Paint.Speckle(p.Shades(0x23252A, 2, 0.05), 29);
        var light = p.Solid(0xFF2020);
        var red = p.Solid(0xC0302A);
        var blue = p.Solid(0x2A5BC0);
        var c = new VoxelCanvas(24, 12, 18);

        // The glue pad, its rim uneven where it oozed out.
        c.FillWhere(0, 0, 0, 24, 2, 18, static (x, y, z) =>
        {
            int rim = Math.Min(Math.Min(x, 23 - x), Math.Min(z, 17 - z));
            return rim >= 1 || (y == 0 && (x * 7 + z * 3) % 5 < 2);
        }, glue);
        c.Fill(2, 2, 2, 22, 8, 16, putty);
        c.Repaint(6, 2, 2, 8, 8, 16, tape);
        c.Repaint(16, 2, 2, 18, 8, 16, tape);
        c.Fill(9, 8, 6, 15, 11, 12, box);
        c.Set(14, 11, 9, light);
        c.Fill(9, 8, 12, 10, 9, 15, red);
        c.Fill(14, 8, 12, 15, 9, 15, blue);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "sticky_bomb");
    }
}
