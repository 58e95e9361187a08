/*
 * Checks which grid cells VoxelDestructor lists for a sphere, cube or line, and how it behaves
 * over its lifetime. Most tests go through Search, which prepares a request and copies the result,
 * and compare it with Reference, a brute-force scan in double precision, or with cells and counts
 * worked out by hand. The remaining tests cover reuse of one destructor, running on a worker,
 * empty and negative grid sizes, and disposal.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Destruction;
using Shatterbox.Voxels.Destruction.Shapes;
using static Shatterbox.Voxels.Destruction.DestructionData.DestructionType;

namespace Shatterbox.Voxels.Tests.Destruction.Shapes;

public sealed class VoxelDestructorTests : NativeTestBase
{
    /// <summary>
    /// Three different lengths, so mixing up two axes changes the indices. The grid has 7 · 6 · 5 =
    /// 210 cells.
    /// </summary>
    private static readonly Int3 grid = new(7, 6, 5);

    /// <summary>
    /// Flat order with x fastest and z slowest: (3, 2, 2) is 3 + 7 · (2 + 6 · 2) = 101.
    /// </summary>
    private static int Index(int x, int y, int z) => x + grid.x * (y + grid.y * z);

    /// <summary>Every cell of the grid tested in double precision with the plain geometric definition.</summary>
    private static int[] Reference(DestructionData.DestructionType shape, Vector3 s, Vector3 e, double r)
    {
        var cells = new List<int>();
        // The nesting follows the flat order, so the indices come out ascending and can be
        // compared with the destructor's list without sorting.
        for (int z = 0; z < grid.z; z++)
            for (int y = 0; y < grid.y; y++)
                for (int x = 0; x < grid.x; x++)
                {
                    // Borders are inclusive for each shape. Any value other than Sphere and Cube
                    // is measured as a line here, so Reference is no yardstick for unknown shapes.
                    bool inside = shape switch
                    {
                        Sphere => Sq(x - s.X) + Sq(y - s.Y) + Sq(z - s.Z) <= r * r,
                        Cube => Math.Abs(x - s.X) <= r && Math.Abs(y - s.Y) <= r && Math.Abs(z - s.Z) <= r,
                        _ => SegmentDistanceSq(x, y, z, s, e) <= r * r,
                    };
                    if (inside) cells.Add(Index(x, y, z));
                }
        return cells.ToArray();
    }

    private static double Sq(double v) => v * v;

    private static double SegmentDistanceSq(double x, double y, double z, Vector3 s, Vector3 e)
    {
        double dx = e.X - s.X, dy = e.Y - s.Y, dz = e.Z - s.Z;
        double lengthSq = dx * dx + dy * dy + dz * dz;
        // Projects the cell onto the segment and clamps to its ends: for (1,1,1) to (5,4,3) and
        // cell (3,2,2), t = 13 / 29 ≈ 0.45. A segment of length 0 would divide by zero, so t is
        // set to 0 and the distance to the start remains.
        double t = lengthSq == 0 ? 0 : Math.Clamp(((x - s.X) * dx + (y - s.Y) * dy + (z - s.Z) * dz) / lengthSq, 0, 1);
        return Sq(x - (s.X + t * dx)) + Sq(y - (s.Y + t * dy)) + Sq(z - (s.Z + t * dz));
    }

    private static int[] Search(VoxelDestructor destructor, DestructionData data)
    {
        destructor.Prepare(data);
        // Expects the work to be done as soon as Prepare returns, so tests using a manual
        // scheduler cannot go through this helper.
        Assert.True(destructor.isFinished());
        // The copy keeps the result usable after the next Prepare or the disposal of the
        // destructor.
        return destructor.GetData().ToArray();
    }

    /// <summary>
    /// The rows mix shapes inside the grid, cut by its border, covering all of it (range 100) and
    /// missing it entirely: the sphere at x = -5 with range 2 reaches only x = -3.
    /// </summary>
    [Theory]
    [InlineData(Sphere, 3f, 2f, 2f, 0f, 0f, 0f, 1f)]
    [InlineData(Sphere, 3.25f, 2.5f, 1.75f, 0f, 0f, 0f, 2.3f)]
    [InlineData(Sphere, 0f, 0f, 0f, 0f, 0f, 0f, 2.6f)]
    [InlineData(Sphere, 6.5f, 5.5f, 4.5f, 0f, 0f, 0f, 1.7f)]
    [InlineData(Sphere, -5f, 2f, 2f, 0f, 0f, 0f, 2f)]
    [InlineData(Sphere, 3f, 3f, 3f, 0f, 0f, 0f, 100f)]
    [InlineData(Cube, 3f, 2f, 2f, 0f, 0f, 0f, 2f)]
    [InlineData(Cube, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 1.25f)]
    [InlineData(Cube, 6f, 1.5f, 4.75f, 0f, 0f, 0f, 1.6f)]
    [InlineData(Cube, 20f, 0f, 0f, 0f, 0f, 0f, 3f)]
    [InlineData(Line, 1f, 1f, 1f, 5f, 4f, 3f, 1.3f)]
    [InlineData(Line, 3f, 2f, 2f, 3f, 2f, 2f, 2.2f)]
    [InlineData(Line, -3f, 2f, 2f, 10f, 2f, 2f, 1f)]
    [InlineData(Line, 0f, 0f, 0f, 6f, 5f, 4f, 1f)]
    [InlineData(Line, 6.5f, 0.25f, 4f, 0.5f, 5.5f, 0f, 1.9f)]
    [InlineData(Line, -4f, -4f, -4f, -2f, -2f, -2f, 1.5f)]
    public void ListsTheGridCellsInsideTheShapeInAscendingOrder(DestructionData.DestructionType shape, float sx, float sy, float sz, float ex, float ey, float ez, float range)
    {
        using var destructor = new VoxelDestructor(grid);
        var start = new Vector3(sx, sy, sz);
        var end = new Vector3(ex, ey, ez);

        var cells = Search(destructor, new DestructionData(shape, start, end, range));

        Assert.Equal(Reference(shape, start, end, range), cells);
    }

    [Fact]
    public void SphereOfRangeOneHoldsTheCellAndItsSixFaceNeighbours()
    {
        using var destructor = new VoxelDestructor(grid);

        var cells = Search(destructor, new DestructionData(Sphere, new Vector3(3, 2, 2), Vector3.Zero, 1f));

        // Written in ascending flat order, by z, then y, then x, because the comparison is
        // sensitive to order.
        int[] expected =
        [
            Index(3, 2, 1),
            Index(3, 1, 2), Index(2, 2, 2), Index(3, 2, 2), Index(4, 2, 2), Index(3, 3, 2),
            Index(3, 2, 3),
        ];
        Assert.Equal(expected, cells);
    }

    /// <summary>
    /// Range 2 spans five cells per axis, 5³ = 125. At a corner three remain per axis, 3³ = 27, and
    /// at the middle of the x = 6 face 3 · 5 · 5 = 75.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 2f, 125)]
    [InlineData(0f, 0f, 0f, 27)]
    [InlineData(6f, 5f, 4f, 27)]
    [InlineData(6f, 2f, 2f, 75)]
    public void CubeOfRangeTwoIsAFiveCellBlockCutAtTheBorders(float x, float y, float z, int count)
    {
        using var destructor = new VoxelDestructor(grid);

        var cells = Search(destructor, new DestructionData(Cube, new Vector3(x, y, z), Vector3.Zero, 2f));

        Assert.Equal(count, cells.Length);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2.9f)]
    public void LineOfZeroLengthIsASphereAroundItsStart(float range)
    {
        using var destructor = new VoxelDestructor(grid);
        var centre = new Vector3(2.5f, 3f, 1f);

        var sphere = Search(destructor, new DestructionData(Sphere, centre, Vector3.Zero, range));
        var line = Search(destructor, new DestructionData(Line, centre, centre, range));

        // Without this, two empty lists would pass as equal.
        Assert.NotEmpty(line);
        Assert.Equal(sphere, line);
    }

    [Fact]
    public void CellsBeyondTheEndsOfALineAreListedOnlyWithinRangeOfTheEnd()
    {
        using var destructor = new VoxelDestructor(grid);

        var cells = Search(destructor, new DestructionData(Line, new Vector3(2, 2, 2), new Vector3(4, 2, 2), 1f));

        // Reduces the result to the x values on the line's own row. Cells 1 and 5 lie exactly 1
        // beyond the ends and still count.
        int[] row = [.. Enumerable.Range(0, grid.x).Where(x => cells.Contains(Index(x, 2, 2)))];
        Assert.Equal([1, 2, 3, 4, 5], row);
        // Its squared distance to the end (4, 2, 2) is 1 + 1 = 2, more than 1 · 1, so the line's
        // end is rounded and not a box.
        Assert.DoesNotContain(Index(5, 3, 2), cells);
        Assert.Contains(Index(4, 3, 2), cells);
        // Five cells on the row, plus four side neighbours at each of x = 2, 3 and 4, make 17.
        Assert.Equal(5 + 4 * 3, cells.Length);
    }

    [Fact]
    public void UnknownShapeListsNothing()
    {
        using var destructor = new VoxelDestructor(grid);
        // Fills the list first, so an empty answer below also shows that the unknown shape does
        // not leave the earlier cells standing.
        Search(destructor, new DestructionData(Sphere, new Vector3(3, 2, 2), Vector3.Zero, 2f));

        var cells = Search(destructor, new DestructionData((DestructionData.DestructionType)7, new Vector3(3, 2, 2), Vector3.Zero, 2f));

        Assert.Empty(cells);
    }

    [Fact]
    public void ConsecutiveSearchesShareNoEntries()
    {
        using var destructor = new VoxelDestructor(grid);
        // This cube covers x from 0 to 2 and the next sphere x from 4 to 6, so any leftover entry
        // would be a visible extra.
        Search(destructor, new DestructionData(Cube, new Vector3(1, 1, 1), Vector3.Zero, 1f));

        var second = Search(destructor, new DestructionData(Sphere, new Vector3(5, 4, 3), Vector3.Zero, 1f));

        Assert.Equal(Reference(Sphere, new Vector3(5, 4, 3), Vector3.Zero, 1), second);
    }

    [Fact]
    public void SearchRunsOnAWorkerFromACopyOfTheRequest()
    {
        var scheduler = UseManualScheduler();
        using var destructor = new VoxelDestructor(grid);
        var data = new DestructionData(Sphere, new Vector3(3, 2, 2), Vector3.Zero, 1f);

        destructor.Prepare(data);
        // The changed request would reach only x = -50 + 40 = -10 and list nothing, so the 7 cells
        // below can only come from the request as it was at Prepare.
        data.start = new Vector3(-50, 0, 0);
        data.range = 40f;

        Assert.False(destructor.isFinished());
        Assert.Equal(1, scheduler.PendingCount);
        // No one has run the scheduler by hand; GetData itself brings the pending search to its
        // end, which is why isFinished turns true afterwards.
        Assert.Equal(7, destructor.GetData().Length);
        Assert.True(destructor.isFinished());
    }

    [Fact]
    public void ZeroSizedGridListsNothing()
    {
        // One length of 0 makes the whole grid 0 cells, which is accepted and gives an empty list;
        // a negative length is refused by the constructor.
        using var destructor = new VoxelDestructor(new Int3(4, 0, 3));

        Assert.Empty(Search(destructor, new DestructionData(Sphere, Vector3.Zero, Vector3.Zero, 10f)));
    }

    [Fact]
    public void NegativeGridSizeIsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new VoxelDestructor(new Int3(4, -1, 3)));
    }

    [Fact]
    public void DisposingTwiceFreesTheListOnce()
    {
        var destructor = new VoxelDestructor(grid);
        // A search is prepared first, so disposal has work and a result list to deal with. The
        // second Dispose must do nothing, and later use must throw.
        destructor.Prepare(new DestructionData(Sphere, new Vector3(3, 2, 2), Vector3.Zero, 2f));

        destructor.Dispose();
        destructor.Dispose();

        Assert.Throws<ObjectDisposedException>(() => destructor.GetData());
        Assert.Throws<ObjectDisposedException>(() => destructor.Prepare(new DestructionData(Sphere, Vector3.Zero, Vector3.Zero, 1f)));
    }
}
