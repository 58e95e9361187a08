/*
 * Builds the keep as a single voxel model by drawing onto one canvas from the outside walls inward
 * and upward, then handing canvas and palette to Scenes.Single. Order matters, because later
 * strokes replace earlier ones and openings can be cut only in walls that already stand. Slit cuts
 * and glazes the same opening in all four walls, working from the wall constants that Build uses
 * too.
 */
using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>A square stone keep, 40 × 104 × 40: battered plinth, arched door on the front (−z), arrow slits
/// and windows, three timber floors inside, corbelled battlements and four corner turrets with cone roofs.</summary>
internal static class TowerModel
{
    /// <summary>
    /// Outer faces of the keep's walls on both x and z, and the height where they end. Upper bounds
    /// are exclusive, so the walls cover cells 4 to 35, and the four cells left on each side hold
    /// the plinth, parapet and turrets.
    /// </summary>
    private const int x0 = 4, x1 = 36, top = 86;

    public static VoxScene Build()
    {
        var palette = new PaletteBuilder(1301);
        var stone = Paint.Bricks(palette.Shades(0x8E8C85, 8, 0.13), 5, 3, 1);
        var darkStone = Paint.Bricks(palette.Shades(0x6E6B64, 5, 0.1), 6, 3, 2);
        var wood = Paint.Planks(palette.Shades(0x7A5230, 4, 0.12), 0, 2, 3);
        var door = Paint.Planks(palette.Shades(0x5A3A1E, 3, 0.1), 0, 2, 4);
        var iron = palette.Solid(0x2B2B2E);
        var glass = Paint.Speckle([palette.Add(0x3A4F66), palette.Add(0x4A6480)], 5);
        var coneRoof = Paint.Bricks(palette.Shades(0x2F4F86, 5, 0.1), 3, 1, 6);
        var flag = palette.Solid(0xC8102E);
        var c = new VoxelCanvas(40, 104, 40);

        // The plinth steps in one cell at a time, from 2 to 3 to the wall at 4. The wall is drawn
        // afterwards and takes over from cell 4 inward, so dark stone stays only on the projecting
        // steps.
        c.Walls(2, 0, 2, 38, 3, 38, 5, darkStone);
        c.Walls(3, 3, 3, 37, 6, 37, 3, darkStone);
        c.Walls(x0, 0, x0, x1, top, x1, 3, stone);
        c.Fill(x0 + 3, 0, x0 + 3, x1 - 3, 1, x1 - 3, darkStone);
        foreach (int y in new[] { 22, 44, 66 }) c.Fill(x0 + 3, y, x0 + 3, x1 - 3, y + 1, x1 - 3, wood);
        c.Fill(x0, top, x0, x1, top + 2, x1, darkStone);

        // Corbels carry a parapet that overhangs the walls by two cells.
        c.Walls(2, top - 2, 2, 38, top, 38, 2, darkStone);
        // Integer division groups the cells in pairs, giving two filled and two empty: along z =
        // 2, x = 2 and 3 give 2 (filled), x = 4 and 5 give 3 (gap).
        c.FillWhere(2, top - 4, 2, 38, top - 2, 38, static (x, _, z) => (x < 4 || x >= 36 || z < 4 || z >= 36) && (x + z) / 2 % 2 == 0, darkStone);
        c.Walls(2, top, 2, 38, top + 8, 38, 2, stone);
        Facade.Crenellate(c, 2, 38, 2, 38, top + 8, 4, 3);

        // Arched door: a rectangle with a rounded head.
        c.ClearWhere(17, 1, x0, 23, 14, x0 + 3, static (x, y, _) => y < 11 || Square(x + 0.5 - 20) + Square(y + 0.5 - 11) <= 9.5);
        // Repeats the shape of the cut so the leaf fits it exactly; change both together. Only the
        // innermost layer is filled, which recesses the door two cells.
        c.FillWhere(17, 1, x0 + 2, 23, 14, x0 + 3, static (x, y, _) => y < 11 || Square(x + 0.5 - 20) + Square(y + 0.5 - 11) <= 9.5, door);
        c.Fill(19, 6, x0 + 1, 20, 7, x0 + 2, iron);

        // Arrow slits low down, glazed windows higher up, on all four sides.
        foreach (int y in new[] { 12, 32, 54 })
            foreach (int a in new[] { 12, 27 })
                Slit(c, a, y, 1, 6, glass);
        foreach (int y in new[] { 72 })
            foreach (int a in new[] { 11, 26 })
                Slit(c, a, y, 3, 8, glass);

        foreach (var (cx, cz) in new[] { (5.0, 5.0), (35.0, 5.0), (5.0, 35.0), (35.0, 35.0) })
        {
            // Centred inside the wall's corner, the turret's foot widens from 1.5 to 4 over six
            // layers, so the 4.5 shaft grows out of the masonry.
            for (int y = 66; y < 72; y++) c.CylinderY(cx, cz, 1.5 + (y - 66) * 0.5, y, y + 1, darkStone);
            c.CylinderY(cx, cz, 4.5, 72, 96, stone);
            c.CylinderY(cx, cz, 5, 94, 96, darkStone);
            for (int y = 96; y < 104; y++) c.CylinderY(cx, cz, 5.2 - (y - 96) * 0.68, y, y + 1, coneRoof);
        }
        c.Fill(19, top + 2, 19, 21, 102, 21, iron);
        c.Fill(21, 96, 20, 28, 101, 21, flag);
        return Scenes.Single(palette, c, "tower");
    }

    private static void Slit(VoxelCanvas c, int a, int y, int width, int height, Paint glass)
    {
        // A null paint empties the full three-cell wall; the glass must come after it, and fills
        // just the layer nearest the room.
        Facade.FillWall(c, true, a, a + width, y, y + height, x0, x0 + 3, null);
        Facade.FillWall(c, true, a, a + width, y, y + height, x1 - 3, x1, null);
        Facade.FillWall(c, false, a, a + width, y, y + height, x0, x0 + 3, null);
        Facade.FillWall(c, false, a, a + width, y, y + height, x1 - 3, x1, null);
        Facade.FillWall(c, true, a, a + width, y, y + height, x0 + 2, x0 + 3, glass);
        Facade.FillWall(c, true, a, a + width, y, y + height, x1 - 3, x1 - 2, glass);
        Facade.FillWall(c, false, a, a + width, y, y + height, x0 + 2, x0 + 3, glass);
        Facade.FillWall(c, false, a, a + width, y, y + height, x1 - 3, x1 - 2, glass);
    }

    private static double Square(double value) => value * value;
}
