/*
 * Rasterises voxel models on the CPU into one PNG sheet. Render copies a model's voxel list into a
 * dense grid, and Draw walks that grid once per view, passing the exposed faces to Quad, which
 * fills pixels through a depth buffer. The finished views are joined side by side, stacked into a
 * sheet and encoded. Nothing is kept between calls: grids, depth buffers and images are created
 * afresh, and the only static state is constant.
 */
using Shatterbox.Engine.Assets;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Preview;

/// <summary>Draws the models of a file for a quick look: one row per model, showing it from the front-right
/// and from the back-left corner in a 2:1 isometric projection, y up, each face shaded by its direction.
/// A cut height removes everything at and above it, to look into rooms.</summary>
internal static class PreviewRenderer
{
    private const int margin = 8;
    private const int maxPixelsPerRow = 700;
    private static readonly (byte r, byte g, byte b) background = (200, 210, 222);

    /// <summary>Returns PNG bytes.</summary>
    public static byte[] Render(VoxFile file, int cutHeight = int.MaxValue)
    {
        // Stack takes the maximum width of its rows, which throws on an empty list, so an empty
        // file is refused here with a clearer message.
        if (file.models.Count == 0) throw new ArgumentException("the file has no models to draw", nameof(file));
        var rows = new List<Image>();
        foreach (var model in file.models)
        {
            var grid = ToGrid(model, cutHeight);
            // Scale and image size come from the model's full size, so a cut model keeps the scale
            // and position of the uncut one.
            int scale = ScaleFor(model.size.x, model.size.y, model.size.z);
            var front = Draw(grid, model.size.x, model.size.y, model.size.z, file, scale, flip: false);
            var back = Draw(grid, model.size.x, model.size.y, model.size.z, file, scale, flip: true);
            rows.Add(Image.Beside(front, back));
        }
        var sheet = Image.Stack(rows);
        return PngEncoder.Encode(sheet.Width, sheet.Height, sheet.Pixels);
    }

    /// <summary>
    /// Whole pixels per unit, at least 1. A 5 × 21 × 26 model gives 700 / (62 + 42) = 6, and one
    /// view is then 31 · 2 · 6 + 16 = 388 pixels wide. A model too big for the limit is still drawn
    /// at 1 and exceeds it.
    /// </summary>
    private static int ScaleFor(int sx, int sy, int sz) => Math.Max(1, maxPixelsPerRow / (2 * (sx + sz) + 2 * sy));

    /// <summary>
    /// Cells without a voxel stay 0, which the drawing code reads as empty. Voxels past the model's
    /// size are dropped, and of two in the same cell the later one wins.
    /// </summary>
    private static byte[,,] ToGrid(VoxModel model, int cutHeight)
    {
        var grid = new byte[model.size.x, model.size.y, model.size.z];
        foreach (var voxel in model.voxels)
        {
            if (voxel.y >= cutHeight) continue;
            if (voxel.x < model.size.x && voxel.y < model.size.y && voxel.z < model.size.z) grid[voxel.x, voxel.y, voxel.z] = voxel.colorIndex;
        }
        return grid;
    }

    // Screen position of a lattice point: u = (x − z)·2s, v = (x + z)·s − y·2s. Moving along (1, 1, 1)
    // keeps the screen position, so x + y + z is the depth towards the viewer.
    private static Image Draw(byte[,,] grid, int sx, int sy, int sz, VoxFile file, int s, bool flip)
    {
        int width = (sx + sz) * 2 * s + 2 * margin;
        int height = (sx + sz) * s + sy * 2 * s + 2 * margin;
        var image = new Image(width, height, background);
        var depth = new float[width * height];
        Array.Fill(depth, float.NegativeInfinity);
        // The leftmost point is x = 0, z = sz and the topmost is y = sy at x = z = 0; these
        // offsets put both exactly on the margin.
        int originU = sz * 2 * s + margin, originV = sy * 2 * s + margin;

        for (int z = 0; z < sz; z++)
            for (int y = 0; y < sy; y++)
                for (int x = 0; x < sx; x++)
                {
                    byte color = Cell(grid, x, y, z, sx, sz, flip);
                    if (color == 0) continue;
                    // Index 0 means empty, so colour 1 is the first palette entry.
                    var c = file.palette[color - 1];
                    // Only the +y, +x and +z faces can face the viewer, and one is drawn only if
                    // the neighbouring cell is empty. The depth passed is x + y + z at the face's
                    // centre.
                    if (Cell(grid, x, y + 1, z, sx, sz, flip) == 0)
                        Quad(image, depth, s, originU, originV, x + 0.5f + y + 1 + z + 0.5f, Shade(c, 1.0f),
                            (x, y + 1, z), (x + 1, y + 1, z), (x + 1, y + 1, z + 1), (x, y + 1, z + 1));
                    if (Cell(grid, x + 1, y, z, sx, sz, flip) == 0)
                        Quad(image, depth, s, originU, originV, x + 1 + y + 0.5f + z + 0.5f, Shade(c, 0.8f),
                            (x + 1, y, z), (x + 1, y + 1, z), (x + 1, y + 1, z + 1), (x + 1, y, z + 1));
                    if (Cell(grid, x, y, z + 1, sx, sz, flip) == 0)
                        Quad(image, depth, s, originU, originV, x + 0.5f + y + 0.5f + z + 1, Shade(c, 0.62f),
                            (x, y, z + 1), (x + 1, y, z + 1), (x + 1, y + 1, z + 1), (x, y + 1, z + 1));
                }
        return image;
    }

    /// <summary>
    /// Outside the grid counts as empty, so faces on the border are drawn. Flipping reverses x and
    /// z together, a half turn about the vertical axis and not a mirror image.
    /// </summary>
    private static byte Cell(byte[,,] grid, int x, int y, int z, int sx, int sz, bool flip)
    {
        if (x < 0 || z < 0 || x >= sx || z >= sz || y < 0 || y >= grid.GetLength(1)) return 0;
        return flip ? grid[sx - 1 - x, y, sz - 1 - z] : grid[x, y, z];
    }

    /// <summary>
    /// Light must stay within 0 to 1, or the byte casts could overflow.
    /// </summary>
    private static (byte, byte, byte) Shade(VoxColor c, float light) =>
        ((byte)(c.r * light), (byte)(c.g * light), (byte)(c.b * light));

    /// <summary>
    /// Corners must be four, in order around the face, because Inside tests consecutive edges. At s
    /// = 1 a top face becomes a diamond 4 pixels wide and 2 high.
    /// </summary>
    private static void Quad(Image image, float[] depth, int s, int originU, int originV, float z, (byte, byte, byte) color,
        params ReadOnlySpan<(int x, int y, int z)> corners)
    {
        Span<float> u = stackalloc float[4], v = stackalloc float[4];
        float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            u[i] = originU + (corners[i].x - corners[i].z) * 2 * s;
            v[i] = originV + (corners[i].x + corners[i].z) * s - corners[i].y * 2 * s;
            minU = Math.Min(minU, u[i]); maxU = Math.Max(maxU, u[i]);
            minV = Math.Min(minV, v[i]); maxV = Math.Max(maxV, v[i]);
        }
        for (int py = (int)minV; py < (int)Math.Ceiling(maxV); py++)
            for (int px = (int)minU; px < (int)Math.Ceiling(maxU); px++)
            {
                // The cast turns a negative coordinate into a huge number, so one comparison
                // checks both bounds.
                if ((uint)px >= (uint)image.Width || (uint)py >= (uint)image.Height) continue;
                if (!Inside(u, v, px + 0.5f, py + 0.5f)) continue;
                int index = py * image.Width + px;
                // The nearer face wins whatever the drawing order; on a tie the one drawn first
                // stays.
                if (depth[index] >= z) continue;
                depth[index] = z;
                image.Set(px, py, color);
            }
    }

    /// <summary>
    /// A point is inside a convex quad when the cross products with its edges don't have mixed
    /// signs, which works for either winding. The tolerance counts points on an edge as inside, so
    /// adjoining faces leave no gaps.
    /// </summary>
    private static bool Inside(ReadOnlySpan<float> u, ReadOnlySpan<float> v, float pu, float pv)
    {
        bool positive = false, negative = false;
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) & 3;
            float cross = (u[j] - u[i]) * (pv - v[i]) - (v[j] - v[i]) * (pu - u[i]);
            if (cross > 0.001f) positive = true;
            if (cross < -0.001f) negative = true;
        }
        return !(positive && negative);
    }

    private sealed class Image
    {
        public Image(int width, int height, (byte r, byte g, byte b) fill)
        {
            Width = width;
            Height = height;
            Pixels = new byte[width * height * 3];
            for (int i = 0; i < Pixels.Length; i += 3)
            {
                Pixels[i] = fill.r; Pixels[i + 1] = fill.g; Pixels[i + 2] = fill.b;
            }
        }

        public int Width { get; }

        public int Height { get; }

        public byte[] Pixels { get; }

        /// <summary>
        /// Does no bounds check: an x equal to Width would land in the next row, so callers must
        /// clip first, as Quad does.
        /// </summary>
        public void Set(int x, int y, (byte r, byte g, byte b) color)
        {
            int i = (y * Width + x) * 3;
            Pixels[i] = color.r; Pixels[i + 1] = color.g; Pixels[i + 2] = color.b;
        }

        public static Image Beside(Image left, Image right)
        {
            var image = new Image(left.Width + right.Width, Math.Max(left.Height, right.Height), background);
            image.Blit(left, 0, 0);
            image.Blit(right, left.Width, 0);
            return image;
        }

        public static Image Stack(IReadOnlyList<Image> rows)
        {
            var image = new Image(rows.Max(static r => r.Width), rows.Sum(static r => r.Height), background);
            int top = 0;
            foreach (var row in rows)
            {
                image.Blit(row, 0, top);
                top += row.Height;
            }
            return image;
        }

        /// <summary>
        /// Copies row by row because the widths differ. The target must be large enough, which
        /// Beside and Stack ensure by sizing it from their sources.
        /// </summary>
        private void Blit(Image source, int left, int top)
        {
            for (int y = 0; y < source.Height; y++)
                Array.Copy(source.Pixels, y * source.Width * 3, Pixels, ((top + y) * Width + left) * 3, source.Width * 3);
        }
    }
}
