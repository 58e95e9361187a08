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
/// are appended as quads (four vertices, six indices) to the output lists.
/// <para>Activity is first packed into bit rows (one bit per cell, rows running along the plane's
/// u axis), so a plane's faces are the XOR of two layers and empty rows and planes cost one word test.
/// The face mask then only holds colour and direction for cells whose face bit is set.</para>
/// <para>The flat bits and the x rows (<see cref="rows"/>) serve every axis. Unless <see cref="rowsBuilt"/>
/// says a <see cref="BitRowsJob"/> already made them, the job builds them first; several jobs may then
/// share one read-only set.</para></summary>
[CallableFromWorker]
public unsafe partial struct GreedyMesherJob : IJob
{
    /// <summary>Index of the next vertex to append; starts at 0 in every run.</summary>
    public int vertIndex;

    /// <summary>The mesher's copy of the grid's voxels; read only.</summary>
    public NativeArray<Voxel> inputVoxels;

    /// <summary>The grid's own palette; read only.</summary>
    public NativeArray<Color> inputPalette;

    public Int3 inputSize;

    /// <summary>Edge length of one voxel in mesh units.</summary>
    public float inputTargetSize;

    public NativeList<Vector3> vertices;
    public NativeList<int> triangles;
    public NativeList<Vector3> normals;
    public NativeList<Color> colors;

    /// <summary>When created, the merged rectangles go here instead of into the four vertex lists above,
    /// which are then left alone, for a mesher that writes the vertices into the mesh data itself.</summary>
    internal NativeList<GreedyQuad> quads;

    /// <summary>Face mask scratch (colour, 0, direction), at least <see cref="MesherBase.GetMaskLength"/> long.</summary>
    public NativeArray<Voxel> mask;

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
    /// per axis), one plane of face bits and one zero layer.</summary>
    public static int GetOccupancyLength(Int3 size) => Words(new Layout(size).AxisWords, size);

    /// <summary>Words of <see cref="rows"/> for a grid of <paramref name="size"/>: the flat activity bits
    /// and the rows along x.</summary>
    public static int GetRowsLength(Int3 size) => Words(new Layout(size).RowsWords, size);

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
        if (quads.IsCreated)
        {
            quads.Clear();
        }
        else
        {
            vertices.Clear();
            triangles.Clear();
            normals.Clear();
            colors.Clear();
        }
        vertIndex = 0;

        var size = inputSize;
        var layout = CheckGrid(inputVoxels, size);
        if (mask.Length < MesherBase.GetMaskLength(size))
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
            Sweep(d, layers, rowsX, scratch + layout.PlaneOffset, scratch + layout.ZeroOffset, voxels, layout);
        }
    }

    private void Sweep(int d, ulong* layers, ulong* rowsX, ulong* plane, ulong* zeroLayer, Voxel* voxels, in Layout layout)
    {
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
        var maskPtr = mask.GetUnsafePointer();

        for (int p = -1; p < S; p++)
        {
            ulong* cur = p >= 0 ? layers + p * layerWords : zeroLayer;
            ulong* next = p + 1 < S ? layers + (p + 1) * layerWords : zeroLayer;
            long curBase = (long)p * strideD, nextBase = (long)(p + 1) * strideD;

            // Face bits and mask entries for the plane between layers p and p + 1.
            int faces = 0;
            for (int j = 0; j < V; j++)
            {
                long row = (long)j * WU;
                Voxel* maskRow = maskPtr + (long)j * U;
                long cellBase = (long)j * strideV;
                for (int w = 0; w < WU; w++)
                {
                    ulong c = cur[row + w];
                    ulong f = c ^ next[row + w];
                    plane[row + w] = f;
                    if (f == 0) continue;
                    faces += BitOperations.PopCount(f);
                    if (d == 1) continue;
                    if (f == ulong.MaxValue && (c == ulong.MaxValue || c == 0))
                    {
                        // A whole word of faces in one direction (floors, walls): no bit scan needed.
                        FillWord(maskRow + (w << 6), 1, voxels + (c != 0 ? curBase : nextBase) + cellBase + (long)(w << 6) * strideU, strideU, c != 0 ? PositiveFace : NegativeFace);
                        continue;
                    }
                    do
                    {
                        int b = BitOperations.TrailingZeroCount(f);
                        f &= f - 1;
                        int i = (w << 6) + b;
                        long cell = cellBase + (long)i * strideU;
                        maskRow[i] = ((c >> b) & 1) != 0
                            ? new Voxel(voxels[curBase + cell].color, 0, PositiveFace)
                            : new Voxel(voxels[nextBase + cell].color, 0, NegativeFace);
                    }
                    while (f != 0);
                }
            }
            if (faces == 0) continue;
            // The y sweep's rows run along z, a stride of a whole layer in the voxels; its colours are
            // read along x instead, from the x rows of the same plane.
            if (d == 1) FillMaskAlongX(rowsX, zeroLayer, voxels, maskPtr, p, layout.WX);

            // At most one quad per face cell.
            if (quads.IsCreated)
            {
                int quadStart = quads.Length;
                quads.EnsureCapacity(quadStart + faces);
                var record = new Recorder(quads.GetUnsafePointer() + quadStart, p + 1, inputPalette.Length);
                Merge(plane, maskPtr, U, V, WU, ref record);
                quads.Resize(quadStart + record.count);
                vertIndex += record.count * 4;
                continue;
            }
            int vertexStart = vertices.Length, indexStart = triangles.Length;
            vertices.EnsureCapacity(vertexStart + faces * 4);
            normals.EnsureCapacity(vertexStart + faces * 4);
            colors.EnsureCapacity(vertexStart + faces * 4);
            triangles.EnsureCapacity(indexStart + faces * 6);
            var emit = new Emitter(this, d, p + 1, vertexStart, indexStart);
            Merge(plane, maskPtr, U, V, WU, ref emit);
            vertIndex = emit.vertIndex;
            int vertexCount = emit.vertIndex;
            vertices.Resize(vertexCount);
            normals.Resize(vertexCount);
            colors.Resize(vertexCount);
            triangles.Resize(emit.indexCursor);
        }
    }

    private readonly void FillMaskAlongX(ulong* rowsX, ulong* zeroRow, Voxel* voxels, Voxel* maskPtr, int p, int WX)
    {
        int X = inputSize.x, Y = inputSize.y, Z = inputSize.z;
        for (int z = 0; z < Z; z++)
        {
            ulong* cur = p >= 0 ? rowsX + ((long)z * Y + p) * WX : zeroRow;
            ulong* next = p + 1 < Y ? rowsX + ((long)z * Y + p + 1) * WX : zeroRow;
            long curBase = ((long)p + (long)z * Y) * X, nextBase = curBase + X;
            for (int w = 0; w < WX; w++)
            {
                ulong c = cur[w];
                ulong f = c ^ next[w];
                if (f == ulong.MaxValue && (c == ulong.MaxValue || c == 0))
                {
                    FillWord(maskPtr + (long)(w << 6) * Z + z, Z, voxels + (c != 0 ? curBase : nextBase) + (w << 6), 1, c != 0 ? PositiveFace : NegativeFace);
                    continue;
                }
                while (f != 0)
                {
                    int b = BitOperations.TrailingZeroCount(f);
                    f &= f - 1;
                    int x = (w << 6) + b;
                    maskPtr[(long)x * Z + z] = ((c >> b) & 1) != 0
                        ? new Voxel(voxels[curBase + x].color, 0, PositiveFace)
                        : new Voxel(voxels[nextBase + x].color, 0, NegativeFace);
                }
            }
        }
    }

    /// <summary>Mask entries for 64 consecutive faces of one direction: entry k at
    /// <paramref name="mask"/>[k · maskStride] takes the colour of <paramref name="source"/>[k · sourceStride].</summary>
    private static void FillWord(Voxel* mask, long maskStride, Voxel* source, long sourceStride, byte normal)
    {
        for (int k = 0; k < 64; k++) mask[k * maskStride] = new Voxel(source[k * sourceStride].color, 0, normal);
    }

    private static void Merge<TSink>(ulong* plane, Voxel* maskPtr, int U, int V, int WU, ref TSink emit) where TSink : struct, IQuadSink
    {
        for (int j = 0; j < V; j++)
        {
            ulong* row = plane + (long)j * WU;
            for (int w = 0; w < WU; w++)
            {
                while (row[w] != 0)
                {
                    int i = (w << 6) + BitOperations.TrailingZeroCount(row[w]);
                    Voxel* start = maskPtr + (long)j * U + i;
                    byte color = start->color, normal = start->normal;

                    // The face bits bound the run; within it only colour and direction can stop it.
                    int run = SetRun(row, i, U);
                    int width = 1;
                    while (width < run && start[width].color == color && start[width].normal == normal) width++;

                    int height = 1;
                    while (j + height < V && RowMatches(plane + (long)(j + height) * WU, start + (long)height * U, start, i, width)) height++;

                    for (int l = 0; l < height; l++) ClearRange(plane + (long)(j + l) * WU, i, width);
                    emit.Quad(i, j, width, height, color, normal);
                }
            }
        }
    }

    /// <summary>Length of the run of set bits starting at set bit <paramref name="i"/>, at most to <paramref name="U"/>.</summary>
    private static int SetRun(ulong* row, int i, int U)
    {
        int w = i >> 6, b = i & 63;
        int run = BitOperations.TrailingZeroCount(~(row[w] >> b));
        if (run == 64 - b)
        {
            // Bits past U are clear, so a run reaching a word end below U continues in the next word.
            while (i + run < U)
            {
                int more = BitOperations.TrailingZeroCount(~row[++w]);
                run += more;
                if (more < 64) break;
            }
        }
        return Math.Min(run, U - i);
    }

    /// <summary>True when row <paramref name="row"/> has faces over the whole run and its mask entries
    /// equal those of the run's first row <paramref name="firstRow"/>. Every entry with a face bit holds
    /// (colour, 0, direction), and the first row's run holds one colour and direction, so comparing
    /// bytes is comparing colour and direction.</summary>
    private static bool RowMatches(ulong* row, Voxel* maskRow, Voxel* firstRow, int i, int width)
    {
        // Word test first: most failures are missing faces, not other colours.
        int end = i + width;
        for (int k = i; k < end;)
        {
            int b = k & 63, n = Math.Min(64 - b, end - k);
            ulong m = (n == 64 ? ulong.MaxValue : (1UL << n) - 1) << b;
            if ((row[k >> 6] & m) != m) return false;
            k += n;
        }
        if (width <= 4)
        {
            // Short runs (noisy grids) are cheaper entry by entry than through a call.
            for (int k = 0; k < width; k++)
            {
                if (maskRow[k].color != firstRow[k].color || maskRow[k].normal != firstRow[k].normal) return false;
            }
            return true;
        }
        return new ReadOnlySpan<byte>(maskRow, width * sizeof(Voxel)).SequenceEqual(new ReadOnlySpan<byte>(firstRow, width * sizeof(Voxel)));
    }

    private static void ClearRange(ulong* row, int i, int width)
    {
        int end = i + width;
        while (i < end)
        {
            int b = i & 63, n = Math.Min(64 - b, end - i);
            ulong m = (n == 64 ? ulong.MaxValue : (1UL << n) - 1) << b;
            row[i >> 6] &= ~m;
            i += n;
        }
    }

    /// <summary>Takes the merged rectangles of one plane.</summary>
    private interface IQuadSink
    {
        void Quad(int i, int j, int width, int height, byte color, byte normal);
    }

    /// <summary>Appends quads of one plane through raw pointers into capacity reserved beforehand.</summary>
    private struct Emitter : IQuadSink
    {
        private readonly Vector3* positions;
        private readonly Vector3* normalsOut;
        private readonly Color* colorsOut;
        private readonly int* indices;
        private readonly Color* palette;
        private readonly int paletteLength;
        private readonly int d;
        private readonly float scale;
        private readonly float planeCoord;
        private readonly Vector3 negativeNormal, positiveNormal;
        public int vertIndex;
        public int indexCursor;

        public Emitter(in GreedyMesherJob job, int d, int planeIndex, int vertexStart, int indexStart)
        {
            positions = job.vertices.GetUnsafePointer();
            normalsOut = job.normals.GetUnsafePointer();
            colorsOut = job.colors.GetUnsafePointer();
            indices = job.triangles.GetUnsafePointer();
            palette = job.inputPalette.GetUnsafePointer();
            paletteLength = job.inputPalette.Length;
            this.d = d;
            scale = job.inputTargetSize;
            planeCoord = planeIndex - 0.5f;
            positiveNormal = QuadGeometry.Normal(d, true);
            negativeNormal = QuadGeometry.Normal(d, false);
            vertIndex = vertexStart;
            indexCursor = indexStart;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Quad(int i, int j, int width, int height, byte color, byte normal)
        {
            if (color >= paletteLength) ThrowColor(color, paletteLength);
            int b = vertIndex;
            bool positive = normal == PositiveFace;
            QuadGeometry.WriteVertices(positions + b, normalsOut + b, colorsOut + b, d, planeCoord, scale,
                i, j, width, height, positive ? positiveNormal : negativeNormal, palette[color]);
            QuadGeometry.WriteIndices(indices + indexCursor, b, positive);
            vertIndex = b + 4;
            indexCursor += 6;
        }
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
