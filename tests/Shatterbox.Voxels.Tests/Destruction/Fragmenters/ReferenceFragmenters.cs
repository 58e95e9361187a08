/*
 * Gives the fragmenter tests expected results computed straight from the rules. Single, Sphere and
 * Voxels first drop the empty cells from the removed list, then take voxels out of what is left,
 * so list order decides what a random draw picks. The random helpers must consume draws in the
 * same order as the jobs, or results drift apart from the first difference on. A test calls
 * SeedAfter first, passes the seed here, and then starts the real fragmenter.
 */
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Randomness;
using Shatterbox.Voxels.Data;

namespace Shatterbox.Voxels.Tests.Destruction.Fragmenters;

/// <summary>The fragmenting rules written out plainly on managed lists, with linear searches and list
/// removals, to check the jobs against.</summary>
internal static class ReferenceFragmenters
{
    /// <summary>
    /// Min is inclusive and End exclusive, so End - Min is the box size. Cells runs x fastest, then
    /// y, then z, with default voxels in the gaps.
    /// </summary>
    public sealed record Chunk(Int3 Min, Int3 End, Voxel[] Cells);

    /// <summary>The seed a fragmenter draws after <see cref="EngineRandom.Seed"/> with
    /// <paramref name="engineSeed"/>; leaves the engine random re-seeded, ready for the fragmenter.</summary>
    public static uint SeedAfter(int engineSeed)
    {
        EngineRandom.Seed(engineSeed);
        float value = EngineRandom.value;
        // Seeding again rewinds the draw above, so the fragmenter's own draw returns the same
        // value.
        EngineRandom.Seed(engineSeed);
        return (uint)(value * 123456792.0f);
    }

    public static Chunk? Single(Voxel[] grid, Int3 size, IEnumerable<int> removed)
    {
        var list = Filled(grid, removed);
        if (list.Count == 0) return null;
        var cells = list.Select(i => To3D(i, size)).ToList();
        var min = new Int3(cells.Min(c => c.x), cells.Min(c => c.y), cells.Min(c => c.z));
        var max = new Int3(cells.Max(c => c.x), cells.Max(c => c.y), cells.Max(c => c.z));
        var output = new List<Voxel>();
        for (int z = min.z; z <= max.z; z++)
            for (int y = min.y; y <= max.y; y++)
                for (int x = min.x; x <= max.x; x++)
                {
                    int index = x + size.x * (y + size.y * z);
                    // A duplicate in the list has no effect on the output, because the box loop
                    // visits an index once.
                    int at = list.IndexOf(index);
                    if (at >= 0)
                    {
                        list.RemoveAt(at);
                        output.Add(grid[index]);
                    }
                    else
                    {
                        output.Add(default);
                    }
                }
        return new Chunk(min, max + new Int3(1, 1, 1), output.ToArray());
    }

    public static List<Chunk> Sphere(Voxel[] grid, Int3 size, IEnumerable<int> removed, int sphereMin, int sphereMax, float cover, uint seed)
    {
        var list = Filled(grid, removed);
        var chunks = new List<Chunk>();
        if (list.Count == 0) return chunks;
        float planned = cover * (list.Count / ((sphereMin + sphereMax) * 0.5f));
        // Two zero radii divide by zero and give infinity, or NaN with zero cover; both plan no
        // chunk. Otherwise the fraction is cut off, so 51.2 becomes 51.
        int count = float.IsFinite(planned) && planned > 0 ? (int)planned : 0;
        uint state = Advance(seed);
        for (int c = 0; c < count && list.Count > 0; c++)
        {
            var p = To3D(list[(int)Below(ref state, (uint)list.Count)], size);
            // The upper radius is exclusive: 2 and 5 give 2, 3 or 4. Equal bounds give the
            // minimum, yet still use up a draw.
            int r = sphereMin + (int)Below(ref state, (uint)(sphereMax - sphereMin));
            var output = new List<Voxel>();
            int slices = 0;
            for (int z = 0; z <= r; z++)
            {
                bool took = false;
                for (int y = 0; y <= r; y++)
                    for (int x = 0; x <= r; x++)
                    {
                        var q = new Int3(p.x + x, p.y + y, p.z + z);
                        int at = -1;
                        // The squared offset is compared with r, not r * r, so radius 5 reaches 2
                        // cells along an axis. The bounds test comes before the index, as an x
                        // past the edge would otherwise alias a cell in the next row.
                        if (x * x + y * y + z * z <= r && q.x < size.x && q.y < size.y && q.z < size.z)
                            at = list.IndexOf(q.x + size.x * (q.y + size.y * q.z));
                        if (at < 0)
                        {
                            output.Add(default);
                            continue;
                        }
                        output.Add(grid[list[at]]);
                        list.RemoveAt(at);
                        took = true;
                    }
                slices++;
                // The first slice without a voxel ends the chunk but is already counted and
                // written, so the box keeps it as an empty last layer.
                if (!took) break;
            }
            chunks.Add(new Chunk(p, p + new Int3(r + 1, r + 1, slices), output.ToArray()));
        }
        return chunks;
    }

    public static List<Int3> Voxels(Voxel[] grid, Int3 size, IEnumerable<int> removed, float cover, uint seed)
    {
        var list = Filled(grid, removed);
        var picked = new List<Int3>();
        if (list.Count == 0) return picked;
        // NaN is replaced before clamping because Math.Min and Math.Max would pass it on. The
        // clamp keeps count within the list, so the draws below do not run out of entries.
        if (float.IsNaN(cover)) cover = 1;
        cover = Math.Min(1, Math.Max(0, cover));
        // Math.Round sends halves to the even number, so 2.5 gives 2.
        int count = (int)Math.Round((double)(cover * list.Count));
        uint state = Advance(seed);
        for (int i = 0; i < count; i++)
        {
            int at = (int)Below(ref state, (uint)list.Count);
            picked.Add(To3D(list[at], size));
            list.RemoveAt(at);
        }
        return picked;
    }

    /// <summary>
    /// Keeps order and duplicates. The indices must lie inside the grid.
    /// </summary>
    private static List<int> Filled(Voxel[] grid, IEnumerable<int> removed) => removed.Where(i => grid[i].active != 0).ToList();

    private static Int3 To3D(int index, Int3 size) =>
        new(index % size.x, index % (size.x * size.y) / size.x, index / (size.x * size.y));

    private static uint Below(ref uint state, uint n)
    {
        // The high half of state * n scales the state to 0 up to n - 1; state 0x80000000 with n =
        // 10 gives 5. The draw uses the state before advancing it, which is why callers advance
        // the seed once first.
        uint result = (uint)((state * (ulong)n) >> 32);
        state = Advance(state);
        return result;
    }

    /// <summary>
    /// A xorshift step, where shift order matters: 1 becomes 270369.
    /// </summary>
    private static uint Advance(uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }
}
