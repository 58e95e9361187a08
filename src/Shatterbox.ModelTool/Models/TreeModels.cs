/*
 * Grows both trees from one palette and one bark paint, each on its own canvas, and places them
 * side by side with Scenes.Row. BroadLeaf and Conifer share a method: solid foliage is built from
 * simple shapes, then thinned by clearing surface cells picked by a position hash. Fixed seeds
 * make the result repeatable. The two differ in when the trunk is drawn, which decides whether
 * thinning has to avoid it.
 */
using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>Two trees in one file: a broad leaf tree (model 0) with a flared trunk, branches and a
/// lumpy crown, and a conifer (model 1) with stacked tiers.</summary>
internal static class TreeModels
{
    public static VoxScene Build()
    {
        var palette = new PaletteBuilder(1901);
        var bark = Paint.Planks(palette.Shades(0x6B4A2E, 4, 0.12), 0, 1, 1);
        var oak = BroadLeaf(palette, bark);
        var pine = Conifer(palette, bark);
        return Scenes.Row(palette, [oak, pine], [0, 1], ["tree_broadleaf", "tree_conifer"]);
    }

    private static VoxelCanvas BroadLeaf(PaletteBuilder palette, Paint bark)
    {
        var leaves = Paint.Speckle(palette.Shades(0x4C8C2B, 6, 0.18), 2);
        var c = new VoxelCanvas(48, 64, 48);
        var rng = new XorShift32(77);

        // Crown first, as overlapping blobs, so trunk and branches show through its gaps.
        c.Ellipsoid(24, 45, 24, 14, 11, 14, leaves);
        // The draws come from one sequence, so reordering them or adding another reshapes the
        // crown. With draws from 0 to 1, centres stay within 13 to 35 and radii within 7 to 11,
        // which keeps the blobs inside the 48-cell width.
        for (int i = 0; i < 9; i++)
        {
            double cx = 24 + (rng.NextDouble() - 0.5) * 22, cz = 24 + (rng.NextDouble() - 0.5) * 22;
            double cy = 40 + rng.NextDouble() * 14, r = 7 + rng.NextDouble() * 4;
            c.Ellipsoid(cx, cy, cz, r, r * 0.85, r, leaves);
        }
        // Pits roughly one surface cell in seven. This runs before any bark is drawn, so trunk and
        // branches stay whole.
        c.ClearWhere(0, 28, 0, 48, 64, 48, (x, y, z) => c.Get(x, y, z) != 0 && XorShift32.Hash(x, y, z, 5) % 7 == 0 && IsSurface(c, x, y, z));

        // The root flare adds 1.1 per layer below y = 3, giving radii 6.5, 5.4, 4.3 and then 3.2.
        for (int y = 0; y < 40; y++) c.CylinderY(24, 24, 3.2 + Math.Max(0, 3 - y) * 1.1, y, y + 1, bark);
        Branch(c, bark, (24, 26, 24), (14, 40, 18), 1.6);
        Branch(c, bark, (24, 28, 24), (34, 42, 30), 1.6);
        Branch(c, bark, (24, 31, 24), (22, 44, 36), 1.4);
        Branch(c, bark, (24, 33, 24), (30, 46, 14), 1.4);
        return c;
    }

    private static VoxelCanvas Conifer(PaletteBuilder palette, Paint bark)
    {
        var needles = Paint.Speckle(palette.Shades(0x2C5E34, 5, 0.15), 3);
        var c = new VoxelCanvas(32, 72, 32);
        (int bottom, int height, double radius)[] tiers = [(8, 14, 15), (18, 13, 13), (28, 12, 11), (38, 11, 9), (47, 11, 7), (56, 12, 5)];
        c.CylinderY(16, 16, 2.2, 0, 68, bark);
        c.CylinderY(16, 16, 3.2, 0, 2, bark);
        foreach (var (bottom, height, radius) in tiers)
            for (int y = bottom; y < bottom + height; y++)
            {
                // Each tier narrows upward: the first goes from 16.2 at y = 8 to about 2.3 at y =
                // 21. The next starts at y = 18 with 14.2, which makes the step. Without the cast,
                // integer division would give 0 and leave straight cylinders.
                double r = radius * (1 - (double)(y - bottom) / height) + 1.2;
                c.CylinderY(16, 16, r, y, y + 1, needles);
            }
        c.Fill(15, 68, 15, 17, 72, 17, needles);
        // The trunk already stands here, so cells near the axis at 15.5 are spared; the trunk's
        // own cells reach a sum of at most 3.
        c.ClearWhere(0, 8, 0, 32, 68, 32, (x, y, z) => c.Get(x, y, z) != 0 && XorShift32.Hash(x, y, z, 6) % 6 == 0 && IsSurface(c, x, y, z) && Math.Abs(x - 15.5) + Math.Abs(z - 15.5) > 4);
        // The thinning leaves a few rim needles touching the tier only along an edge.
        c.ClearUnsupported();
        return c;
    }

    /// <summary>A round branch from a to b, stamped as spheres every half cell.</summary>
    private static void Branch(VoxelCanvas c, Paint bark, (double x, double y, double z) a, (double x, double y, double z) b, double radius)
    {
        double dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
        double length = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        // The added 1 keeps steps above zero even when both ends coincide, and spacing under half
        // a cell: a length of 18.2 gives 37 steps.
        int steps = (int)(length * 2) + 1;
        for (int i = 0; i <= steps; i++)
        {
            double t = (double)i / steps, r = radius * (1 - 0.4 * t);
            c.Ellipsoid(a.x + dx * t, a.y + dy * t, a.z + dz * t, r, r, r, bark);
        }
    }

    /// <summary>
    /// Only the six face neighbours count, not diagonals. Cells on the canvas border make this ask
    /// Get for coordinates one step outside.
    /// </summary>
    private static bool IsSurface(VoxelCanvas c, int x, int y, int z) =>
        c.Get(x + 1, y, z) == 0 || c.Get(x - 1, y, z) == 0 || c.Get(x, y + 1, z) == 0 || c.Get(x, y - 1, z) == 0 || c.Get(x, y, z + 1) == 0 || c.Get(x, y, z - 1) == 0;
}
