using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Shatterbox.Voxels.Meshing;

/// <summary>Merging one plane's faces into rectangles with word operations. Besides the face bits, two
/// bit planes say for each face whether its key (colour and direction) equals that of the cell before it
/// in its row ("along") and of the cell at the same place in the row before ("across"). A rectangle's
/// width is then the run of faces equal along after its first, and a row below continues it when its
/// faces over the width are all equal across: each such row equals the one before, and so the first.
/// That is the classic merge (colour and direction compared with the rectangle's first row) without a
/// single key comparison in the merge itself. The key of a cell without a face is stale, but every bit
/// is read together with face bits that exclude it.</summary>
public unsafe partial struct GreedyMesherJob
{
    /// <summary>Fills the along and across bits of every row of the plane that has faces.</summary>
    private static void MarkEqualFaces(ulong* plane, ushort* maskPtr, ulong* along, ulong* across, int U, int V, int WU)
    {
        for (int j = 0; j < V; j++)
        {
            ulong* faces = plane + (long)j * WU;
            ulong any = 0;
            for (int w = 0; w < WU; w++) any |= faces[w];
            if (any == 0) continue;
            ushort* row = maskPtr + (long)j * U;
            // Row 0 has no row before it; its across bits are never read.
            EqualBits(row, row - 1, along + (long)j * WU, U, WU);
            if (j > 0) EqualBits(row, row - U, across + (long)j * WU, U, WU);
        }
    }

    /// <summary>Bit k of <paramref name="bits"/> (k &lt; U) is set when a[k] equals b[k]; the bits past U are
    /// whatever the padding compares to. Reads at most 15 entries past U.</summary>
    private static void EqualBits(ushort* a, ushort* b, ulong* bits, int U, int WU)
    {
        for (int w = 0; w < WU; w++)
        {
            ulong word = 0;
            int k = w << 6;
            for (int part = 0; part < 64 && k + part < U; part += 16)
            {
                var eq = Vector256.Equals(Vector256.Load(a + k + part), Vector256.Load(b + k + part));
                word |= (ulong)eq.ExtractMostSignificantBits() << part;
            }
            bits[w] = word;
        }
    }

    private static void Merge<TSink>(ulong* plane, ulong* along, ulong* across, ushort* maskPtr, int U, int V, int WU, ref TSink emit)
        where TSink : struct, IQuadSink
    {
        for (int j = 0; j < V; j++)
        {
            ulong* row = plane + (long)j * WU;
            ulong* rowAlong = along + (long)j * WU;
            ushort* keys = maskPtr + (long)j * U;
            for (int w = 0; w < WU; w++)
            {
                // The word stays in a register while its faces are used up: nothing reads it again
                // (rectangles running on into later words clear those in memory), and the next plane
                // writes every word anew.
                ulong word = row[w];
                while (word != 0)
                {
                    int b = BitOperations.TrailingZeroCount(word);
                    int i = (w << 6) + b;
                    int width = 1 + EqualRunAfter(word & rowAlong[w], row, rowAlong, w, b, WU);

                    int height = 1;
                    while (j + height < V && Covered(plane + (long)(j + height) * WU, across + (long)(j + height) * WU, i, width)) height++;

                    if (b + width <= 64)
                    {
                        word &= ~((width == 64 ? ulong.MaxValue : (1UL << width) - 1) << b);
                    }
                    else
                    {
                        word &= (1UL << b) - 1;
                        ClearRange(row, (w + 1) << 6, i + width - ((w + 1) << 6));
                    }
                    for (int l = 1; l < height; l++) ClearRange(plane + (long)(j + l) * WU, i, width);
                    ushort key = keys[i];
                    emit.Quad(i, j, width, height, (byte)key, (byte)(key >> 8));
                }
            }
        }
    }

    /// <summary>How many faces right after bit <paramref name="b"/> of word <paramref name="w"/> equal the
    /// face before them, without a gap; <paramref name="equal"/> is that word's live faces and along bits.
    /// The bits past U are clear in a face row, so a run ends there.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int EqualRunAfter(ulong equal, ulong* row, ulong* rowAlong, int w, int b, int WU)
    {
        if (b < 63)
        {
            ulong run = equal >> (b + 1);
            if ((run & 1) == 0) return 0;
            int length = BitOperations.TrailingZeroCount(~run);
            return length < 63 - b ? length : length + RunFrom(row, rowAlong, w + 1, WU);
        }
        return RunFrom(row, rowAlong, w + 1, WU);
    }

    /// <summary>Set bits of face and along bits from the start of word <paramref name="w"/> on.</summary>
    private static int RunFrom(ulong* row, ulong* rowAlong, int w, int WU)
    {
        int run = 0;
        for (; w < WU; w++)
        {
            int more = BitOperations.TrailingZeroCount(~(row[w] & rowAlong[w]));
            run += more;
            if (more < 64) break;
        }
        return run;
    }

    /// <summary>True when every cell in [i, i + width) of this row has a face equal to the one before it across.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Covered(ulong* row, ulong* rowAcross, int i, int width)
    {
        int w = i >> 6, b = i & 63;
        if (b + width <= 64)
        {
            ulong m = (width == 64 ? ulong.MaxValue : (1UL << width) - 1) << b;
            return (row[w] & rowAcross[w] & m) == m;
        }
        return CoveredLong(row, rowAcross, i, width);
    }

    private static bool CoveredLong(ulong* row, ulong* rowAcross, int i, int width)
    {
        int end = i + width;
        for (int k = i; k < end;)
        {
            int b = k & 63, n = Math.Min(64 - b, end - k);
            ulong m = (n == 64 ? ulong.MaxValue : (1UL << n) - 1) << b;
            if ((row[k >> 6] & rowAcross[k >> 6] & m) != m) return false;
            k += n;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ClearRange(ulong* row, int i, int width)
    {
        int w = i >> 6, b = i & 63;
        if (b + width <= 64)
        {
            row[w] &= ~((width == 64 ? ulong.MaxValue : (1UL << width) - 1) << b);
            return;
        }
        ClearLong(row, i, width);
    }

    private static void ClearLong(ulong* row, int i, int width)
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
}
