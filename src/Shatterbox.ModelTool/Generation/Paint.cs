namespace Shatterbox.ModelTool.Generation;

/// <summary>Chooses the colour index of a cell. Patterns are computed from world cell coordinates only,
/// so painting order never changes the result.</summary>
internal abstract class Paint
{
    public abstract byte At(int x, int y, int z);

    public static Paint Solid(byte color) => new SolidPaint(color);

    /// <summary>Each cell takes one of the shades at random.</summary>
    public static Paint Speckle(byte[] shades, uint seed) => new SpecklePaint(shades, seed);

    /// <summary>Staggered courses of bricks or blocks, <paramref name="length"/> cells along the wall and
    /// <paramref name="height"/> high; one shade per brick. Runs along x + z so walls facing either axis
    /// get bricks. With a mortar colour the top row of each course is mortar.</summary>
    public static Paint Bricks(byte[] shades, int length, int height, uint seed, byte mortar = 0) =>
        new BrickPaint(shades, length, height, seed, mortar);

    /// <summary>Boards <paramref name="width"/> cells wide, stacked across <paramref name="acrossAxis"/>
    /// (0 = x, 1 = y, 2 = z), one shade per board with a faint grain.</summary>
    public static Paint Planks(byte[] shades, int acrossAxis, int width, uint seed) => new PlankPaint(shades, acrossAxis, width, seed);

    /// <summary>Horizontal bands of <paramref name="height"/> cells alternating between two paints.</summary>
    public static Paint Bands(Paint first, Paint second, int height) => new BandPaint(first, second, height);

    private sealed class SolidPaint(byte color) : Paint
    {
        public override byte At(int x, int y, int z) => color;
    }

    private sealed class SpecklePaint(byte[] shades, uint seed) : Paint
    {
        public override byte At(int x, int y, int z) => shades[XorShift32.Hash(x, y, z, seed) % (uint)shades.Length];
    }

    private sealed class BrickPaint(byte[] shades, int length, int height, uint seed, byte mortar) : Paint
    {
        public override byte At(int x, int y, int z)
        {
            int course = y / height;
            if (mortar != 0 && y % height == height - 1) return mortar;
            int along = x + z + (course & 1) * (length / 2);
            int brick = along / length;
            if (mortar != 0 && along % length == 0) return mortar;
            uint hash = XorShift32.Hash(brick, course, 0, seed);
            // A few cells of each brick stray from its shade so large walls do not look printed.
            if ((XorShift32.Hash(x, y, z, seed + 1) & 15) == 0) hash >>= 4;
            return shades[hash % (uint)shades.Length];
        }
    }

    private sealed class PlankPaint(byte[] shades, int acrossAxis, int width, uint seed) : Paint
    {
        public override byte At(int x, int y, int z)
        {
            int across = acrossAxis switch { 0 => x, 1 => y, _ => z };
            int board = across / width;
            uint hash = XorShift32.Hash(board, 0, 0, seed);
            if ((XorShift32.Hash(x, y, z, seed + 7) % 11) == 0) hash += 1;
            return shades[hash % (uint)shades.Length];
        }
    }

    private sealed class BandPaint(Paint first, Paint second, int height) : Paint
    {
        public override byte At(int x, int y, int z) => (y / height & 1) == 0 ? first.At(x, y, z) : second.At(x, y, z);
    }
}
