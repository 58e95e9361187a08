/*
 * Builds a voxel block of flats by painting boxes into one canvas and handing it, with the palette
 * its colours came from, to Scenes.Single. Box bounds are half open and later calls overwrite
 * earlier ones, so order matters: within a storey come the slab and shell, then the interior
 * walls, then the doorways and windows cut through them. One loop repeats this for the storeys,
 * working from the floor height y0. The entrance and the roof follow once the shell stands.
 */
using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>A ten-storey block of flats, 48 × 128 × 40: a stone ground floor with a glazed entrance,
/// nine residential storeys with windows, balconies in varied colours on the front (−z), two flats per
/// storey divided by interior walls, a flat roof with a parapet and a stair house.</summary>
internal static class FlatsModel
{
    /// <summary>
    /// The building starts at z = 4, which leaves cells 0 to 3 for the balconies, canopy and
    /// entrance step. Ten storeys of 12 put roof at 120.
    /// </summary>
    private const int storeyHeight = 12, storeys = 10, wz0 = 4, wz1 = 40, roof = storeys * storeyHeight;

    public static VoxScene Build()
    {
        var palette = new PaletteBuilder(1201);
        var concrete = Paint.Speckle(palette.Shades(0xD2CBBE, 5, 0.04), 1);
        var baseStone = Paint.Bricks(palette.Shades(0x6F6C68, 5, 0.1), 6, 3, 2);
        var band = Paint.Speckle(palette.Shades(0x8E8A83, 2, 0.03), 3);
        var slab = Paint.Speckle(palette.Shades(0xB5B0A6, 3, 0.05), 4);
        var glass = Paint.Speckle([palette.Add(0x86BEDD), palette.Add(0x99CCE8), palette.Add(0x77AACB)], 5);
        var frame = palette.Solid(0x3C4248);
        var rail = palette.Solid(0x2E3236);
        var inner = Paint.Speckle(palette.Shades(0xE4DED2, 3, 0.03), 6);
        var roofDeck = Paint.Speckle(palette.Shades(0x55575A, 4, 0.08), 7);
        // Indexed by n - 1 above the ground floor, so ten storeys use these nine entries; raising
        // storeys without adding a colour would run past the end.
        int[] balconyColors = [0xC0392B, 0xE67E22, 0xF1C40F, 0x27AE60, 0x16A085, 0x2980B9, 0x8E44AD, 0xD35400, 0x2C3E50];
        var c = new VoxelCanvas(48, 128, 40);

        for (int n = 0; n < storeys; n++)
        {
            int y0 = n * storeyHeight;
            c.Fill(0, y0, wz0, 48, y0 + 1, wz1, n == 0 ? baseStone : slab);
            c.Walls(0, y0 + 1, wz0, 48, y0 + storeyHeight, wz1, 2, n == 0 ? baseStone : concrete);
            // Repaints the outer two cells of the slab layer as a band on the facade, so it has to
            // follow the slab fill.
            c.Walls(0, y0, wz0, 48, y0 + 1, wz1, 2, band);

            // Two flats per storey either side of a corridor wall, each split into two rooms.
            c.Fill(2, y0 + 1, 24, 46, y0 + storeyHeight, 25, inner);
            c.Clear(6, y0 + 1, 24, 10, y0 + 9, 25);
            c.Clear(38, y0 + 1, 24, 42, y0 + 9, 25);
            c.Fill(23, y0 + 1, wz0 + 2, 25, y0 + storeyHeight, wz1 - 2, inner);
            c.Clear(23, y0 + 1, 28, 25, y0 + 9, 32);

            for (int side = 0; side < 2; side++)
            {
                // Outside lies in opposite directions on the two walls: the front has its outer
                // layer at z = 4 and glass at 5, the back has them at 39 and 38.
                int t0 = side == 0 ? wz0 : wz1 - 2, outer = side == 0 ? wz0 : wz1 - 1, glassT = side == 0 ? wz0 + 1 : wz1 - 2;
                foreach (int x in new[] { 4, 14, 28, 38 })
                {
                    // The pattern groups as x is (14 or 28), so windows in the back wall never
                    // count as middle.
                    bool middle = side == 0 && x is 14 or 28;
                    if (middle && n == 0) continue; // the entrance takes this part of the ground floor
                    bool balconyDoor = middle;
                    // Starts just above the slab instead of at a sill on y0 + 4; x 14 to 20 and 28
                    // to 34 both fall within the balcony's 12 to 36.
                    if (balconyDoor) Facade.Window(c, true, x, x + 6, y0 + 1, y0 + 10, t0, t0 + 2, outer, glassT, glass, frame);
                    else Facade.Window(c, true, x, x + 6, y0 + 4, y0 + 10, t0, t0 + 2, outer, glassT, glass, frame);
                }
                int sideT = side == 0 ? 0 : 46, sideOuter = side == 0 ? 0 : 47, sideGlass = side == 0 ? 1 : 46;
                foreach (int z in new[] { 10, 29 })
                    Facade.Window(c, false, z, z + 6, y0 + 4, y0 + 10, sideT, sideT + 2, sideOuter, sideGlass, glass, frame);
            }

            if (n > 0)
            {
                var panel = Paint.Speckle(palette.Shades(balconyColors[n - 1], 2, 0.05), (uint)(10 + n));
                c.Fill(12, y0, 0, 36, y0 + 1, wz0, slab);
                c.Fill(12, y0 + 1, 0, 36, y0 + 4, 1, panel);
                c.Fill(12, y0 + 1, 1, 13, y0 + 4, wz0, panel);
                c.Fill(35, y0 + 1, 1, 36, y0 + 4, wz0, panel);
                c.Fill(12, y0 + 4, 0, 36, y0 + 5, 1, rail);
                c.Fill(12, y0 + 4, 0, 13, y0 + 5, wz0, rail);
                c.Fill(35, y0 + 4, 0, 36, y0 + 5, wz0, rail);
            }
        }

        // Glazed double entrance under a canopy.
        Facade.Door(c, true, 19, 29, 1, 10, wz0, wz0 + 2, wz0, wz0 + 1, glass, frame, rail, wz0);
        c.Fill(24, 1, wz0 + 1, 25, 10, wz0 + 2, frame);
        c.Fill(16, 10, 0, 32, 11, wz0, frame);
        c.Fill(16, 0, 0, 32, 1, wz0, baseStone);

        // Flat roof, parapet and stair house.
        c.Fill(0, roof, wz0, 48, roof + 1, wz1, roofDeck);
        c.Walls(0, roof + 1, wz0, 48, roof + 4, wz1, 2, concrete);
        c.Walls(0, roof + 3, wz0, 48, roof + 4, wz1, 2, band);
        c.Walls(30, roof + 1, 22, 42, roof + 7, 34, 1, concrete);
        // This lid fills layer 127, the last in the canvas, so another storey or a taller stair
        // house needs a higher canvas.
        c.Fill(30, roof + 7, 22, 42, roof + 8, 34, roofDeck);
        // The stair house wall is one cell thick, so the outer face and the leaf share z = 22.
        Facade.Door(c, true, 34, 38, roof + 1, roof + 6, 22, 23, 22, 22, Paint.Solid(frame.At(0, 0, 0)), band, rail, 22);
        c.Fill(8, roof + 1, 28, 12, roof + 5, 32, rail);
        return Scenes.Single(palette, c, "flats");
    }
}
