using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>The levels' hand-held firearms, one model per file. Each lies along +z with its muzzle on the
/// far end and stands on its grip, magazine or base at y = 0; the game places the muzzle node from the
/// cells named in <see cref="Muzzles"/>.</summary>
internal static class ToolModels
{
    /// <summary>Cell (x, y, z) just past each firearm's muzzle, by file name; the game's tool table
    /// repeats these.</summary>
    public static IReadOnlyDictionary<string, (double x, double y, double z)> Muzzles { get; } = new Dictionary<string, (double, double, double)>
    {
        ["tools/m4"] = (3.5, 16.5, 62),
        ["tools/ak74"] = (3.5, 16.5, 66),
        ["tools/p90"] = (4.5, 10.5, 42),
        ["tools/minigun"] = (9, 13, 62),
        ["tools/mortar"] = (6, 11, 46),
        ["tools/granade_launcher"] = (7, 16, 48),
        ["tools/rpg"] = (6, 10, 96),
    };

    private const int Black = 0x1E1F22, Gunmetal = 0x34373D, Steel = 0x4A4E55, Olive = 0x4F5A33;

    /// <summary>A carbine in black: sliding stock on a buffer tube, flat top with a rail and a rear sight,
    /// straight magazine, ribbed round handguard, triangular front sight and a slotted flash hider.</summary>
    public static VoxScene M4()
    {
        var p = new PaletteBuilder(3101);
        var polymer = Paint.Speckle(p.Shades(Black, 3, 0.06), 1);
        var metal = Paint.Speckle(p.Shades(0x4A4F57, 3, 0.05), 2);
        var rail = p.Solid(0x15161A);
        var rubber = p.Solid(0x101012);
        var c = new VoxelCanvas(7, 24, 62);
        const double cx = 3.5, cy = 16.5;

        // Sliding stock: a slim piece whose underside rises toward the buffer tube.
        c.Fill(1, 8, 0, 6, 20, 2, rubber);
        c.FillWhere(2, 9, 2, 5, 20, 13, static (_, y, z) => y >= 9 + (z - 2) * 5 / 10, polymer);
        c.CylinderZ(cx, cy, 1.8, 12, 22, metal);
        c.Fill(1, 11, 20, 6, 16, 38, polymer);
        c.Fill(1, 16, 20, 6, 20, 38, metal);
        // Picatinny rail along the flat top, slotted, with the rear sight block at its back.
        c.Fill(2, 20, 20, 5, 21, 52, rail);
        for (int z = 21; z < 52; z += 2) c.Clear(2, 20, z, 5, 21, z + 1);
        c.Fill(2, 21, 21, 5, 23, 24, rail);
        // Pistol grip raked back.
        for (int y = 2; y < 11; y++)
        {
            int back = (10 - y) / 3;
            c.Fill(2, y, 23 - back, 5, y + 1, 27 - back, polymer);
        }
        c.Fill(2, 8, 27, 5, 9, 34, metal);
        c.Fill(2, 8, 33, 5, 11, 34, metal);
        c.Fill(3, 9, 29, 4, 11, 30, metal);
        // Straight magazine, a little forward at its foot.
        for (int y = 0; y < 11; y++)
        {
            int lean = (10 - y) * (10 - y) / 40;
            c.Fill(2, y, 31 + lean, 5, y + 1, 36 + lean, metal);
        }
        // Ribbed handguard round the barrel.
        c.CylinderZ(cx, cy, 3.1, 38, 52, polymer);
        for (int z = 39; z < 51; z += 3) c.CylinderZ(cx, cy, 3.1, z, z + 1, rail, 2.2);
        // Triangular front sight post standing on the gas block.
        c.Fill(2, 14, 52, 5, 20, 54, metal);
        c.FillWhere(3, 20, 52, 4, 24, 54, static (_, y, z) => y < 24 - (z - 52), metal);
        c.CylinderZ(cx, cy, 1.1, 52, 58, metal);
        c.CylinderZ(cx, cy, 1.6, 58, 62, rail);
        c.CylinderZ(cx, cy, 0.6, 58, 62, null);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "m4");
    }

    /// <summary>An assault rifle with reddish laminated wood: stock that drops to its butt, wooden grip and
    /// fore-end, a gas tube cover, a deeply curved plum magazine and a chunky muzzle brake.</summary>
    public static VoxScene Ak74()
    {
        var p = new PaletteBuilder(3102);
        var wood = Paint.Planks(p.Shades(0x8A3E1E, 3, 0.08), 1, 2, 4);
        var steel = Paint.Speckle(p.Shades(0x2B2D31, 3, 0.05), 5);
        var plum = Paint.Speckle(p.Shades(0x6B2A2E, 2, 0.06), 6);
        var c = new VoxelCanvas(7, 26, 66);
        const double cx = 3.5, cy = 16.5;

        // The stock drops from the receiver to a tall butt.
        for (int z = 1; z < 19; z++)
        {
            int bottom = 5 + z * 7 / 18, top = 15 + z * 4 / 18;
            c.Fill(1, bottom, z, 6, top, z + 1, wood);
        }
        c.Fill(1, 5, 0, 6, 15, 1, steel);
        c.Fill(1, 11, 18, 6, 20, 42, steel);
        c.Fill(2, 20, 19, 5, 21, 41, steel);
        for (int y = 2; y < 11; y++)
        {
            int back = (10 - y) / 2;
            c.Fill(2, y, 22 - back, 5, y + 1, 26 - back, wood);
        }
        c.Fill(2, 9, 26, 5, 10, 31, steel);
        c.Fill(2, 9, 30, 5, 11, 31, steel);
        // Curved magazine sweeping well forward.
        for (int y = 0; y < 11; y++)
        {
            int lean = (11 - y) * (11 - y) / 15;
            c.Fill(2, y, 31 + lean, 5, y + 1, 36 + lean, plum);
        }
        c.Fill(1, 12, 42, 6, 16, 54, wood);
        c.CylinderZ(cx, cy, 1.2, 42, 60, steel);
        c.Fill(2, 18, 42, 5, 21, 52, wood);
        c.Fill(2, 16, 52, 5, 21, 55, steel);
        c.Fill(3, 18, 57, 4, 24, 59, steel);
        c.Fill(2, 16, 57, 5, 18, 59, steel);
        c.Fill(3, 21, 30, 4, 23, 33, steel);
        // Muzzle brake with side ports.
        c.CylinderZ(cx, cy, 1.8, 60, 66, steel);
        c.CylinderZ(cx, cy, 0.6, 60, 66, null);
        c.Clear(0, 16, 62, 7, 17, 64);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "ak74");
    }

    /// <summary>A compact bullpup in desert tan: rounded body with the thumbhole and the front loop cut
    /// through it, the see-through magazine lying on top with its rounds showing, a small optic and a
    /// short barrel.</summary>
    public static VoxScene P90()
    {
        var p = new PaletteBuilder(3103);
        var body = Paint.Speckle(p.Shades(0x8C7F5C, 3, 0.05), 7);
        var grip = Paint.Speckle(p.Shades(Black, 2, 0.05), 8);
        var smoke = Paint.Bands(Paint.Solid(p.Add(0x8FA6B3)), Paint.Solid(p.Add(0xC9A23A)), 1);
        var optic = p.Solid(0x202226);
        var lens = p.Solid(0x5FB7FF);
        var c = new VoxelCanvas(9, 20, 42);
        const double cx = 4.5, cy = 10.5;

        // The body: a rounded butt at the back, a nose that slopes down to the barrel in front.
        c.FillWhere(0, 2, 0, 9, 14, 34, static (_, y, z) => z >= 3 || y < 13 - (3 - z) * 2, body);
        c.FillWhere(0, 2, 30, 9, 14, 36, static (_, y, z) => y < Math.Max(12, 14 - (z - 30) * 2), body);
        foreach (int x in new[] { 0, 8 })
        {
            c.Clear(x, 2, 0, x + 1, 3, 36);
            c.Clear(x, 13, 0, x + 1, 14, 36);
        }
        c.Fill(1, 0, 4, 8, 2, 32, grip);
        // Thumbhole behind the trigger and the loop in front of it, through the whole width.
        c.Clear(0, 1, 8, 9, 7, 14);
        c.Fill(2, 0, 8, 7, 1, 14, grip);
        c.Clear(0, 1, 19, 9, 7, 28);
        c.Fill(2, 0, 19, 7, 1, 28, grip);
        c.Fill(3, 1, 15, 6, 7, 18, grip);
        // The magazine on top, its rounds lying across it.
        c.Fill(2, 14, 6, 7, 17, 33, smoke);
        c.Fill(3, 17, 17, 6, 20, 24, optic);
        c.Fill(4, 18, 24, 5, 19, 25, lens);
        c.CylinderZ(cx, cy, 1.3, 36, 39, optic);
        c.CylinderZ(cx, cy, 1.7, 39, 42, optic);
        c.CylinderZ(cx, cy, 0.6, 38, 42, null);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "p90");
    }

    /// <summary>A six-barrelled rotary gun in one piece: the motor housing with spade grips and a carry
    /// handle, the olive ammunition box underneath with its brass feed chute, and the barrel cluster held
    /// by two clamps.</summary>
    public static VoxScene Minigun()
    {
        var p = new PaletteBuilder(3104);
        var housing = Paint.Speckle(p.Shades(0x5A5F66, 3, 0.05), 9);
        var dark = Paint.Speckle(p.Shades(Black, 2, 0.05), 10);
        var ammo = Paint.Speckle(p.Shades(Olive, 3, 0.07), 11);
        var brass = Paint.Bands(Paint.Solid(p.Add(0xC9A23A)), Paint.Solid(p.Add(0x8C6E22)), 1);
        var metal = Paint.Speckle(p.Shades(Steel, 3, 0.05), 12);
        var c = new VoxelCanvas(18, 24, 62);
        const double cx = 9, cy = 13;

        c.Fill(3, 0, 4, 15, 7, 18, ammo);
        c.Fill(3, 5, 4, 15, 6, 18, Paint.Solid(p.Add(0xE0B43A)));
        c.Fill(7, 7, 9, 11, 9, 15, brass);
        c.CylinderZ(cx, cy, 6.2, 2, 22, housing);
        c.CylinderZ(cx, cy, 6.6, 20, 22, dark);
        // Spade grips at the back.
        c.Fill(1, 9, 0, 3, 17, 2, dark);
        c.Fill(15, 9, 0, 17, 17, 2, dark);
        c.Fill(1, 12, 2, 17, 14, 4, dark);
        // Carry handle.
        c.Fill(8, 18, 6, 10, 23, 8, dark);
        c.Fill(8, 18, 15, 10, 23, 17, dark);
        c.Fill(8, 22, 6, 10, 24, 17, dark);
        c.CylinderZ(cx, cy, 1.8, 22, 58, metal);
        for (int k = 0; k < 6; k++)
        {
            double angle = k * Math.PI / 3 + Math.PI / 6;
            double bx = cx + 4 * Math.Cos(angle), by = cy + 4 * Math.Sin(angle);
            c.CylinderZ(bx, by, 1.4, 22, 62, metal);
            c.CylinderZ(bx, by, 0.6, 58, 62, null);
        }
        c.CylinderZ(cx, cy, 6, 34, 36, dark);
        c.CylinderZ(cx, cy, 6, 52, 54, dark);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "minigun");
    }

    /// <summary>A hand-held commando mortar in olive drab: a fat tube on a black base plate, a trigger
    /// housing underneath, a carry handle and yellow rings near the mouth.</summary>
    public static VoxScene Mortar()
    {
        var p = new PaletteBuilder(3105);
        var tube = Paint.Speckle(p.Shades(0x56613A, 3, 0.06), 13);
        var dark = Paint.Speckle(p.Shades(Black, 2, 0.05), 14);
        var band = Paint.Solid(p.Add(0xD4B33C));
        var c = new VoxelCanvas(12, 18, 46);
        const double cx = 6, cy = 11;

        // Square base plate with a round boss where the tube seats.
        c.Fill(0, 5, 0, 12, 17, 2, dark);
        c.CylinderZ(cx, cy, 5.2, 2, 5, dark);
        c.CylinderZ(cx, cy, 4.6, 5, 46, tube);
        // The bipod folded along the tube's underside.
        c.Fill(2, 5, 5, 3, 7, 30, dark);
        c.Fill(9, 5, 5, 10, 7, 30, dark);
        c.CylinderZ(cx, cy, 5.1, 42, 46, dark);
        c.CylinderZ(cx, cy, 4.8, 37, 39, band);
        c.CylinderZ(cx, cy, 3.2, 30, 46, null);
        // Trigger housing and grip below the tube.
        c.Fill(4, 0, 8, 8, 7, 16, dark);
        c.Fill(5, 2, 16, 7, 7, 18, dark);
        // Carry handle on top, and the sight's level.
        c.Fill(5, 15, 14, 7, 18, 16, dark);
        c.Fill(5, 15, 26, 7, 18, 28, dark);
        c.Fill(5, 17, 14, 7, 18, 28, dark);
        c.Fill(8, 13, 20, 10, 15, 24, Paint.Solid(p.Add(0x8CD0E8)));
        c.ClearUnsupported();
        return Scenes.Single(p, c, "mortar");
    }

    /// <summary>A revolver grenade launcher: a six-chamber drum under a short wide barrel, a skeleton
    /// stock, pistol grip and a vertical fore-grip, a ring sight on top.</summary>
    public static VoxScene GranadeLauncher()
    {
        var p = new PaletteBuilder(3106);
        var frame = Paint.Speckle(p.Shades(0x2A2C30, 3, 0.05), 15);
        var drum = Paint.Speckle(p.Shades(0x6E6650, 3, 0.06), 16);
        var grip = Paint.Speckle(p.Shades(Black, 2, 0.05), 17);
        var shell = Paint.Solid(p.Add(0xB08D3A));
        var c = new VoxelCanvas(14, 24, 50);
        const double bx = 7, by = 16, dx = 7, dy = 11.5;

        // Skeleton stock: butt, top and bottom bars.
        c.Fill(4, 7, 0, 10, 19, 2, grip);
        c.Fill(5, 16, 2, 9, 18, 9, frame);
        c.Fill(5, 7, 2, 9, 9, 9, frame);
        c.Fill(3, 7, 8, 11, 20, 16, frame);
        for (int y = 1; y < 8; y++)
        {
            int back = (7 - y) / 2;
            c.Fill(5, y, 10 - back, 9, y + 1, 14 - back, grip);
        }
        c.Fill(5, 0, 6, 9, 1, 11, grip);
        // The drum and its chambers, the rounds' brass at the back of each.
        c.CylinderZ(dx, dy, 6.5, 16, 30, drum);
        for (int k = 0; k < 6; k++)
        {
            double angle = k * Math.PI / 3 + Math.PI / 2;
            double hx = dx + 4 * Math.Cos(angle), hy = dy + 4 * Math.Sin(angle);
            c.CylinderZ(hx, hy, 1.4, 29, 30, null);
            c.CylinderZ(hx, hy, 1.4, 16, 17, shell);
        }
        c.Fill(6, 18, 14, 8, 20, 36, frame);
        c.CylinderZ(bx, by, 2.8, 30, 48, frame);
        c.CylinderZ(bx, by, 1.8, 40, 48, null);
        // Fore-grip under the barrel, down to the ground.
        c.Fill(5, 0, 34, 9, 14, 38, grip);
        c.Fill(5, 18, 24, 9, 23, 26, frame);
        c.Fill(5, 18, 28, 9, 23, 30, frame);
        c.Fill(5, 22, 24, 9, 23, 30, frame);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "granade_launcher");
    }

    /// <summary>A shoulder-fired rocket launcher: a long thin tube flaring into the venturi at the back,
    /// a wooden heat guard, two grips, an optic, and the fat olive warhead sitting in its mouth.</summary>
    public static VoxScene Rpg()
    {
        var p = new PaletteBuilder(3107);
        var tube = Paint.Speckle(p.Shades(0x3A3D36, 3, 0.05), 18);
        var wood = Paint.Planks(p.Shades(0x7A4E2A, 3, 0.1), 0, 2, 19);
        var warhead = Paint.Speckle(p.Shades(0x55612F, 3, 0.06), 20);
        var grip = Paint.Speckle(p.Shades(Black, 2, 0.05), 21);
        var tip = p.Solid(0x2A2B2E);
        var c = new VoxelCanvas(12, 20, 96);
        const double cx = 6, cy = 10;

        for (int z = 0; z < 9; z++) c.CylinderZ(cx, cy, 3.8 - z * 0.15, z, z + 1, tube, 2.4 - z * 0.12);
        c.CylinderZ(cx, cy, 2.3, 9, 78, tube);
        c.CylinderZ(cx, cy, 3.3, 34, 52, wood);
        c.CylinderZ(cx, cy, 1.4, 0, 6, null);
        // Pistol grip under the guard, a second grip behind it.
        for (int y = 0; y < 8; y++) c.Fill(4, y, 44 - (7 - y) / 3, 8, y + 1, 47 - (7 - y) / 3, grip);
        c.Fill(4, 0, 30, 8, 8, 33, grip);
        // Optic on the left, iron sights on top.
        c.Fill(8, 12, 46, 11, 15, 56, grip);
        c.Fill(8, 10, 48, 9, 12, 50, grip);
        c.Fill(5, 12, 26, 7, 14, 28, grip);
        c.Fill(5, 12, 70, 7, 14, 72, grip);
        // The warhead: a neck, the bulging head and its point.
        c.CylinderZ(cx, cy, 1.8, 78, 81, warhead);
        for (int z = 81; z < 96; z++)
        {
            double radius = z < 86 ? 2.4 + (z - 81) * 0.5 : 4.9 - (z - 86) * 0.42;
            c.CylinderZ(cx, cy, Math.Max(radius, 0.7), z, z + 1, z >= 93 ? tip : warhead);
        }
        c.ClearUnsupported();
        return Scenes.Single(p, c, "rpg");
    }
}
