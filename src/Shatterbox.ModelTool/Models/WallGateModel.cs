using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>A section of town wall with a gatehouse, 96 × 56 × 28: a crenellated curtain wall with a
/// walkway, and a gatehouse with an arched passage, a half-raised portcullis, guard rooms either side of
/// the passage and a room above it.</summary>
internal static class WallGateModel
{
    private const double archX = 48, archSpring = 20, archRadius = 8;

    public static VoxScene Build()
    {
        var palette = new PaletteBuilder(1401);
        var stone = Paint.Bricks(palette.Shades(0xA39A86, 8, 0.12), 5, 3, 1);
        var dressed = Paint.Bricks(palette.Shades(0xC9C0AA, 4, 0.06), 2, 2, 2);
        var walkway = Paint.Speckle(palette.Shades(0x7F7A70, 4, 0.08), 3);
        var iron = Paint.Speckle([palette.Add(0x2A2A2D), palette.Add(0x3A3A3E)], 4);
        var wood = Paint.Planks(palette.Shades(0x6B4A2B, 3, 0.1), 1, 2, 5);
        var glass = Paint.Speckle([palette.Add(0x2F3F52)], 6);
        var banner = palette.Solid(0x1F4E9C);
        var gold = palette.Solid(0xD9A82B);
        var c = new VoxelCanvas(96, 56, 28);

        // Curtain wall with a walkway between two crenellated parapets.
        c.Fill(0, 0, 9, 96, 34, 19, stone);
        c.Fill(0, 34, 9, 96, 35, 19, walkway);
        c.Fill(0, 35, 9, 96, 41, 11, stone);
        c.Fill(0, 35, 17, 96, 41, 19, stone);
        c.ClearWhere(0, 38, 9, 96, 41, 19, static (x, _, _) => x / 3 % 2 == 1);
        c.Fill(0, 0, 8, 96, 3, 20, walkway);

        // Gatehouse: solid block, then rooms and the passage taken out of it.
        c.Fill(28, 0, 4, 68, 48, 24, stone);
        c.Fill(28, 0, 3, 68, 3, 25, walkway);
        c.Clear(31, 1, 7, 40, 28, 21);
        c.Clear(56, 1, 7, 65, 28, 21);
        c.Clear(31, 31, 7, 65, 45, 21);
        c.Fill(31, 30, 7, 65, 31, 21, wood);
        c.FillWhere(37, 0, 4, 59, 31, 24, static (x, y, _) => InArch(x, y, archRadius + 2) && !InArch(x, y, archRadius), dressed);
        c.Clear(31, 1, 7, 38, 28, 21);
        c.Clear(58, 1, 7, 65, 28, 21);
        c.ClearWhere(38, 0, 3, 58, 30, 25, static (x, y, _) => InArch(x, y, archRadius));
        c.Fill(38, 0, 4, 58, 1, 24, walkway);

        // Guard-room doors from the passage.
        c.Clear(38, 1, 12, 40, 10, 16);
        c.Clear(56, 1, 12, 58, 10, 16);
        c.Fill(39, 1, 12, 40, 10, 16, wood);
        c.Fill(56, 1, 12, 57, 10, 16, wood);

        // Portcullis, half raised: vertical bars with cross bars, hanging from inside the arch.
        c.FillWhere(40, 12, 6, 56, 30, 7, static (x, y, _) => InArch(x, y, archRadius) && ((x & 1) == 0 || y % 4 == 0), iron);
        c.FillWhere(40, 12, 21, 56, 30, 22, static (x, y, _) => InArch(x, y, archRadius) && ((x & 1) == 0 || y % 4 == 0), iron);

        // Roof, crenellated parapet and arrow slits on the gatehouse.
        c.Fill(28, 48, 4, 68, 50, 24, walkway);
        c.Walls(28, 50, 4, 68, 56, 24, 2, stone);
        Facade.Crenellate(c, 28, 68, 4, 24, 56, 3, 4);
        foreach (int x in new[] { 33, 45, 50, 62 })
            foreach (var (t0, glassT) in new[] { (4, 6), (21, 21) })
            {
                c.Clear(x, 34, t0, x + 1, 42, t0 + 3);
                c.Fill(x, 34, glassT, x + 1, 42, glassT + 1, glass);
            }
        foreach (int x in new[] { 34, 61 })
            foreach (var (t0, glassT) in new[] { (4, 6), (21, 21) })
            {
                c.Clear(x, 14, t0, x + 1, 20, t0 + 3);
                c.Fill(x, 14, glassT, x + 1, 20, glassT + 1, glass);
            }

        // Banners either side of the arch.
        foreach (int x in new[] { 31, 62 })
        {
            c.Fill(x, 26, 3, x + 4, 44, 4, banner);
            c.Fill(x + 1, 36, 2, x + 3, 40, 3, gold);
            c.Fill(x - 1, 44, 3, x + 5, 45, 4, iron);
        }
        return Scenes.Single(palette, c, "wall_gate");
    }

    private static bool InArch(int x, int y, double radius)
    {
        double dx = x + 0.5 - archX;
        if (y + 0.5 < archSpring) return Math.Abs(dx) <= radius;
        double dy = y + 0.5 - archSpring;
        return dx * dx + dy * dy <= radius * radius;
    }
}
