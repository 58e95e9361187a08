using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Generation;

/// <summary>A dense grid of colour indices (0 = empty) that the model builders draw into. y is height,
/// matching the game, which copies the file's axes straight into its Y-up world. Ranges are half-open
/// [from, to) and shapes are clipped to the grid; single-cell writes outside it are builder bugs and throw.
/// Shapes use only IEEE-exact arithmetic (no trigonometry) so every platform produces the same cells.</summary>
internal sealed class VoxelCanvas
{
    public const int MaxSide = 256;

    private readonly byte[] cells;

    public VoxelCanvas(int sizeX, int sizeY, int sizeZ)
    {
        if (sizeX is < 1 or > MaxSide || sizeY is < 1 or > MaxSide || sizeZ is < 1 or > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(sizeX), $"canvas size {sizeX}×{sizeY}×{sizeZ}: every side must be 1 to {MaxSide}");
        Size = new Int3(sizeX, sizeY, sizeZ);
        cells = new byte[sizeX * sizeY * sizeZ];
    }

    public Int3 Size { get; }

    public int SizeX => Size.x;

    public int SizeY => Size.y;

    public int SizeZ => Size.z;

    public bool Contains(int x, int y, int z) => (uint)x < (uint)Size.x && (uint)y < (uint)Size.y && (uint)z < (uint)Size.z;

    public byte Get(int x, int y, int z) => Contains(x, y, z) ? cells[IndexOf(x, y, z)] : (byte)0;

    public void Set(int x, int y, int z, byte color)
    {
        if (!Contains(x, y, z)) throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}, {z}) lies outside the canvas {Size}");
        cells[IndexOf(x, y, z)] = color;
    }

    public void Set(int x, int y, int z, Paint paint) => Set(x, y, z, paint.At(x, y, z));

    public void Fill(int x0, int y0, int z0, int x1, int y1, int z1, Paint paint) =>
        Apply(x0, y0, z0, x1, y1, z1, paint, static (_, _, _) => true, onlyFilled: false);

    public void Clear(int x0, int y0, int z0, int x1, int y1, int z1) =>
        Apply(x0, y0, z0, x1, y1, z1, null, static (_, _, _) => true, onlyFilled: false);

    /// <summary>Fills the cells of the box for which <paramref name="inside"/> holds; a null paint clears them.</summary>
    public void FillWhere(int x0, int y0, int z0, int x1, int y1, int z1, Func<int, int, int, bool> inside, Paint? paint) =>
        Apply(x0, y0, z0, x1, y1, z1, paint, inside, onlyFilled: false);

    public void ClearWhere(int x0, int y0, int z0, int x1, int y1, int z1, Func<int, int, int, bool> inside) =>
        Apply(x0, y0, z0, x1, y1, z1, null, inside, onlyFilled: false);

    /// <summary>Recolours cells that are already filled, leaving empty cells empty.</summary>
    public void Repaint(int x0, int y0, int z0, int x1, int y1, int z1, Paint paint) =>
        Apply(x0, y0, z0, x1, y1, z1, paint, static (_, _, _) => true, onlyFilled: true);

    /// <summary>The walls of a box, <paramref name="thickness"/> cells thick on the four vertical sides;
    /// floor and ceiling are left to the caller.</summary>
    public void Walls(int x0, int y0, int z0, int x1, int y1, int z1, int thickness, Paint paint)
    {
        Fill(x0, y0, z0, x1, y1, z0 + thickness, paint);
        Fill(x0, y0, z1 - thickness, x1, y1, z1, paint);
        Fill(x0, y0, z0, x0 + thickness, y1, z1, paint);
        Fill(x1 - thickness, y0, z0, x1, y1, z1, paint);
    }

    /// <summary>An upright cylinder around (cx, cz) through cell centres, with an optional hole. Shapes with a
    /// null paint clear their cells.</summary>
    public void CylinderY(double cx, double cz, double radius, int y0, int y1, Paint? paint, double innerRadius = -1)
    {
        double outer = radius * radius, inner = innerRadius < 0 ? -1 : innerRadius * innerRadius;
        FillWhere((int)Math.Floor(cx - radius), y0, (int)Math.Floor(cz - radius), (int)Math.Ceiling(cx + radius), y1, (int)Math.Ceiling(cz + radius),
            (x, _, z) => Ring(x + 0.5 - cx, z + 0.5 - cz, outer, inner), paint);
    }

    /// <summary>A cylinder lying along x around (cy, cz).</summary>
    public void CylinderX(double cy, double cz, double radius, int x0, int x1, Paint? paint, double innerRadius = -1)
    {
        double outer = radius * radius, inner = innerRadius < 0 ? -1 : innerRadius * innerRadius;
        FillWhere(x0, (int)Math.Floor(cy - radius), (int)Math.Floor(cz - radius), x1, (int)Math.Ceiling(cy + radius), (int)Math.Ceiling(cz + radius),
            (_, y, z) => Ring(y + 0.5 - cy, z + 0.5 - cz, outer, inner), paint);
    }

    /// <summary>A cylinder lying along z around (cx, cy): wheels, arches.</summary>
    public void CylinderZ(double cx, double cy, double radius, int z0, int z1, Paint? paint, double innerRadius = -1)
    {
        double outer = radius * radius, inner = innerRadius < 0 ? -1 : innerRadius * innerRadius;
        FillWhere((int)Math.Floor(cx - radius), (int)Math.Floor(cy - radius), z0, (int)Math.Ceiling(cx + radius), (int)Math.Ceiling(cy + radius), z1,
            (x, y, _) => Ring(x + 0.5 - cx, y + 0.5 - cy, outer, inner), paint);
    }

    public void Ellipsoid(double cx, double cy, double cz, double rx, double ry, double rz, Paint? paint) =>
        FillWhere((int)Math.Floor(cx - rx), (int)Math.Floor(cy - ry), (int)Math.Floor(cz - rz),
            (int)Math.Ceiling(cx + rx), (int)Math.Ceiling(cy + ry), (int)Math.Ceiling(cz + rz),
            (x, y, z) => Square((x + 0.5 - cx) / rx) + Square((y + 0.5 - cy) / ry) + Square((z + 0.5 - cz) / rz) <= 1.0, paint);

    /// <summary>Clears the filled cells that do not reach the bottom layer through filled face
    /// neighbours: the cells a game would cut loose at the first hit. Returns how many it cleared.</summary>
    public int ClearUnsupported()
    {
        var reached = new bool[cells.Length];
        var open = new Stack<(int x, int y, int z)>();
        for (int z = 0; z < Size.z; z++)
            for (int x = 0; x < Size.x; x++)
                Reach(x, 0, z);
        while (open.Count > 0)
        {
            var (x, y, z) = open.Pop();
            Reach(x + 1, y, z);
            Reach(x - 1, y, z);
            Reach(x, y + 1, z);
            Reach(x, y - 1, z);
            Reach(x, y, z + 1);
            Reach(x, y, z - 1);
        }
        int cleared = 0;
        for (int i = 0; i < cells.Length; i++)
        {
            if (cells[i] == 0 || reached[i]) continue;
            cells[i] = 0;
            cleared++;
        }
        return cleared;

        void Reach(int x, int y, int z)
        {
            if (!Contains(x, y, z)) return;
            int index = IndexOf(x, y, z);
            if (cells[index] == 0 || reached[index]) return;
            reached[index] = true;
            open.Push((x, y, z));
        }
    }

    /// <summary>A new canvas holding just the filled cells' bounding box; <paramref name="origin"/> is where
    /// its cell (0, 0, 0) lies in this canvas. An empty canvas is a builder bug and throws.</summary>
    public VoxelCanvas Crop(out Int3 origin)
    {
        int minX = int.MaxValue, minY = int.MaxValue, minZ = int.MaxValue, maxX = -1, maxY = -1, maxZ = -1;
        for (int z = 0; z < Size.z; z++)
            for (int y = 0; y < Size.y; y++)
                for (int x = 0; x < Size.x; x++)
                {
                    if (cells[IndexOf(x, y, z)] == 0) continue;
                    minX = Math.Min(minX, x); minY = Math.Min(minY, y); minZ = Math.Min(minZ, z);
                    maxX = Math.Max(maxX, x); maxY = Math.Max(maxY, y); maxZ = Math.Max(maxZ, z);
                }
        if (maxX < 0) throw new InvalidOperationException("an empty canvas has nothing to crop to");
        origin = new Int3(minX, minY, minZ);
        var cropped = new VoxelCanvas(maxX - minX + 1, maxY - minY + 1, maxZ - minZ + 1);
        for (int z = minZ; z <= maxZ; z++)
            for (int y = minY; y <= maxY; y++)
                for (int x = minX; x <= maxX; x++)
                    cropped.cells[cropped.IndexOf(x - minX, y - minY, z - minZ)] = cells[IndexOf(x, y, z)];
        return cropped;
    }

    public int CountFilled()
    {
        int count = 0;
        foreach (byte cell in cells) if (cell != 0) count++;
        return count;
    }

    /// <summary>The filled cells as XYZI records, x fastest, then y, then z.</summary>
    public VoxModel ToModel()
    {
        var voxels = new VoxVoxel[CountFilled()];
        int next = 0;
        for (int z = 0; z < Size.z; z++)
            for (int y = 0; y < Size.y; y++)
                for (int x = 0; x < Size.x; x++)
                {
                    byte color = cells[IndexOf(x, y, z)];
                    if (color != 0) voxels[next++] = new VoxVoxel((byte)x, (byte)y, (byte)z, color);
                }
        return new VoxModel(Size, voxels);
    }

    private int IndexOf(int x, int y, int z) => x + Size.x * (y + Size.y * z);

    private static bool Ring(double a, double b, double outer, double inner)
    {
        double d = a * a + b * b;
        return d <= outer && d > inner;
    }

    private static double Square(double value) => value * value;

    private void Apply(int x0, int y0, int z0, int x1, int y1, int z1, Paint? paint, Func<int, int, int, bool> inside, bool onlyFilled)
    {
        x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Size.x); y1 = Math.Min(y1, Size.y); z1 = Math.Min(z1, Size.z);
        for (int z = z0; z < z1; z++)
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    int index = IndexOf(x, y, z);
                    if (onlyFilled && cells[index] == 0) continue;
                    if (!inside(x, y, z)) continue;
                    cells[index] = paint?.At(x, y, z) ?? 0;
                }
    }
}
