using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Shatterbox.Engine.Diagnostics;

namespace Shatterbox.Voxels.Isolation;

/// <summary>Reads one grid row as a bit set of filled cells (bit x of word x / 64) and walks its runs.</summary>
[CallableFromWorker]
internal static unsafe class OccupancyRow
{
    // The active byte of voxel v sits at byte 3v + 1; these gather voxels 0–4, 5–10 and 11–15 of a
    // 48-byte block from its three 16-byte thirds (0x80 clears the lane).
    private static readonly Vector128<byte> gatherFirst = Vector128.Create((byte)1, 4, 7, 10, 13, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80);
    private static readonly Vector128<byte> gatherSecond = Vector128.Create((byte)0x80, 0x80, 0x80, 0x80, 0x80, 0, 3, 6, 9, 12, 15, 0x80, 0x80, 0x80, 0x80, 0x80);
    private static readonly Vector128<byte> gatherThird = Vector128.Create((byte)0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 0x80, 2, 5, 8, 11, 14);

    public static int WordCount(int width) => (width + 63) >> 6;

    /// <summary>Fills <paramref name="bits"/> (<see cref="WordCount"/> words) from <paramref name="width"/>
    /// voxels starting at <paramref name="row"/>; bits past the width are zero.</summary>
    public static void Read(byte* row, int width, ulong* bits)
    {
        int words = WordCount(width);
        for (int w = 0; w < words; w++) bits[w] = 0;
        int x = 0;
        if (Ssse3.IsSupported)
        {
            var zero = Vector128<byte>.Zero;
            for (; x + 16 <= width; x += 16)
            {
                byte* block = row + x * 3;
                var active = Ssse3.Shuffle(Sse2.LoadVector128(block), gatherFirst)
                    | Ssse3.Shuffle(Sse2.LoadVector128(block + 16), gatherSecond)
                    | Ssse3.Shuffle(Sse2.LoadVector128(block + 32), gatherThird);
                uint empty = (uint)Sse2.MoveMask(Sse2.CompareEqual(active, zero));
                bits[x >> 6] |= (ulong)(~empty & 0xFFFF) << (x & 63);
            }
        }
        for (; x < width; x++)
        {
            if (row[x * 3 + 1] != 0) bits[x >> 6] |= 1UL << (x & 63);
        }
    }

    /// <summary>Finds the next run at or after the cursor: returns false when the row has no more.
    /// <paramref name="word"/> and <paramref name="current"/> (the unvisited bits of that word) carry the
    /// cursor between calls; start with word 0 and current = bits[0].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool NextRun(ulong* bits, int words, int width, ref int word, ref ulong current, out int start, out int end)
    {
        while (current == 0)
        {
            if (++word >= words)
            {
                start = end = 0;
                return false;
            }
            current = bits[word];
        }
        start = (word << 6) + BitOperations.TrailingZeroCount(current);
        ulong gaps = ~current & (ulong.MaxValue << (start & 63));
        while (gaps == 0)
        {
            if (++word >= words)
            {
                end = width;
                current = 0;
                return true;
            }
            current = bits[word];
            gaps = ~current;
        }
        end = (word << 6) + BitOperations.TrailingZeroCount(gaps);
        current &= ulong.MaxValue << (end & 63);
        return true;
    }
}
