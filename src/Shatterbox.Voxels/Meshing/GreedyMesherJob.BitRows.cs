using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Shatterbox.Engine.Mathematics;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Packing activity into bit rows: the flat bits, the rows along x and their transposes into
/// rows along y and z, on which the sweeps find faces a word at a time.</summary>
public unsafe partial struct GreedyMesherJob
{
    /// <summary>Word offsets of the regions: flat bits and x rows in <see cref="rows"/>; the other
    /// rows, the face plane, the zero layer and the two planes of equality bits in <see cref="occupancy"/>.</summary>
    private readonly struct Layout
    {
        public readonly int WX, WY, WZ;
        public readonly long FlatOffset, RowsXOffset, RowsWords;
        public readonly long RowsOtherOffset, PlaneOffset, ZeroOffset, AlongEqualOffset, AcrossEqualOffset, AxisWords;
        public readonly int ZeroWords;

        public Layout(Int3 size)
        {
            long X = Math.Max(size.x, 0), Y = Math.Max(size.y, 0), Z = Math.Max(size.z, 0);
            WX = (int)((X + 63) >> 6);
            WY = (int)((Y + 63) >> 6);
            WZ = (int)((Z + 63) >> 6);
            long volume = X * Y * Z;
            FlatOffset = 0;
            // Two spare words so unaligned 64-bit reads at the end stay inside the region.
            RowsXOffset = FlatOffset + (volume >> 6) + 2;
            RowsWords = RowsXOffset + Z * Y * WX;
            RowsOtherOffset = 0;
            PlaneOffset = RowsOtherOffset + Math.Max(X * Z * WY, Y * X * WZ);
            long planeWords = Math.Max(Z * WY, Math.Max(X * WZ, Y * WX));
            ZeroOffset = PlaneOffset + planeWords;
            ZeroWords = (int)planeWords;
            AlongEqualOffset = ZeroOffset + planeWords;
            AcrossEqualOffset = AlongEqualOffset + planeWords;
            AxisWords = AcrossEqualOffset + planeWords;
        }
    }

    /// <summary>Bit i of the result is set when voxel i is active.</summary>
    private static void BuildFlatBits(byte* voxelBytes, int count, ulong* bits)
    {
        long chunks = count >> 6;
        long c = 0;
        if (Avx2.IsSupported && Bmi2.X64.IsSupported)
        {
            // 64 voxels are 192 bytes; the active bytes sit at offsets ≡ 1 (mod 3). Per 64-byte third
            // those offsets fall at bit positions ≡ 1, 0 and 2 (mod 3), picked out by PEXT.
            const ulong pick1 = 0x2492492492492492, pick0 = 0x9249249249249249, pick2 = 0x4924924924924924;
            for (; c < chunks; c++)
            {
                byte* p = voxelBytes + c * 192;
                ulong lo = NonZero(p, p + 32);
                ulong mid = NonZero(p + 64, p + 96);
                ulong hi = NonZero(p + 128, p + 160);
                bits[c] = Bmi2.X64.ParallelBitExtract(lo, pick1)
                    | Bmi2.X64.ParallelBitExtract(mid, pick0) << 21
                    | Bmi2.X64.ParallelBitExtract(hi, pick2) << 43;
            }
        }
        for (; c < chunks; c++)
        {
            ulong word = 0;
            byte* p = voxelBytes + c * 192 + 1;
            for (int k = 0; k < 64; k++)
            {
                if (p[k * 3] != 0) word |= 1UL << k;
            }
            bits[c] = word;
        }
        ulong tail = 0;
        for (long i = chunks << 6; i < count; i++)
        {
            if (voxelBytes[i * 3 + 1] != 0) tail |= 1UL << (int)(i & 63);
        }
        bits[chunks] = tail;
        bits[chunks + 1] = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong NonZero(byte* a, byte* b)
    {
        uint za = Vector256.Equals(Vector256.Load(a), Vector256<byte>.Zero).ExtractMostSignificantBits();
        uint zb = Vector256.Equals(Vector256.Load(b), Vector256<byte>.Zero).ExtractMostSignificantBits();
        return ~((ulong)za | (ulong)zb << 32);
    }

    /// <summary>Rows along x: word w of row (y, z) at ((z·Y + y)·WX + w), bits beyond X zero.</summary>
    private static void BuildRowsX(ulong* flat, ulong* rows, Int3 size, int WX)
    {
        int X = size.x;
        long rowCount = (long)size.y * size.z;
        int lastBits = X & 63;
        ulong lastMask = lastBits == 0 ? ulong.MaxValue : (1UL << lastBits) - 1;
        if (lastBits == 0)
        {
            // Rows start on word boundaries: the flat bits already are the rows.
            Buffer.MemoryCopy(flat, rows, rowCount * WX * 8, rowCount * WX * 8);
            return;
        }
        for (long r = 0; r < rowCount; r++)
        {
            long bit = r * X;
            ulong* dst = rows + r * WX;
            for (int w = 0; w < WX; w++, bit += 64)
            {
                long k = bit >> 6;
                int s = (int)(bit & 63);
                ulong word = s == 0 ? flat[k] : (flat[k] >> s) | (flat[k + 1] << (64 - s));
                dst[w] = w == WX - 1 ? word & lastMask : word;
            }
        }
    }

    /// <summary>Rows along y for the x sweep: word of layer x, row z at ((x·Z + z)·WY + w).</summary>
    private static void TransposeToRowsY(ulong* rowsX, ulong* rowsY, Int3 size, int WX, int WY)
    {
        int X = size.x, Y = size.y, Z = size.z;
        ulong* block = stackalloc ulong[64];
        for (int z = 0; z < Z; z++)
        {
            for (int by = 0; by < WY; by++)
            {
                int rows = Math.Min(64, Y - by * 64);
                for (int bx = 0; bx < WX; bx++)
                {
                    ulong any = 0;
                    ulong* src = rowsX + ((long)z * Y + by * 64) * WX + bx;
                    for (int r = 0; r < rows; r++) any |= block[r] = src[(long)r * WX];
                    for (int r = rows; r < 64; r++) block[r] = 0;
                    int columns = Math.Min(64, X - bx * 64);
                    ulong* dst = rowsY + ((long)bx * 64 * Z + z) * WY + by;
                    long step = (long)Z * WY;
                    if (any == 0)
                    {
                        for (int c = 0; c < columns; c++) dst[c * step] = 0;
                        continue;
                    }
                    Transpose64(block);
                    for (int c = 0; c < columns; c++) dst[c * step] = block[c];
                }
            }
        }
    }

    /// <summary>Rows along z for the y sweep: word of layer y, row x at ((y·X + x)·WZ + w).</summary>
    private static void TransposeToRowsZ(ulong* rowsX, ulong* rowsZ, Int3 size, int WX, int WZ)
    {
        int X = size.x, Y = size.y, Z = size.z;
        ulong* block = stackalloc ulong[64];
        long zStep = (long)Y * WX;
        for (int y = 0; y < Y; y++)
        {
            for (int bz = 0; bz < WZ; bz++)
            {
                int rows = Math.Min(64, Z - bz * 64);
                for (int bx = 0; bx < WX; bx++)
                {
                    ulong any = 0;
                    ulong* src = rowsX + ((long)bz * 64 * Y + y) * WX + bx;
                    for (int r = 0; r < rows; r++) any |= block[r] = src[r * zStep];
                    for (int r = rows; r < 64; r++) block[r] = 0;
                    int columns = Math.Min(64, X - bx * 64);
                    ulong* dst = rowsZ + ((long)y * X + bx * 64) * WZ + bz;
                    if (any == 0)
                    {
                        for (int c = 0; c < columns; c++) dst[(long)c * WZ] = 0;
                        continue;
                    }
                    Transpose64(block);
                    for (int c = 0; c < columns; c++) dst[(long)c * WZ] = block[c];
                }
            }
        }
    }

    /// <summary>In-place transpose of a 64 × 64 bit matrix (bit c of word r ↔ bit r of word c).</summary>
    internal static void Transpose64(ulong* a)
    {
        ulong m = 0x00000000FFFFFFFF;
        for (int j = 32; j != 0; j >>= 1, m ^= m << j)
        {
            for (int k = 0; k < 64; k = ((k | j) + 1) & ~j)
            {
                ulong t = ((a[k] >> j) ^ a[k | j]) & m;
                a[k | j] ^= t;
                a[k] ^= t << j;
            }
        }
    }
}
