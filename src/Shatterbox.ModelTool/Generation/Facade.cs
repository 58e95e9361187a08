namespace Shatterbox.ModelTool.Generation;

/// <summary>Openings and roofs for buildings. Walls are axis-aligned: a wall "across z" lies in the x–y
/// plane with its thickness along z (front and back), a wall "across x" has its thickness along x (sides).
/// Positions along the wall are <c>a</c>, through the wall <c>t</c>.</summary>
internal static class Facade
{
    public static void FillWall(VoxelCanvas canvas, bool acrossZ, int a0, int a1, int y0, int y1, int t0, int t1, Paint? paint)
    {
        if (acrossZ)
        {
            if (paint is null) canvas.Clear(a0, y0, t0, a1, y1, t1);
            else canvas.Fill(a0, y0, t0, a1, y1, t1, paint);
        }
        else
        {
            if (paint is null) canvas.Clear(t0, y0, a0, t1, y1, a1);
            else canvas.Fill(t0, y0, a0, t1, y1, a1, paint);
        }
    }

    /// <summary>A window through the wall [t0, t1): a frame one cell wide on the outer layer, glass on the
    /// layer <paramref name="glassT"/>, a sill below and a glazing bar down the middle of wide windows.</summary>
    public static void Window(VoxelCanvas canvas, bool acrossZ, int a0, int a1, int y0, int y1, int t0, int t1, int outerT, int glassT,
        Paint glass, Paint frame)
    {
        FillWall(canvas, acrossZ, a0 - 1, a1 + 1, y0 - 1, y1 + 1, outerT, outerT + 1, frame);
        FillWall(canvas, acrossZ, a0, a1, y0, y1, t0, t1, null);
        FillWall(canvas, acrossZ, a0, a1, y0, y1, glassT, glassT + 1, glass);
        if (a1 - a0 >= 5)
        {
            int middle = (a0 + a1) / 2;
            FillWall(canvas, acrossZ, middle, middle + 1, y0, y1, glassT, glassT + 1, frame);
        }
        if (y1 - y0 >= 7)
        {
            int middle = (y0 + y1) / 2;
            FillWall(canvas, acrossZ, a0, a1, middle, middle + 1, glassT, glassT + 1, frame);
        }
        FillWall(canvas, acrossZ, a0 - 1, a1 + 1, y0 - 1, y0, t0, t1, frame);
    }

    /// <summary>A doorway from <paramref name="y0"/> (the floor) with a frame and a closed leaf on the layer
    /// <paramref name="leafT"/>; a knob one cell in front of the leaf.</summary>
    public static void Door(VoxelCanvas canvas, bool acrossZ, int a0, int a1, int y0, int y1, int t0, int t1, int outerT, int leafT,
        Paint leaf, Paint frame, Paint knob, int knobT)
    {
        FillWall(canvas, acrossZ, a0 - 1, a1 + 1, y0, y1 + 1, outerT, outerT + 1, frame);
        FillWall(canvas, acrossZ, a0, a1, y0, y1, t0, t1, null);
        FillWall(canvas, acrossZ, a0, a1, y0, y1, leafT, leafT + 1, leaf);
        int knobA = a1 - 2, knobY = y0 + (y1 - y0) / 2;
        FillWall(canvas, acrossZ, knobA, knobA + 1, knobY, knobY + 1, knobT, knobT + 1, knob);
    }

    /// <summary>A 45° gable roof with its ridge along x over [x0, x1) × [z0, z1), rising from
    /// <paramref name="yBase"/>: two slopes <paramref name="thickness"/> cells thick and triangular gable walls
    /// under them at [gableX0, gableX0 + wall) and [gableX1 − wall, gableX1). Only slopes and gables are
    /// filled, so the attic stays as the caller left it; walls must reach yBase + (their z − z0) to meet the eaves.</summary>
    public static void GableRoof(VoxelCanvas canvas, int x0, int x1, int z0, int z1, int yBase, int thickness, Paint roof, Paint ridge,
        int gableX0, int gableX1, int wall, Paint gable)
    {
        for (int k = 0; ; k++)
        {
            int left = z0 + k, right = z1 - 1 - k, y = yBase + k;
            if (left > right || y >= canvas.SizeY) break;
            if (right - left < 2 * thickness)
            {
                canvas.Fill(x0, y, left, x1, y + 1, right + 1, ridge);
                continue;
            }
            canvas.Fill(x0, y, left, x1, y + 1, left + thickness, roof);
            canvas.Fill(x0, y, right + 1 - thickness, x1, y + 1, right + 1, roof);
            canvas.Fill(gableX0, y, left + thickness, gableX0 + wall, y + 1, right + 1 - thickness, gable);
            canvas.Fill(gableX1 - wall, y, left + thickness, gableX1, y + 1, right + 1 - thickness, gable);
        }
    }

    /// <summary>A 45° hipped roof over [x0, x1) × [z0, z1): a band <paramref name="thickness"/> cells wide
    /// around each rising layer from <paramref name="yBase"/>, closed on top where it runs out of width.</summary>
    public static void HipRoof(VoxelCanvas canvas, int x0, int x1, int z0, int z1, int yBase, int thickness, Paint roof, Paint ridge)
    {
        for (int k = 0; ; k++)
        {
            int ax = x0 + k, bx = x1 - k, az = z0 + k, bz = z1 - k, y = yBase + k;
            if (ax >= bx || az >= bz || y >= canvas.SizeY) break;
            if (bx - ax <= 2 * thickness || bz - az <= 2 * thickness)
            {
                canvas.Fill(ax, y, az, bx, y + 1, bz, ridge);
                continue;
            }
            canvas.Walls(ax, y, az, bx, y + 1, bz, thickness, roof);
        }
    }

    /// <summary>Cuts crenels into the top <paramref name="depth"/> rows of the parapets along the edges of
    /// the box (the outer <paramref name="period"/> cells): merlons and gaps alternate every
    /// <paramref name="period"/> cells, corners stay merlons.</summary>
    public static void Crenellate(VoxelCanvas canvas, int x0, int x1, int z0, int z1, int yTop, int depth, int period)
    {
        canvas.ClearWhere(x0, yTop - depth, z0, x1, yTop, z1, (x, _, z) => IsGap(x - x0, z - z0, x1 - x0, z1 - z0, period));
    }

    private static bool IsGap(int x, int z, int sx, int sz, int period)
    {
        // Along the x-running walls the gap depends on x, along the z-running walls on z; corners stay merlons.
        bool edgeX = z < period || z >= sz - period, edgeZ = x < period || x >= sx - period;
        if (edgeX && edgeZ) return false;
        if (edgeX) return x / period % 2 == 1;
        if (edgeZ) return z / period % 2 == 1;
        return false;
    }
}
