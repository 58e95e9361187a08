/*
 * Builds three statues as voxel scenes, stacking boxes, cylinders and ellipsoids from the base up
 * in one canvas. Body parts overlap so that they join without gaps, and small details such as eyes
 * come after the shapes they sit on, because later calls overwrite earlier ones. Figure and Bust
 * take their speckled body paint from Surface, and Obelisk uses Inset both to shape its shaft and
 * to place signs on it. Each builder hands its canvas and palette to Scenes.Single.
 */
using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>Statues: a standing figure with a raised arm on a plinth, a bust on a pedestal and an obelisk
/// with a gilded pyramidion. Figures face −z.</summary>
internal static class StatueModels
{
    /// <summary>Statue material: main colour, a second colour speckled in (patina, veins), plinth stone.</summary>
    internal sealed record StatueMaterial(int Main, int Accent, int Plinth, uint Seed);

    /// <summary>
    /// The arguments run main colour, accent, plinth, seed.
    /// </summary>
    public static readonly StatueMaterial Bronze = new(0x8C6A3A, 0x4E8A72, 0x9D978A, 1601);
    public static readonly StatueMaterial Marble = new(0xE9E6DF, 0xC9C4BA, 0x6F7378, 1602);

    /// <summary>
    /// The body is centred on x = 15 and z = 13.5, and the arms mirror each other at x = 4.5 and
    /// 25.5.
    /// </summary>
    public static VoxScene Figure(StatueMaterial material)
    {
        var palette = new PaletteBuilder(material.Seed);
        var body = Surface(palette, material);
        var plinth = Paint.Bricks(palette.Shades(material.Plinth, 5, 0.08), 7, 3, material.Seed + 1);
        var trim = Paint.Speckle(palette.Shades(material.Plinth, 2, 0.12), material.Seed + 2);
        var plaque = palette.Solid(0xC9A43A);
        // Only the main colour is compared, so a material with any other main colour gets the dark
        // eyes.
        var eyes = palette.Solid(material.Main == Marble.Main ? 0x9A968F : 0x2E2418);
        var c = new VoxelCanvas(30, 84, 26);

        // Plinth with base and cap mouldings.
        c.Fill(0, 0, 0, 30, 2, 26, trim);
        c.Fill(2, 2, 2, 28, 10, 24, plinth);
        c.Fill(1, 10, 1, 29, 12, 25, trim);
        // Lies at z = 1, one cell in front of the plinth's face at z = 2.
        c.Fill(11, 5, 1, 19, 8, 2, plaque);

        // Feet, legs and hips.
        c.Fill(8, 12, 9, 13, 15, 18, body);
        c.Fill(17, 12, 9, 22, 15, 18, body);
        c.CylinderY(10.5, 13.5, 2.8, 15, 30, body);
        c.CylinderY(19.5, 13.5, 2.8, 15, 30, body);
        c.CylinderY(10.5, 13.5, 3.3, 30, 42, body);
        c.CylinderY(19.5, 13.5, 3.3, 30, 42, body);
        // Spans y 39 to 47, overlapping the thighs, which end at 42, and the torso, which starts
        // at 43.
        c.Ellipsoid(15, 43, 13.5, 8.5, 4, 4.5, body);

        // Torso tapering from the chest to the waist, neck and head.
        c.Ellipsoid(15, 53, 13.5, 8.5, 10, 4.8, body);
        c.Ellipsoid(15, 60, 13.5, 9.5, 3.5, 4.5, body);
        c.CylinderY(15, 13.5, 2.2, 62, 66, body);
        c.Ellipsoid(15, 70.5, 13.5, 4.3, 5.3, 4.6, body);
        // Layer 9 is the front of the head, which reaches z = 13.5 - 4.6 = 8.9. Cells 13 and 16
        // have centres 13.5 and 16.5, evenly placed about x = 15.
        c.Set(13, 71, 9, eyes);
        c.Set(16, 71, 9, eyes);
        // The nose stands one cell proud of the eyes.
        c.Fill(14, 69, 8, 16, 71, 9, body);

        // Left arm hanging, right arm raised holding a torch.
        c.Ellipsoid(5.5, 60, 13.5, 3, 3, 3, body);
        c.CylinderY(4.5, 13.5, 2.2, 46, 60, body);
        c.Ellipsoid(4.5, 45, 13.5, 2.4, 2.4, 2.4, body);
        c.Ellipsoid(24.5, 60, 13.5, 3, 3, 3, body);
        c.CylinderY(25.5, 13.5, 2.2, 60, 76, body);
        c.Ellipsoid(25.5, 76.5, 13.5, 2.5, 2.2, 2.5, body);
        c.CylinderY(25.5, 13.5, 1.2, 78, 80, body);
        // The flame reaches 81.5 + 2.5 = 84, exactly the canvas height, so raising the arm needs a
        // taller canvas.
        c.Ellipsoid(25.5, 81.5, 13.5, 2.4, 2.5, 2.4, Paint.Solid(palette.Add(0xE8A33A)));
        return Scenes.Single(palette, c, "figure");
    }

    /// <summary>
    /// Marble supplies only the body paint here; the palette has its own seed, and the pedestal its
    /// own colour. The chest ellipsoid would reach down to y = 26, but its box starts at 28, the
    /// pedestal's top, which cuts it flat.
    /// </summary>
    public static VoxScene Bust()
    {
        var palette = new PaletteBuilder(1603);
        var material = Marble;
        var body = Surface(palette, material);
        var hair = Paint.Speckle(palette.Shades(0xCFCAC0, 3, 0.05), 3);
        var pedestal = Paint.Speckle(palette.Shades(0x5B4C44, 4, 0.1), 4);
        var gold = palette.Solid(0xC9A43A);
        var eyes = palette.Solid(0x8F8B84);
        var c = new VoxelCanvas(28, 60, 24);

        c.Fill(4, 0, 2, 24, 3, 22, pedestal);
        c.Fill(7, 3, 5, 21, 26, 19, pedestal);
        c.Fill(5, 26, 3, 23, 28, 21, pedestal);
        // Recolours one layer of the pedestal shaft without changing its shape, so it must follow
        // the shaft's fill.
        c.Fill(7, 24, 5, 21, 25, 19, gold);

        // Shoulders and chest cut flat where they sit on the pedestal.
        c.FillWhere(1, 28, 4, 27, 42, 20, static (x, y, z) =>
            Sq((x + 0.5 - 14) / 13) + Sq((y + 0.5 - 34) / 8) + Sq((z + 0.5 - 12) / 7.5) <= 1, body);
        // Starts inside the chest, which reaches y = 42, and ends inside the head, which starts at
        // 43.
        c.CylinderY(14, 12, 3.2, 40, 46, body);
        c.Ellipsoid(14, 50.5, 12, 6, 7.5, 6.5, body);
        // Set higher and further back than the head, so the hair covers the crown and leaves the
        // face bare.
        c.Ellipsoid(14, 54, 13.2, 6.3, 5, 5.8, hair);
        c.Fill(13, 48, 5, 15, 52, 6, body);
        c.Set(11, 51, 6, eyes);
        c.Set(16, 51, 6, eyes);
        c.Fill(12, 46, 6, 16, 47, 7, eyes);
        c.Ellipsoid(7.5, 50, 12, 1.2, 2.2, 1.6, body);
        c.Ellipsoid(20.5, 50, 12, 1.2, 2.2, 1.6, body);
        return Scenes.Single(palette, c, "bust");
    }

    public static VoxScene Obelisk()
    {
        var palette = new PaletteBuilder(1604);
        var granite = Paint.Speckle(palette.Shades(0xB59A7A, 6, 0.1), 1);
        var steps = Paint.Bricks(palette.Shades(0x8D8478, 4, 0.08), 6, 2, 2);
        var glyph = palette.Solid(0x6E5A45);
        var gold = Paint.Speckle([palette.Add(0xE2B33C), palette.Add(0xF0C95A)], 3);
        var c = new VoxelCanvas(24, 100, 24);

        c.Fill(0, 0, 0, 24, 3, 24, steps);
        c.Fill(2, 3, 2, 22, 6, 22, steps);
        c.Fill(3, 6, 3, 21, 12, 21, granite);
        c.Fill(2, 12, 2, 22, 13, 22, steps);

        // The shaft narrows by one cell on each side every 20 rows; a pyramidion caps it.
        for (int y = 13; y < 91; y++)
        {
            // Gives widths of 16, 14, 12 and 10 cells, changing at y = 33, 53 and 73.
            int inset = Inset(y);
            c.Fill(inset, y, inset, 24 - inset, y + 1, 24 - inset, granite);
        }
        // Continues from the shaft's last inset of 7: layers two cells high shrink from 8 wide to
        // 2, and the loop stops at inset 12, where the width would be zero.
        for (int y = 91, inset = 8; inset < 12; y += 2, inset++) c.Fill(inset, y, inset, 24 - inset, y + 2, 24 - inset, gold);

        // Carved columns of signs on the four faces.
        for (int y = 20; y < 84; y++)
        {
            // A hash of the row decides, so gaps fall in the same rows on each build; about one
            // row in three stays blank.
            if (XorShift32.Hash(0, y, 0, 9) % 3 == 0) continue;
            int inset = Inset(y);
            uint row = XorShift32.Hash(1, y, 0, 9);
            for (int i = 0; i < 3; i++)
            {
                // The low three bits of row switch columns 10, 12 and 14, with a plain cell
                // between neighbours.
                int a = 10 + i * 2;
                if ((row >> i & 1) == 0) continue;
                c.Set(a, y, inset, glyph);
                // 23 - inset is the last solid cell on the far side: at y = 40 the inset is 5, so
                // the faces are at 5 and 18.
                c.Set(a, y, 23 - inset, glyph);
                c.Set(inset, y, a, glyph);
                c.Set(23 - inset, y, a, glyph);
            }
        }
        return Scenes.Single(palette, c, "obelisk");
    }

    /// <summary>
    /// Integer division makes the steps: y = 32 gives 4 and y = 33 gives 5. Shaft and signs share
    /// this, which keeps the signs on the surface.
    /// </summary>
    private static int Inset(int y) => 4 + (y - 13) / 20;

    private static Paint Surface(PaletteBuilder palette, StatueMaterial material)
    {
        var main = palette.Shades(material.Main, 5, 0.05);
        var accent = palette.Shades(material.Accent, 2, 0.08);
        // Repeating the main shades weights the mix: five shades five times against two accents
        // makes 25 entries of 27 the main colour.
        return Paint.Speckle([.. main, .. main, .. main, .. main, .. main, .. accent], material.Seed + 5);
    }

    private static double Sq(double value) => value * value;
}
