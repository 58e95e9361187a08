using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;
using static Shatterbox.ModelTool.Models.WeaponModels;

namespace Shatterbox.ModelTool.Models;

/// <summary>The parts fitted to the weapons' attachment points, drawn at the voxel size of the weapon
/// that carries them. Each lies along +z like the weapons; sights stand on their mount, barrel parts on
/// their tube, magazines hang from a neck at their top (which meets the weapon's magazine well), and
/// launcher tubes lie beside the weapon's own.</summary>
internal static class WeaponModModels
{
    private const int Lens = 0x3F8FE8, Emitter = 0xFF3030, Tan = 0x8C7A55;

    /// <summary>A telescopic sight on two rings, eyepiece at z = 0: a tube open at both ends (the game
    /// has no glass), so aiming looks through it, with a blue rim at the objective.</summary>
    public static VoxScene Scope()
    {
        var p = new PaletteBuilder(2201);
        var tube = Paint.Speckle(p.Shades(0x26292E, 3, 0.05), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.04), 2);
        var lens = p.Solid(Lens);
        var c = new VoxelCanvas(9, 13, 30);
        c.Fill(3, 0, 6, 6, 5, 9, dark);
        c.Fill(3, 0, 20, 6, 5, 23, dark);
        c.CylinderZ(4.5, 8, 3.2, 3, 27, tube, 2.2);
        c.CylinderZ(4.5, 8, 3.6, 0, 4, dark, 2.4);
        c.CylinderZ(4.5, 8, 4.2, 24, 30, tube, 2.6);
        c.CylinderZ(4.5, 8, 3.2, 29, 30, lens, 2.6);
        c.Fill(3, 11, 13, 6, 13, 16, dark);
        c.Fill(7, 7, 13, 9, 9, 16, dark);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "scope");
    }

    /// <summary>A reflex sight: a low body on a base plate and an open hood (the game has no glass)
    /// with the red emitter at the foot of its window.</summary>
    public static VoxScene ReflexSight()
    {
        var p = new PaletteBuilder(2202);
        var body = Paint.Speckle(p.Shades(0x2C2F34, 3, 0.05), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.04), 2);
        var rim = p.Solid(0x6FC3D9);
        var red = p.Solid(Emitter);
        var c = new VoxelCanvas(7, 10, 24);
        c.Fill(1, 0, 2, 6, 2, 22, dark);
        c.Fill(1, 2, 4, 6, 5, 12, body);
        c.Fill(6, 3, 6, 7, 5, 9, dark);
        c.Fill(0, 2, 12, 7, 3, 19, body);
        c.Fill(0, 3, 12, 1, 10, 19, body);
        c.Fill(6, 3, 12, 7, 10, 19, body);
        c.Fill(0, 8, 12, 7, 10, 19, body);
        c.Fill(1, 7, 16, 6, 8, 17, rim);
        c.Fill(3, 3, 13, 4, 4, 14, red);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "reflex_sight");
    }

    /// <summary>A sound suppressor: a thick tube with end caps and a bore through its front.</summary>
    public static VoxScene Silencer()
    {
        var p = new PaletteBuilder(2203);
        var tube = Paint.Speckle(p.Shades(0x33363B, 3, 0.06), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.04), 2);
        var c = new VoxelCanvas(7, 7, 26);
        c.CylinderZ(3.5, 3.5, 3.4, 0, 26, tube);
        c.CylinderZ(3.5, 3.5, 3.5, 0, 2, dark);
        c.CylinderZ(3.5, 3.5, 3.5, 23, 26, dark);
        c.CylinderZ(3.5, 3.5, 0.9, 24, 26, null);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "silencer");
    }

    /// <summary>A barrel extension ending in a muzzle brake with vents on top.</summary>
    public static VoxScene Compensator()
    {
        var p = new PaletteBuilder(2204);
        var metal = Paint.Speckle(p.Shades(Steel, 3, 0.05), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.04), 2);
        var c = new VoxelCanvas(5, 5, 24);
        c.CylinderZ(2.5, 2.5, 1.6, 0, 16, metal);
        c.Fill(0, 0, 16, 5, 5, 24, dark);
        for (int z = 17; z < 23; z += 2) c.Clear(0, 3, z, 5, 5, z + 1);
        c.CylinderZ(2.5, 2.5, 0.8, 22, 24, null);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "compensator");
    }

    /// <summary>A long box magazine, 6 wide and 8 deep, so it encloses the weapons' own shorter ones.</summary>
    public static VoxScene LongMagazine()
    {
        var p = new PaletteBuilder(2205);
        var body = Paint.Speckle(p.Shades(0x34373C, 3, 0.05), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.04), 2);
        var c = new VoxelCanvas(6, 26, 8);
        c.Fill(0, 0, 0, 6, 3, 8, dark);
        c.Fill(0, 3, 0, 6, 26, 8, body);
        for (int y = 8; y < 24; y += 6) c.Repaint(0, y, 0, 6, y + 1, 8, dark);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "long_magazine");
    }

    /// <summary>A drum magazine: a wheel facing sideways with a neck on top, 8 deep, that encloses the
    /// weapons' own magazines.</summary>
    public static VoxScene Drum()
    {
        var p = new PaletteBuilder(2206);
        var drum = Paint.Speckle(p.Shades(0x3B3F45, 3, 0.06), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.04), 2);
        var c = new VoxelCanvas(8, 30, 24);
        c.CylinderX(11.5, 12, 11.5, 1, 7, drum);
        c.CylinderX(11.5, 12, 11.5, 0, 1, dark, 9.5);
        c.CylinderX(11.5, 12, 11.5, 7, 8, dark, 9.5);
        c.CylinderX(11.5, 12, 3, 0, 8, dark);
        c.Fill(1, 22, 8, 7, 30, 16, dark);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "drum");
    }

    /// <summary>An under-barrel grenade launcher: its tube below a mount that clamps to the barrel.</summary>
    public static VoxScene GrenadeLauncher()
    {
        var p = new PaletteBuilder(2207);
        var tube = Paint.Speckle(p.Shades(Olive, 3, 0.07), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.04), 2);
        var c = new VoxelCanvas(9, 12, 28);
        c.CylinderZ(4.5, 4.5, 4.3, 0, 28, tube);
        c.CylinderZ(4.5, 4.5, 4.4, 0, 2, dark);
        c.CylinderZ(4.5, 4.5, 4.5, 25, 28, dark, 2.8);
        c.CylinderZ(4.5, 4.5, 2.8, 24, 28, null);
        c.Fill(2, 8, 2, 7, 12, 24, dark);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "grenade_launcher");
    }

    /// <summary>A second launcher tube with a rocket's nose showing in its mouth, clamped to the side.</summary>
    public static VoxScene SideTube()
    {
        var p = new PaletteBuilder(2208);
        var tube = Paint.Speckle(p.Shades(Tan, 3, 0.07), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.04), 2);
        var nose = p.Solid(0x8E2F2A);
        var c = new VoxelCanvas(9, 9, 40);
        c.CylinderZ(4.5, 4.5, 4.4, 0, 40, tube, 3);
        c.CylinderZ(4.5, 4.5, 4.5, 0, 3, dark, 3);
        c.CylinderZ(4.5, 4.5, 4.5, 36, 40, dark, 3);
        c.CylinderZ(4.5, 4.5, 3.2, 0, 2, dark);
        c.CylinderZ(4.5, 4.5, 3.2, 30, 36, nose);
        c.Fill(8, 2, 12, 9, 7, 16, dark);
        c.Fill(8, 2, 26, 9, 7, 30, dark);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "side_tube");
    }

    /// <summary>A pod of three launcher tubes on a back plate.</summary>
    public static VoxScene RocketPod()
    {
        var p = new PaletteBuilder(2209);
        var tube = Paint.Speckle(p.Shades(Olive, 3, 0.07), 1);
        var dark = Paint.Speckle(p.Shades(Dark, 2, 0.04), 2);
        var nose = p.Solid(0x8E2F2A);
        var c = new VoxelCanvas(18, 17, 36);
        foreach (var (x, y) in new[] { (4.5, 4.5), (13.5, 4.5), (9.0, 12.5) })
        {
            c.CylinderZ(x, y, 4.4, 0, 36, tube, 3);
            c.CylinderZ(x, y, 3.2, 28, 33, nose);
        }
        c.Fill(1, 1, 0, 17, 16, 3, dark);
        c.Fill(0, 0, 16, 18, 2, 20, dark);
        c.ClearUnsupported();
        return Scenes.Single(p, c, "rocket_pod");
    }
}
