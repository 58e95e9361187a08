using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>The carried weapons, the rocket, the first-person arm and the range's props. A weapon lies
/// along +z with its muzzle on the far end and stands on its grip or magazine at y = 0; the game
/// places its muzzle node from the cells named in <see cref="Muzzles"/>.</summary>
internal static class WeaponModels
{
    /// <summary>Cell (x, y, z) just past each weapon's barrel end, by file name; the game's weapon
    /// table repeats these.</summary>
    public static IReadOnlyDictionary<string, (double x, double y, double z)> Muzzles { get; } = new Dictionary<string, (double, double, double)>
    {
        ["weapons/pistol"] = (2.5, 17.5, 26),
        ["weapons/rifle"] = (3, 14, 64),
        ["weapons/minigun"] = (9, 11, 64),
        ["weapons/launcher"] = (6, 10, 70),
        ["weapons/marksman"] = (3, 15, 84),
    };

    internal const int Steel = 0x2E3136, Dark = 0x1C1D20, Polymer = 0x3A3D33, Wood = 0x7A4E2A, Olive = 0x55603A;

    public static VoxScene Pistol()
    {
        var p = new PaletteBuilder(2101);
        var slide = Paint.Speckle(p.Shades(0x3C4048, 3, 0.06), 1);
        var frame = Paint.Speckle(p.Shades(Dark, 2, 0.05), 2);
        var grip = Paint.Speckle(p.Shades(0x4A3B2E, 3, 0.1), 3);
        var sight = p.Solid(0xE8E8E8);
        var c = new VoxelCanvas(5, 21, 26);
        // Grip raked back as it goes down.
        for (int y = 0; y < 12; y++)
        {
            int back = (11 - y) / 4;
            c.Fill(0, y, 2 + back, 5, y + 1, 8 + back, grip);
        }
        c.Fill(0, 11, 0, 5, 15, 24, frame);
        c.Fill(0, 15, 0, 5, 20, 26, slide);
        for (int z = 2; z < 8; z += 2) c.Clear(0, 16, z, 1, 19, z + 1);
        c.CylinderZ(2.5, 17.5, 1.1, 24, 26, null);
        // Trigger guard and trigger.
        c.Fill(1, 8, 8, 4, 9, 15, frame);
        c.Fill(1, 8, 14, 4, 11, 15, frame);
        c.Fill(2, 9, 11, 3, 11, 12, frame);
        c.Fill(2, 20, 1, 3, 21, 3, sight);
        c.Fill(2, 20, 23, 3, 21, 25, sight);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "pistol");
    }

    public static VoxScene Rifle()
    {
        var p = new PaletteBuilder(2102);
        var body = Paint.Speckle(p.Shades(Polymer, 3, 0.06), 1);
        var metal = Paint.Speckle(p.Shades(Steel, 3, 0.05), 2);
        var wood = Paint.Planks(p.Shades(Wood, 3, 0.1), 1, 2, 3);
        var c = new VoxelCanvas(6, 23, 64);
        // Stock, tapering to the receiver.
        c.Fill(1, 7, 0, 5, 18, 3, metal);
        for (int z = 3; z < 15; z++) c.Fill(1, 9 + (14 - z) / 6, z, 5, 18, z + 1, wood);
        c.Fill(0, 10, 14, 6, 19, 38, body);
        c.Fill(1, 19, 16, 5, 20, 36, metal);
        for (int y = 0; y < 10; y++) c.Fill(1, y, 18 + (9 - y) / 3, 5, y + 1, 23 + (9 - y) / 3, body);
        // A straight magazine, so the longer ones fitted to the magazine point enclose it.
        c.Fill(1, 0, 28, 5, 10, 34, metal);
        c.Repaint(1, 0, 28, 5, 1, 34, Paint.Speckle(p.Shades(Dark, 2, 0.05), 4));
        c.CylinderZ(3, 14, 3.2, 38, 54, wood);
        c.CylinderZ(3, 14, 1.4, 54, 64, metal);
        c.CylinderZ(3, 14, 0.6, 62, 64, null);
        c.Fill(2, 17, 50, 4, 22, 52, metal);
        c.Fill(2, 20, 17, 4, 23, 20, metal);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "rifle");
    }

    /// <summary>The body without its barrels; the barrel cluster is model 1 of the file, so it can spin.</summary>
    public static VoxScene Minigun()
    {
        var p = new PaletteBuilder(2103);
        var housing = Paint.Speckle(p.Shades(0x4B4F55, 3, 0.06), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.05), 2);
        var ammo = Paint.Speckle(p.Shades(Olive, 3, 0.08), 3);
        var brass = p.Solid(0xC9A23A);
        var metal = Paint.Speckle(p.Shades(Steel, 3, 0.05), 4);

        var body = new VoxelCanvas(18, 21, 24);
        body.Fill(4, 0, 2, 14, 5, 14, ammo);
        body.Fill(5, 4, 3, 13, 5, 13, brass);
        body.Fill(2, 5, 0, 16, 18, 16, housing);
        body.CylinderZ(9, 11, 6.5, 16, 24, dark);
        body.Fill(7, 18, 4, 11, 19, 6, dark);
        body.Fill(7, 18, 10, 11, 19, 12, dark);
        body.Fill(7, 19, 4, 11, 21, 12, dark);
        body.ClearUnsupported();

        var barrels = new VoxelCanvas(14, 14, 42);
        barrels.CylinderZ(7, 7, 2, 0, 38, metal);
        for (int k = 0; k < 6; k++)
        {
            double angle = k * Math.PI / 3;
            double bx = 7 + 4.4 * Math.Cos(angle), by = 7 + 4.4 * Math.Sin(angle);
            barrels.CylinderZ(bx, by, 1.5, 0, 42, metal);
            barrels.CylinderZ(bx, by, 0.6, 38, 42, null);
        }
        barrels.CylinderZ(7, 7, 7, 14, 16, dark);
        barrels.CylinderZ(7, 7, 7, 34, 36, dark);
        barrels.ClearUnsupported();

        var scene = Scenes.Row(p, [body, barrels], [0, 1], ["minigun", "minigun_barrels"]);
        return scene;
    }

    public static VoxScene Launcher()
    {
        var p = new PaletteBuilder(2104);
        var tube = Paint.Speckle(p.Shades(Olive, 3, 0.07), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.05), 2);
        var band = p.Solid(0xC8A640);
        var c = new VoxelCanvas(12, 19, 70);
        c.Fill(4, 0, 24, 8, 6, 29, dark);
        c.Fill(4, 0, 40, 8, 6, 44, dark);
        c.CylinderZ(6, 10, 5.5, 0, 70, tube, 3.6);
        c.CylinderZ(6, 10, 6.2, 0, 4, dark, 3.6);
        c.CylinderZ(6, 10, 6.2, 64, 70, dark, 3.6);
        c.CylinderZ(6, 10, 5.7, 56, 58, Paint.Solid(band.At(0, 0, 0)), 3.6);
        c.Fill(5, 15, 30, 7, 18, 38, dark);
        c.Fill(4, 18, 30, 8, 19, 33, dark);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "launcher");
    }

    /// <summary>The rocket that shows in the launcher's mouth while it is loaded, and flies when fired.</summary>
    public static VoxScene Rocket()
    {
        var p = new PaletteBuilder(2105);
        var body = Paint.Speckle(p.Shades(0x6B7356, 2, 0.05), 1);
        var head = Paint.Speckle(p.Shades(0x8E2F2A, 2, 0.06), 2);
        var fin = p.Solid(0x2A2B2E);
        var c = new VoxelCanvas(11, 11, 24);
        c.Fill(5, 0, 0, 6, 11, 5, fin);
        c.Fill(0, 5, 0, 11, 6, 5, fin);
        c.CylinderZ(5.5, 5.5, 3.3, 0, 14, body);
        for (int z = 14; z < 24; z++) c.CylinderZ(5.5, 5.5, 3.3 * (24 - z) / 10.0 + 0.4, z, z + 1, head);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "rocket");
    }

    /// <summary>The body; the stock scope is model 1 of the file, placed on the body's top at cell
    /// (0, 18, 24).</summary>
    public static VoxScene Marksman()
    {
        var p = new PaletteBuilder(2106);
        var wood = Paint.Planks(p.Shades(0x5E3B1E, 3, 0.1), 1, 2, 1);
        var metal = Paint.Speckle(p.Shades(Steel, 3, 0.05), 2);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.05), 3);
        var lens = p.Solid(0x4FA3FF);
        var laser = p.Solid(0xFF2A2A);
        var c = new VoxelCanvas(6, 27, 84);
        for (int z = 0; z < 20; z++) c.Fill(1, 6 + z / 5, z, 5, 17, z + 1, wood);
        c.Fill(1, 3, 0, 5, 17, 2, dark);
        for (int y = 0; y < 10; y++) c.Fill(1, y, 22 + (9 - y) / 3, 5, y + 1, 27 + (9 - y) / 3, wood);
        c.Fill(0, 10, 20, 6, 18, 44, metal);
        c.Fill(1, 4, 30, 5, 10, 36, dark);
        c.Fill(1, 10, 44, 5, 17, 62, wood);
        c.CylinderZ(3, 15, 1.3, 62, 84, metal);
        c.CylinderZ(3, 15, 0.6, 82, 84, null);
        // Laser module under the fore-end, its red eye facing forward.
        c.Fill(1, 6, 50, 5, 10, 60, dark);
        c.Fill(2, 7, 59, 4, 9, 60, laser);
        c.ClearUnsupported();

        // The stock scope on two rings is a model of its own, so a fitted sight can take its place.
        var scope = new VoxelCanvas(6, 9, 24);
        scope.Fill(2, 0, 3, 4, 3, 5, dark);
        scope.Fill(2, 0, 15, 4, 3, 17, dark);
        scope.CylinderZ(3, 5.5, 2.8, 0, 24, dark);
        scope.CylinderZ(3, 5.5, 1.6, 23, 24, Paint.Solid(lens.At(0, 0, 0)));
        scope.ClearUnsupported();
        return Scenes.Row(p, [c, scope], [0, 1], ["marksman", "marksman_scope"]);
    }

    /// <summary>A gloved forearm: the player's hand in first person.</summary>
    public static VoxScene Arm()
    {
        var p = new PaletteBuilder(2107);
        var sleeve = Paint.Speckle(p.Shades(0x3E4A5C, 3, 0.08), 1);
        var cuff = p.Solid(0x2B3340);
        var glove = Paint.Speckle(p.Shades(0x2A2420, 2, 0.08), 2);
        var c = new VoxelCanvas(10, 10, 30);
        c.CylinderZ(5, 5, 4.9, 0, 18, sleeve);
        c.CylinderZ(5, 5, 5, 18, 20, cuff);
        c.CylinderZ(5, 5, 4.2, 20, 26, glove);
        c.Fill(1, 2, 26, 9, 8, 30, glove);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "arm");
    }

    public static VoxScene AmmoBox()
    {
        var p = new PaletteBuilder(2108);
        var crate = Paint.Speckle(p.Shades(Olive, 3, 0.08), 1);
        var band = p.Solid(0xE0B43A);
        var latch = p.Solid(0x2A2B2E);
        var c = new VoxelCanvas(24, 14, 16);
        c.Fill(0, 0, 0, 24, 12, 16, crate);
        c.Repaint(0, 5, 0, 24, 7, 16, band);
        c.Fill(10, 12, 6, 14, 14, 10, latch);
        c.Fill(2, 9, 0, 4, 11, 1, latch);
        c.Fill(20, 9, 0, 22, 11, 1, latch);
        return Scenes.Single(p, c, "ammo_box");
    }

    /// <summary>A straw target dummy on a post, a red ring on its chest.</summary>
    public static VoxScene Dummy()
    {
        var p = new PaletteBuilder(2109);
        var straw = Paint.Speckle(p.Shades(0xD8B86A, 4, 0.1), 1);
        var wood = Paint.Planks(p.Shades(0x6B4423, 3, 0.1), 0, 2, 2);
        var red = p.Solid(0xC62828);
        var white = p.Solid(0xF5F5F5);
        var c = new VoxelCanvas(26, 64, 12);
        c.Fill(7, 0, 2, 19, 2, 10, wood);
        c.Fill(11, 2, 4, 15, 26, 8, wood);
        c.Fill(5, 26, 2, 21, 50, 10, straw);
        c.Fill(0, 42, 4, 26, 47, 8, straw);
        c.Ellipsoid(13, 56, 6, 5.5, 6.5, 5, straw);
        c.Fill(11, 50, 4, 15, 52, 8, straw);
        c.CylinderZ(13, 38, 5, 0, 2, red);
        c.CylinderZ(13, 38, 3.2, 0, 2, white);
        c.CylinderZ(13, 38, 1.5, 0, 2, red);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "dummy");
    }
}
