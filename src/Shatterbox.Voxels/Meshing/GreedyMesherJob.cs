using System.Numerics;
using System.Runtime.CompilerServices;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Greedy meshing of the sweep axes <see cref="startD"/> … <see cref="endD"/> − 1 of one grid.
/// For each axis d the planes before, between and after the layers are visited from low to high; the
/// exposed faces of a plane are merged row by row into rectangles of one colour and direction, which
/// are recorded as rectangles (<see cref="GreedyQuad"/>) in <see cref="quads"/>.
/// <para>Activity is first packed into bit rows (one bit per cell, rows running along the plane's
/// u axis), so a plane's faces are the XOR of two layers and empty rows and planes cost one word test.
/// The face mask then only holds colour and direction for cells whose face bit is set, and the merge
/// runs on bits too: which faces equal their neighbour before them in the row, and the one below them
/// in the previous row (see <see cref="Merge"/>).</para>
/// <para>The flat bits and the x rows (<see cref="rows"/>) serve every axis. Unless <see cref="rowsBuilt"/>
/// says a <see cref="BitRowsJob"/> already made them, the job builds them first; several jobs may then
/// share one read-only set.</para></summary>
[CallableFromWorker]
public unsafe partial struct GreedyMesherJob : IJob
{
    /// <summary>The mesher's copy of the grid's voxels; read only.</summary>
    public NativeArray<Voxel> inputVoxels;

    /// <summary>The grid's palette, only for its length: a face whose colour lies outside it fails the job.</summary>
    public NativeArray<Color> inputPalette;

    public Int3 inputSize;

    /// <summary>The merged rectangles, in sweep order; cleared at the start of every run. The vertices
    /// are written from them straight into the mesh data (<see cref="QuadWriter"/>), once.</summary>
    internal NativeList<GreedyQuad> quads;

    /// <summary>When created (3 entries): entry d is the number of rectangles once axis d has been swept,
    /// so the rectangles of axis d are those from entry d − 1 (0 for the first) up to entry d.</summary>
    internal NativeArray<int> axisEnds;

    /// <summary>Face mask scratch, one key (colour | direction &lt;&lt; 8) per cell of a plane, at least
    /// <see cref="GetMaskLength"/> long; owned by the mesher.</summary>
    public NativeArray<ushort> mask;

    public int startD;
    public int endD;

    /// <summary>Per-axis bit-row scratch, <see cref="GetOccupancyLength"/> words; owned by the mesher like the mask.</summary>
    public NativeArray<ulong> occupancy;

    /// <summary>Flat activity bits and rows along x, <see cref="GetRowsLength"/> words; owned by the mesher.</summary>
    public NativeArray<ulong> rows;

    /// <summary>True when <see cref="rows"/> already holds this grid's bits; the job then only reads them.</summary>
    public bool rowsBuilt;

    private const byte NegativeFace = QuadGeometry.NegativeFace, PositiveFace = QuadGeometry.PositiveFace;

    /// <summary>Per-axis scratch words for a grid of <paramref name="size"/>: rows along y or z (rebuilt
    /// per axis), one plane each of face bits and of the two equality bits, and one zero layer.</summary>
    public static int GetOccupancyLength(Int3 size) => Words(new Layout(size).AxisWords, size);

    /// <summary>Words of <see cref="rows"/> for a grid of <paramref name="size"/>: the flat activity bits
    /// and the rows along x.</summary>
    public static int GetRowsLength(Int3 size) => Words(new Layout(size).RowsWords, size);

    /// <summary>Entries of <see cref="mask"/> for a grid of <paramref name="size"/>: the largest slice, with
    /// room on either side for whole-vector reads that start before a row or run past its end.</summary>
    public static int GetMaskLength(Int3 size) => MesherBase.GetMaskLength(size) + 2 * MaskPad;

    private const int MaskPad = 16;

    private static int Words(long words, Int3 size) =>
        words <= int.MaxValue ? (int)words : throw new ArgumentOutOfRangeException(nameof(size), $"grid {size} is too large to mesh");

    /// <summary>Fills <paramref name="rows"/> with the flat bits and x rows of <paramref name="voxels"/>.</summary>
    public static void BuildRows(NativeArray<Voxel> voxels, Int3 size, NativeArray<ulong> rows)
    {
        var layout = CheckGrid(voxels, size);
        if (rows.Length < layout.RowsWords)
            throw new InvalidOperationException($"the bit rows of {rows.Length} words are too small for grid {size}");
        if (voxels.Length == 0) return;
        ulong* r = rows.GetUnsafePointer();
        BuildFlatBits((byte*)voxels.GetUnsafePointer(), voxels.Length, r + layout.FlatOffset);
        BuildRowsX(r + layout.FlatOffset, r + layout.RowsXOffset, size, layout.WX);
    }

    private static Layout CheckGrid(NativeArray<Voxel> voxels, Int3 size)
    {
        if (size.x < 0 || size.y < 0 || size.z < 0) throw new InvalidOperationException($"grid size {size} is negative");
        if ((long)size.x * size.y * size.z != voxels.Length)
            throw new InvalidOperationException($"grid size {size} does not match {voxels.Length} voxels");
        return new Layout(size);
    }

    public void Execute()
    {
        quads.Clear();
        if (axisEnds.IsCreated) axisEnds.AsSpan().Clear();

        var size = inputSize;
        var layout = CheckGrid(inputVoxels, size);
        if (mask.Length < GetMaskLength(size))
            throw new InvalidOperationException($"the face mask of {mask.Length} entries is too small for grid {size}");
        if (occupancy.Length < layout.AxisWords)
            throw new InvalidOperationException($"the occupancy scratch of {occupancy.Length} words is too small for grid {size}");
        if (rows.Length < layout.RowsWords)
            throw new InvalidOperationException($"the bit rows of {rows.Length} words are too small for grid {size}");
        if (startD < 0 || endD > 3) throw new InvalidOperationException($"sweep axes {startD}…{endD} are outside 0…3");
        if (inputVoxels.Length == 0 || startD >= endD) return;

        if (!rowsBuilt) BuildRows(inputVoxels, size, rows);
        ulong* scratch = occupancy.GetUnsafePointer();
        ulong* rowsX = rows.GetUnsafePointer() + layout.RowsXOffset;
        var voxels = inputVoxels.GetUnsafePointer();
        new Span<ulong>(scratch + layout.ZeroOffset, layout.ZeroWords).Clear();

        for (int d = startD; d < endD; d++)
        {
            ulong* layers;
            if (d == 0)
            {
                layers = scratch + layout.RowsOtherOffset;
                TransposeToRowsY(rowsX, layers, size, layout.WX, layout.WY);
            }
            else if (d == 1)
            {
                layers = scratch + layout.RowsOtherOffset;
                TransposeToRowsZ(rowsX, layers, size, layout.WX, layout.WZ);
            }
            else
            {
                layers = rowsX;
            }
            Sweep(d, layers, rowsX, scratch, voxels, layout);
            if (axisEnds.IsCreated) axisEnds.AsSpan()[d..].Fill(quads.Length);
        }
    }

    private void Sweep(int d, ulong* layers, ulong* rowsX, ulong* scratch, Voxel* voxels, in Layout layout)
    {
        ulong* plane = scratch + layout.PlaneOffset, zeroLayer = scratch + layout.ZeroOffset;
        ulong* alongEqual = scratch + layout.AlongEqualOffset, acrossEqual = scratch + layout.AcrossEqualOffset;
        var size = inputSize;
        int X = size.x, Y = size.y;
        // u = (d + 1) mod 3, v = (d + 2) mod 3; strides are in voxels.
        int U, V, S, WU, strideD, strideU, strideV;
        switch (d)
        {
            case 0: U = size.y; V = size.z; S = size.x; WU = layout.WY; strideD = 1; strideU = X; strideV = X * Y; break;
            case 1: U = size.z; V = size.x; S = size.y; WU = layout.WZ; strideD = X; strideU = X * Y; strideV = 1; break;
            default: U = size.x; V = size.y; S = size.z; WU = layout.WX; strideD = X * Y; strideU = 1; strideV = X; break;
        }
        if (U == 0 || V == 0) return;
        long layerWords = (long)V * WU;
        ushort* maskPtr = mask.GetUnsafePointer() + MaskPad;

        for (int p = -1; p < S; p++)
        {
            ulong* cur = p >= 0 ? layers + p * layerWords : zeroLayer;
            ulong* next = p + 1 < S ? layers + (p + 1) * layerWords : zeroLayer;
            // Beside the grid, read the colours of the layer inside: every face takes its colour there,
            // and the other cells' keys are never used.
            long curBase = (long)Math.Max(p, 0) * strideD, nextBase = (long)Math.Min(p + 1, S - 1) * strideD;

            // Face bits and mask entries for the plane between layers p and p + 1.
            int faces = 0;
            for (int j = 0; j < V; j++)
            {
                long row = (long)j * WU;
                ushort* maskRow = maskPtr + (long)j * U;
                long cellBase = (long)j * strideV;
                for (int w = 0; w < WU; w++)
                {
                    ulong c = cur[row + w];
                    ulong f = c ^ next[row + w];
                    plane[row + w] = f;
                    if (f == 0) continue;
                    int count = BitOperations.PopCount(f);
                    faces += count;
                    if (d == 1) continue;
                    if (count >= DenseWord)
                    {
                        long first = cellBase + (long)(w << 6) * strideU;
                        FillKeys(maskRow + (w << 6), 1, voxels + curBase + first, voxels + nextBase + first, strideU, c, Math.Min(64, U - (w << 6)));
                        continue;
                    }
                    do
                    {
                        int b = BitOperations.TrailingZeroCount(f);
                        f &= f - 1;
                        int i = (w << 6) + b;
                        long cell = cellBase + (long)i * strideU;
                        maskRow[i] = ((c >> b) & 1) != 0
                            ? Key(voxels[curBase + cell].color, PositiveFace)
                            : Key(voxels[nextBase + cell].color, NegativeFace);
                    }
                    while (f != 0);
                }
            }
            if (faces == 0) continue;
            // The y sweep's rows run along z, a stride of a whole layer in the voxels; its colours are
            // read along x instead, from the x rows of the same plane.
            if (d == 1) FillMaskAlongX(rowsX, zeroLayer, voxels, maskPtr, p, layout.WX);

            MarkEqualFaces(plane, maskPtr, alongEqual, acrossEqual, U, V, WU);

            // At most one quad per face cell.
            int quadStart = quads.Length;
            quads.EnsureCapacity(quadStart + faces);
            var record = new Recorder(quads.GetUnsafePointer() + quadStart, p + 1, inputPalette.Length);
            Merge(plane, alongEqual, acrossEqual, maskPtr, U, V, WU, ref record);
            quads.Resize(quadStart + record.count);
        }
    }

    private readonly void FillMaskAlongX(ulong* rowsX, ulong* zeroRow, Voxel* voxels, ushort* maskPtr, int p, int WX)
    {
        int X = inputSize.x, Y = inputSize.y, Z = inputSize.z;
        for (int z = 0; z < Z; z++)
        {
            ulong* cur = p >= 0 ? rowsX + ((long)z * Y + p) * WX : zeroRow;
            ulong* next = p + 1 < Y ? rowsX + ((long)z * Y + p + 1) * WX : zeroRow;
            // As in the sweep: beside the grid, the colours come from the layer inside.
            long curBase = ((long)Math.Max(p, 0) + (long)z * Y) * X, nextBase = ((long)Math.Min(p + 1, Y - 1) + (long)z * Y) * X;
            for (int w = 0; w < WX; w++)
            {
                ulong c = cur[w];
                ulong f = c ^ next[w];
                if (f == 0) continue;
                if (BitOperations.PopCount(f) >= DenseWord)
                {
                    FillKeys(maskPtr + (long)(w << 6) * Z + z, Z, voxels + curBase + (w << 6), voxels + nextBase + (w << 6), 1, c, Math.Min(64, X - (w << 6)));
                    continue;
                }
                while (f != 0)
                {
                    int b = BitOperations.TrailingZeroCount(f);
                    f &= f - 1;
                    int x = (w << 6) + b;
                    maskPtr[(long)x * Z + z] = ((c >> b) & 1) != 0
                        ? Key(voxels[curBase + x].color, PositiveFace)
                        : Key(voxels[nextBase + x].color, NegativeFace);
                }
            }
        }
    }

    /// <summary>From this many faces in a word on, keys are written for every cell of the word without
    /// looking at the face bits: cheaper than a bit scan with a branch per face.</summary>
    private const int DenseWord = 20;

    /// <summary>Keys for the first <paramref name="count"/> cells of one word, face or not: cell k at
    /// <paramref name="mask"/>[k · maskStride] takes the colour of <paramref name="cur"/>[k · sourceStride]
    /// facing up where bit k of <paramref name="c"/> is set, else that of <paramref name="next"/> facing down.
    /// Without branches, so a word of mixed faces costs no mispredictions (the up face is the down face + 1).</summary>
    private static void FillKeys(ushort* mask, long maskStride, Voxel* cur, Voxel* next, long sourceStride, ulong c, int count)
    {
        long toCur = (byte*)cur - (byte*)next;
        byte* source = (byte*)next;
        long step = sourceStride * sizeof(Voxel);
        for (int k = 0; k < count; k++, source += step, mask += maskStride)
        {
            long solid = (long)((c >> k) & 1);
            byte color = source[toCur & -solid];
            *mask = (ushort)(color | (NegativeFace + (int)solid) << 8);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ushort Key(byte color, byte normal) => (ushort)(color | normal << 8);

    /// <summary>Takes the merged rectangles of one plane.</summary>
    private interface IQuadSink
    {
        void Quad(int i, int j, int width, int height, byte color, byte normal);
    }

    /// <summary>Records the rectangles of one plane into capacity reserved beforehand.</summary>
    private struct Recorder : IQuadSink
    {
        private readonly GreedyQuad* output;
        private readonly int plane;
        private readonly int paletteLength;
        public int count;

        public Recorder(GreedyQuad* output, int plane, int paletteLength)
        {
            this.output = output;
            this.plane = plane;
            this.paletteLength = paletteLength;
            count = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Quad(int i, int j, int width, int height, byte color, byte normal)
        {
            if (color >= paletteLength) ThrowColor(color, paletteLength);
            output[count++] = new GreedyQuad { plane = plane, i = i, j = j, width = width, height = height, color = color, normal = normal };
        }
    }

    private static void ThrowColor(int color, int length) =>
        throw new InvalidOperationException($"colour index {color} is outside the palette of {length} colours");
}
