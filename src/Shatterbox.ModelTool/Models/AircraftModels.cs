using Shatterbox.Engine.Mathematics;
using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>A helicopter, length along x with the nose at +x, assembled as the vehicles are: the body on
/// its skids (instance "body", model 0), the four-bladed main rotor on top of the mast ("main_rotor",
/// spinning about y) and the two-bladed tail rotor beside the fin ("tail_rotor", spinning about z).</summary>
internal static class AircraftModels
{
    private const int Length = 100;
    private const int Width = 40;
    private const int Height = 40;

    public static VoxScene Helicopter()
    {
        var palette = new PaletteBuilder(1901);
        var paint = Paint.Speckle(palette.Shades(0x2F5D8C, 3, 0.03), 1);
        var stripe = palette.Solid(0xF2F2EC);
        var dark = Paint.Speckle([palette.Add(0x26282C), palette.Add(0x2E3035)], 2);
        var metal = palette.Solid(0xA8ADB3);
        var glass = Paint.Speckle([palette.Add(0x7FB4D6), palette.Add(0x92C4E2)], 3);
        var seat = Paint.Speckle(palette.Shades(0x3B3430, 2, 0.06), 4);
        var warning = palette.Solid(0xD8141E);

        var c = new VoxelCanvas(Length, Height, Width);
        // Skids: two tubes along x, bent up at the nose, on struts.
        foreach (int z in new[] { 7, 31 })
        {
            c.Fill(34, 0, z, 86, 2, z + 2, dark);
            c.Fill(86, 1, z, 89, 3, z + 2, dark);
            foreach (int x in new[] { 44, 74 }) c.Fill(x, 2, z, x + 2, 9, z + 2, dark);
        }
        foreach (int x in new[] { 44, 74 }) c.Fill(x, 7, 7, x + 2, 9, 33, dark);

        // Cabin: a rounded body, hollow, with a glass nose and side windows and two rows of seats.
        c.Ellipsoid(62, 17, 20, 26, 10, 10, paint);
        c.Fill(38, 7, 12, 84, 9, 28, paint);
        c.Ellipsoid(62, 17, 20, 24, 8, 8, null);
        c.Repaint(74, 14, 10, 90, 28, 30, glass);
        c.Repaint(50, 17, 9, 72, 25, 12, glass);
        c.Repaint(50, 17, 28, 72, 25, 31, glass);
        c.Fill(42, 8, 13, 82, 9, 27, dark);
        foreach (int x in new[] { 56, 70 })
        {
            c.Fill(x, 9, 13, x + 5, 13, 27, seat);
            c.Fill(x, 13, 13, x + 1, 20, 27, seat);
        }
        c.Repaint(38, 12, 9, 74, 13, 31, stripe);

        // Engine housing and mast on the roof.
        c.Fill(48, 25, 15, 70, 30, 25, paint);
        c.Fill(64, 25, 16, 69, 29, 24, dark);
        c.CylinderY(58, 20, 2.5, 30, 36, metal);

        // Tail boom, tapering towards the fin, with a fin, a small wing and the tail rotor's hub.
        c.FillWhere(4, 16, 16, 40, 25, 24, static (x, y, z) =>
        {
            double half = 2.0 + (x - 4) * 0.06;
            return Math.Abs(y + 0.5 - 20.5) <= half + 0.5 && Math.Abs(z + 0.5 - 20) <= half;
        }, paint);
        c.Fill(2, 16, 19, 10, 36, 21, paint);
        c.Fill(2, 30, 19, 6, 36, 21, warning);
        c.Fill(12, 18, 12, 16, 19, 28, paint);
        c.CylinderZ(5, 26, 1.5, 21, 24, metal);

        var body = c.Crop(out var bodyOrigin);
        var main = MainRotor(palette, dark, metal, out Int3 hubBottom);
        var tail = TailRotor(dark, metal, warning);
        // The main rotor's hub sits on the mast; the tail rotor's centre on the hub beside the fin.
        var mainOrigin = new Int3(58 - hubBottom.x, 36 - hubBottom.y, 20 - hubBottom.z);
        var tailOrigin = new Int3(5 - tail.SizeX / 2, 26 - tail.SizeY / 2, 24);
        return Scenes.Assembly(palette, [body, main, tail],
            [(0, bodyOrigin, "body"), (1, mainOrigin, "main_rotor"), (2, tailOrigin, "tail_rotor")]);
    }

    /// <summary>Four blades on a hub, lying flat; <paramref name="hubBottom"/> is the cell under the
    /// hub's axis on the bottom layer.</summary>
    private static VoxelCanvas MainRotor(PaletteBuilder palette, Paint dark, Paint metal, out Int3 hubBottom)
    {
        const int span = 110;
        const int mid = span / 2;
        var tip = palette.Solid(0xF2B705);
        var c = new VoxelCanvas(span, 4, span);
        c.Fill(0, 0, mid - 2, span, 1, mid + 2, dark);
        c.Fill(mid - 2, 0, 0, mid + 2, 1, span, dark);
        foreach (var (x0, z0, x1, z1) in new[] { (0, mid - 2, 4, mid + 2), (span - 4, mid - 2, span, mid + 2), (mid - 2, 0, mid + 2, 4), (mid - 2, span - 4, mid + 2, span) })
            c.Fill(x0, 0, z0, x1, 1, z1, tip);
        c.CylinderY(mid, mid, 4, 0, 3, metal);
        c.CylinderY(mid, mid, 1.5, 3, 4, metal);
        hubBottom = new Int3(mid, 0, mid);
        return c;
    }

    /// <summary>Two blades crossing on a hub, standing upright in the x–y plane, axis along z.</summary>
    private static VoxelCanvas TailRotor(Paint dark, Paint metal, Paint tip)
    {
        const int span = 24;
        const int mid = span / 2;
        var c = new VoxelCanvas(span, span, 2);
        c.Fill(0, mid - 1, 0, span, mid + 1, 1, dark);
        c.Fill(mid - 1, 0, 0, mid + 1, span, 1, dark);
        c.Fill(0, mid - 1, 0, 2, mid + 1, 1, tip);
        c.Fill(span - 2, mid - 1, 0, span, mid + 1, 1, tip);
        c.Fill(mid - 1, 0, 0, mid + 1, 2, 1, tip);
        c.Fill(mid - 1, span - 2, 0, mid + 1, span, 1, tip);
        c.CylinderZ(mid, mid, 2.5, 0, 2, metal);
        return c;
    }
}
