using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>A three-arched stone bridge, 128 × 40 × 28, running along x: abutments and two piers with
/// pointed cutwaters, arch rings in dressed stone, a cobbled deck, parapets with coping and two lamps.</summary>
internal static class BridgeModel
{
    private const int deck = 28, bodyZ0 = 4, bodyZ1 = 24;
    private static readonly (double centre, double halfSpan)[] arches = [(25, 15), (64, 16), (103, 15)];

    public static VoxScene Build()
    {
        var palette = new PaletteBuilder(1501);
        var stone = Paint.Bricks(palette.Shades(0x9B8F7A, 8, 0.13), 5, 3, 1);
        var dressed = Paint.Bricks(palette.Shades(0xC2B79F, 4, 0.06), 2, 3, 2);
        var cobbles = Paint.Speckle(palette.Shades(0x6E6860, 6, 0.15), 3);
        var coping = Paint.Speckle(palette.Shades(0xB8AE98, 3, 0.05), 4);
        var iron = palette.Solid(0x26282B);
        var lamp = palette.Solid(0xFFE08A);
        var c = new VoxelCanvas(128, 40, 28);

        c.Fill(0, 0, bodyZ0, 128, deck, bodyZ1, stone);
        foreach (var (centre, half) in arches)
        {
            c.FillWhere(0, 0, bodyZ0, 128, deck, bodyZ1, (x, y, _) => InArch(x, y, centre, half + 2.5) && !InArch(x, y, centre, half), dressed);
            c.ClearWhere(0, 0, bodyZ0, 128, deck, bodyZ1, (x, y, _) => InArch(x, y, centre, half));
        }

        // Cutwaters on both faces of each pier: wedges that narrow to a point and slope back at the top.
        foreach (double pier in new[] { 44.0, 84.0 })
        {
            c.FillWhere(38, 0, 0, 52, 18, bodyZ0, (x, y, z) => Math.Abs(x + 0.5 - pier) <= Math.Min(4, (z + 0.5) * 1.6) && z + 0.5 > (y - 10) * 0.5, stone);
            c.FillWhere(38, 0, bodyZ1, 52, 18, 28, (x, y, z) => Math.Abs(x + 0.5 - pier) <= Math.Min(4, (27.5 - z) * 1.6) && 27.5 - z > (y - 10) * 0.5, stone);
        }

        c.Fill(0, deck - 2, 2, 128, deck - 1, 26, dressed);
        c.Fill(0, deck - 1, 2, 128, deck + 1, 26, cobbles);
        foreach (int z in new[] { 2, 24 })
        {
            c.Fill(0, deck + 1, z, 128, deck + 5, z + 2, stone);
            c.Fill(0, deck + 5, z, 128, deck + 6, z + 2, coping);
        }
        foreach (int x in new[] { 43, 83 })
            foreach (int z in new[] { 2, 24 })
            {
                c.Fill(x, deck + 6, z, x + 2, deck + 10, z + 2, iron);
                c.Fill(x - 1, deck + 10, z - 1, x + 3, deck + 11, z + 3, iron);
                c.Fill(x, deck + 11, z, x + 2, deck + 12, z + 2, lamp);
            }
        return Scenes.Single(palette, c, "bridge");
    }

    /// <summary>A segmental arch opening: walls up to the spring line at y = 8, then an ellipse 14 high.</summary>
    private static bool InArch(int x, int y, double centre, double halfSpan)
    {
        double dx = (x + 0.5 - centre) / halfSpan;
        if (Math.Abs(dx) > 1) return false;
        if (y + 0.5 < 8) return true;
        double dy = (y + 0.5 - 8) / (halfSpan - 1);
        return dx * dx + dy * dy <= 1;
    }
}
