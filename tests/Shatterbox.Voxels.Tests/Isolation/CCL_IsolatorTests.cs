/*
 * Checks the component labels CCL_Isolator gives to a voxel grid: 0 for empty cells, 1 for
 * components anchored at the origin face, 2 and up for loose ones. Cells belong together only when
 * they share a face. Most tests build a grid with the IsolationGrids helpers, label it through
 * Label and compare with hand-made values or with ReferenceIsolation. The later ones use the
 * isolator directly to cover scheduling, reuse, disposal and size checks, where Begin has to come
 * before GetResults.
 */
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Isolation;
using static Shatterbox.Voxels.Tests.Isolation.IsolationGrids;
using Origin = Shatterbox.Voxels.Isolation.IsoSettings.IsolationOrigin;

namespace Shatterbox.Voxels.Tests.Isolation;

public sealed class CCL_IsolatorTests : NativeTestBase
{
    [Fact]
    public void PillarCutThroughKeepsItsFootAndLosesItsTop()
    {
        var size = new Int3(2, 5, 2);
        var filled = new bool[size.Volume];
        // Clearing layer y = 2 splits the pillar into a foot at y 0 and 1 and a top at y 3 and 4.
        for (int i = 0; i < filled.Length; i++) filled[i] = ReferenceIsolation.Coordinates(i, size).y != 2;

        var labels = Label(filled, size, Origin.YNeg);

        for (int i = 0; i < labels.Length; i++)
        {
            int y = ReferenceIsolation.Coordinates(i, size).y;
            // The top gets 3, not 2: the foot is met first in the scan and uses up 2 before it is
            // anchored and becomes 1.
            Assert.Equal(y < 2 ? 1 : y == 2 ? 0 : 3, labels[i]);
        }
    }

    /// <summary>
    /// With a face as origin, the n-th scan label becomes n + 1, since 1 is kept for anchored
    /// cells. YNeg anchors the first cell, leaving 3 and 4; for ZPos no cell lies at z = 2, so all
    /// three stay loose as 2, 3, 4.
    /// </summary>
    [Theory]
    [InlineData(Origin.None, new ushort[] { 1, 2, 3 })]
    [InlineData(Origin.YNeg, new ushort[] { 1, 3, 4 })]
    [InlineData(Origin.ZPos, new ushort[] { 2, 3, 4 })]
    public void CellsTouchingAlongAnEdgeOrAtACornerAreApart(Origin origin, ushort[] expected)
    {
        // (0,0,0) and (1,1,0) share an edge, (1,1,0) and (2,2,1) a corner.
        var size = new Int3(3, 3, 3);
        var labels = Label(Cells(size, (0, 0, 0), (1, 1, 0), (2, 2, 1)), size, origin);

        Assert.Equal(expected, new[] { labels[0], labels[VoxelData.To1D(1, 1, 0, size)], labels[VoxelData.To1D(2, 2, 1, size)] });
        Assert.Equal(size.Volume - 3, labels.Count(static l => l == 0));
    }

    [Theory]
    [InlineData(Origin.XNeg, 0, 1, 1)]
    [InlineData(Origin.XPos, 2, 1, 1)]
    [InlineData(Origin.YNeg, 1, 0, 1)]
    [InlineData(Origin.YPos, 1, 2, 1)]
    [InlineData(Origin.ZNeg, 1, 1, 0)]
    [InlineData(Origin.ZPos, 1, 1, 2)]
    [InlineData((Origin)42, 1, 1, 0)]   // outside the enumeration: like ZNeg
    [InlineData(Origin.None, 1, 1, 0)]  // the first filled cell in flat order
    public void OnlyTheComponentOnTheOriginFaceIsAnchored(Origin origin, int x, int y, int z)
    {
        // One cell in the middle of every face of a 3×3×3 grid; no two share a face.
        var size = new Int3(3, 3, 3);
        var filled = Cells(size, (0, 1, 1), (2, 1, 1), (1, 0, 1), (1, 2, 1), (1, 1, 0), (1, 1, 2));

        var labels = Label(filled, size, origin);

        int anchored = VoxelData.To1D(x, y, z, size);
        for (int i = 0; i < labels.Length; i++)
        {
            if (!filled[i]) Assert.Equal(0, labels[i]);
            else if (i == anchored) Assert.Equal(1, labels[i]);
            else Assert.True(labels[i] >= 2);
        }
        Assert.Equal(ReferenceIsolation.Labels(filled, size, origin), labels);
    }

    /// <summary>
    /// The joined component keeps the 1st scan label and the other has the 3rd. With None these
    /// stay 1 and 3; with XNeg the first is anchored and the other becomes 3 + 1 = 4; with XPos the
    /// other touches x = 4 and is anchored, while the joined one becomes 1 + 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(Origin.None, 1, 3)]
    [InlineData(Origin.XNeg, 1, 4)]
    [InlineData(Origin.XPos, 2, 1)]
    public void ComponentsKeepTheSmallestScanLabelTheyWereGiven(Origin origin, int first, int second)
    {
        // Scan labels: (0,0) 1st, (2,0) 2nd, (4,0) 3rd; the row above joins the first two.
        var (filled, size) = Picture(["#.#.#", "###.."]);

        var labels = Label(filled, size, origin);

        Assert.Equal(new ushort[] { (ushort)first, 0, (ushort)first, 0, (ushort)second, (ushort)first, (ushort)first, (ushort)first, 0, 0 }, labels);
    }

    [Fact]
    public void AFloatingModelHasNoAnchoredCell()
    {
        // Row y = 0 is empty in both layers, so nothing touches the YNeg face and every filled
        // cell must be loose.
        var (filled, size) = Picture(["....", ".##.", "..#.", "...."], ["....", ".#..", "....", "#..."]);

        var labels = Label(filled, size, Origin.YNeg);

        Assert.DoesNotContain((ushort)1, labels);
        Assert.Equal(filled.Count(static f => f), labels.Count(static l => l >= 2));
    }

    [Fact]
    public void AnEmptyGridIsAllZero()
    {
        var size = new Int3(5, 4, 3);
        Assert.All(Label(new bool[size.Volume], size, Origin.YNeg), static l => Assert.Equal(0, l));
    }

    [Theory]
    [InlineData(7, 5, 6, 0.5, Origin.YNeg)]
    [InlineData(64, 3, 3, 0.6, Origin.XPos)]
    [InlineData(70, 4, 5, 0.55, Origin.ZPos)]
    [InlineData(128, 2, 3, 0.7, Origin.XNeg)]
    [InlineData(9, 9, 9, 0.35, Origin.None)]
    [InlineData(12, 10, 8, 0.45, Origin.YPos)]
    [InlineData(5, 6, 7, 0.65, Origin.ZNeg)]
    [InlineData(1, 13, 11, 0.6, Origin.YNeg)]
    [InlineData(6, 6, 6, 0.5, (Origin)9)]
    public void RandomGridsMatchTheReferences(int x, int y, int z, double density, Origin origin)
    {
        var size = new Int3(x, y, z);
        for (int seed = 1; seed <= 4; seed++)
        {
            var filled = Random(size, density, seed);
            var labels = Label(filled, size, origin);
            // Two separate references must both agree with the isolator, so a slip in one of them
            // does not go unnoticed.
            Assert.Equal(ReferenceIsolation.Labels(filled, size, origin), labels);
            Assert.Equal(ReferenceIsolation.ScanLabels(filled, size, origin), labels);
        }
    }

    [Theory]
    [InlineData(Origin.None)]
    [InlineData(Origin.YNeg)]
    public void MoreLooseComponentsThan16BitLabelsHoldAreNumberedInOrderAndWrapPast65535(Origin origin)
    {
        // A 3D checkerboard: 69 632 single-cell components.
        var size = new Int3(64, 64, 34);
        var filled = new bool[size.Volume];
        for (int i = 0; i < filled.Length; i++)
        {
            var (x, y, z) = ReferenceIsolation.Coordinates(i, size);
            filled[i] = (x + y + z) % 2 == 0;
        }

        var labels = Label(filled, size, origin);

        int loose = 0;
        for (int i = 0; i < labels.Length; i++)
        {
            // No two filled cells share a face, so None anchors just cell 0, while YNeg anchors
            // the filled cells at y = 0.
            bool anchored = origin == Origin.None ? i == 0 : ReferenceIsolation.Coordinates(i, size).y == 0;
            // Loose labels run from 2 to 65535, which is 65534 values, then start again at 2: the
            // loose cell with count 65533 gets 65535 and the next one gets 2. The wrap skips 0 and
            // 1, so a loose cell is not mistaken for an empty or anchored one.
            int expected = !filled[i] ? 0 : anchored ? 1 : 2 + loose++ % 65534;
            if (labels[i] != expected) Assert.Fail($"cell {i}: label {labels[i]}, expected {expected}");
        }
        // Makes sure the grid was large enough for the wrap to happen at all.
        Assert.True(loose > 65534);
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(1100, true)]
    public void ManyScanLabelsInFewComponentsNumberTheComponentsConsecutively(int slices, bool overflow)
    {
        // Every other z slice is a comb: 128 teeth at y = 0 joined by a full row at y = 1, so each
        // filled slice is one component that used 128 scan labels.
        var size = new Int3(256, 2, slices);
        var filled = new bool[size.Volume];
        for (int i = 0; i < filled.Length; i++)
        {
            var (x, y, z) = ReferenceIsolation.Coordinates(i, size);
            filled[i] = z % 2 == 0 && (y == 1 || x % 2 == 0);
        }

        var labels = Label(filled, size, Origin.ZNeg);

        for (int z = 0; z < slices; z += 2)
        {
            int s = z / 2;
            // Slice s starts after 128 · s scan labels, so its smallest one becomes 2 + 128 · s; s
            // = 3 gives 386. Once scan labels no longer fit 16 bits, components are numbered one
            // after another instead, and s = 3 gives 4.
            int expected = s == 0 ? 1 : overflow ? 1 + s : 2 + 128 * s;
            Assert.Equal(expected, labels[VoxelData.To1D(0, 0, z, size)]);
            // 512 is one slice of 256 · 2 cells; the teeth and the row joining them must share a
            // single label.
            Assert.Single(labels.AsSpan(VoxelData.To1D(0, 0, z, size), 512).ToArray().Where(static l => l != 0).Distinct());
        }
        // Confirms that the sizes fall on the intended side of the limit: 100 slices end at 2 +
        // 128 · 49 = 6274, 1100 slices at 2 + 128 · 549 = 70274.
        Assert.Equal(overflow, 2 + 128 * (slices / 2 - 1) > ushort.MaxValue);
    }

    [Fact]
    public void LabelsDescribeTheGridAsItWasAtBegin()
    {
        var manual = UseManualScheduler();
        var (filled, size) = Picture(["##", ".#", "#."]);
        using var data = Grid(filled, size);
        using var isolator = new CCL_Isolator(Origin.YNeg, data);

        isolator.Begin(data);
        // Clears a filled cell after Begin but before the job runs. Its label 3 must still appear
        // at index 4, so the job may not read the live grid.
        data.voxels[VoxelData.To1D(0, 2, 0, size)] = Voxel.emptyVoxel;
        Assert.False(isolator.IsFinished());
        manual.RunAll();
        Assert.True(isolator.IsFinished());

        Assert.Equal(new ushort[] { 1, 1, 0, 1, 3, 0 }, isolator.GetResults().ToArray());
        Assert.Equal(isolator.GetResults(), isolator.GetResults());
    }

    [Fact]
    public void ARepeatedLabellingReusesItsBuffersAndForgetsTheLastGrid()
    {
        var size = new Int3(9, 8, 7);
        var first = Random(size, 0.6, 11);
        // The second grid is sparser, so labels left over from the first would show up in cells
        // that are now empty.
        var second = Random(size, 0.3, 12);
        using var a = Grid(first, size);
        using var b = Grid(second, size);
        using var isolator = new CCL_Isolator(Origin.YNeg, a);

        isolator.Begin(a);
        Assert.Equal(ReferenceIsolation.Labels(first, size, Origin.YNeg), isolator.GetResults().ToArray());
        isolator.Begin(b);
        Assert.Equal(ReferenceIsolation.Labels(second, size, Origin.YNeg), isolator.GetResults().ToArray());
    }

    [Fact]
    public void BeginAfterDisposeDoesNothing()
    {
        var manual = UseManualScheduler();
        var size = new Int3(2, 2, 2);
        using var data = Grid(new bool[size.Volume], size);
        var isolator = new CCL_Isolator(Origin.YNeg, data);
        isolator.Dispose();

        isolator.Begin(data);

        // Begin on a disposed isolator must neither throw nor schedule a job, and IsFinished must
        // not leave a caller waiting.
        Assert.Equal(0, manual.PendingCount);
        Assert.True(isolator.IsFinished());
    }

    [Fact]
    public void AGridOfAnotherSizeIsRefused()
    {
        using var small = Grid(new bool[8], new Int3(2, 2, 2));
        using var large = Grid(new bool[27], new Int3(3, 3, 3));
        using var isolator = new CCL_Isolator(Origin.YNeg, small);

        Assert.Throws<ArgumentException>(() => isolator.Begin(large));
        // Eight voxels with a declared size of 27 cells: the constructor also rejects data whose
        // voxel count and size disagree.
        using var wrong = Grid(new bool[8], new Int3(3, 3, 3));
        Assert.Throws<ArgumentException>(() => new CCL_Isolator(Origin.YNeg, wrong));
    }
}
