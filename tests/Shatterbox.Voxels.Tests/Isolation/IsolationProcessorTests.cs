/*
 * Checks how IsolationProcessor cuts loose components out of a labelled grid into grids of their
 * own. Most tests call Isolate, which labels, cuts out and returns each part's box and cells, and
 * compare the parts with drawings or with ReferenceIsolation. Others pass hand-made labels
 * straight to the processor to test contact, worker timing and refusals. The order is
 * construction, ProcessIsolationData, then CreateFragments, and the grids it returns have to be
 * disposed by the caller.
 */
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Isolation;
using static Shatterbox.Voxels.Tests.Isolation.IsolationGrids;
using Origin = Shatterbox.Voxels.Isolation.IsoSettings.IsolationOrigin;

namespace Shatterbox.Voxels.Tests.Isolation;

public sealed class IsolationProcessorTests : NativeTestBase
{
    [Fact]
    public void LooseComponentsComeOutInOrderOfTheirFirstCellWithTheirFullBox()
    {
        // A anchors (origin None); Q is a single cell; P is an L whose box holds Q and empty cells.
        var (filled, size) = Picture(["#.#.#", "....#", ".####"]);
        using var data = Grid(filled, size);

        var (labels, parts) = Isolate(data, Origin.None);

        Assert.Equal(2, parts.Count);
        Assert.Equal((new Int3(2, 0, 0), new Int3(3, 1, 1)), (parts[0].min, parts[0].max));
        Assert.Equal([data.voxels[2]], parts[0].cells);
        Assert.Equal((new Int3(1, 0, 0), new Int3(5, 3, 1)), (parts[1].min, parts[1].max));
        // Q lies inside this box at local (1, 0) but belongs to another component, so its place is
        // drawn empty.
        Assert.Equal("...#" + "...#" + "####", Draw(parts[1].cells));
        // Cell 9 of a box 4 wide is local (1, 2), which with the corner (1, 0, 0) is (2, 2, 0) in
        // the source. Equal colours show the voxel was copied from there.
        Assert.Equal(data.voxels[VoxelData.To1D(2, 2, 0, size)], parts[1].cells[9]);
        Assert.Equal(new ushort[] { 1, 0, 2, 0, 3 }, labels[..5]);
    }

    [Fact]
    public void AFloatingModelIsCutOutWhole()
    {
        var (filled, size) = Picture(["...", ".#.", "##."], ["...", "...", ".#."]);
        using var data = Grid(filled, size);

        var (_, parts) = Isolate(data, Origin.YNeg);

        var part = Assert.Single(parts);
        Assert.Equal((new Int3(0, 1, 0), new Int3(2, 3, 2)), (part.min, part.max));
        // Rows of the 2 · 2 · 2 box, layer z = 0 first. The third row is empty but kept, as the
        // box covers the whole component.
        Assert.Equal(".#" + "##" + ".." + ".#", Draw(part.cells));
    }

    [Fact]
    public void NoLooseComponentGivesNoGrids()
    {
        var (filled, size) = Picture(["##", "#."]);
        using var data = Grid(filled, size);
        // All filled cells hang together and touch y = 0, so nothing is loose; the second grid has
        // no filled cell at all.
        Assert.Empty(Isolate(data, Origin.YNeg).parts);
        using var empty = Grid(new bool[12], new Int3(2, 3, 2));
        var (labels, parts) = Isolate(empty, Origin.None);
        Assert.Empty(parts);
        Assert.All(labels, static l => Assert.Equal(0, l));
    }

    [Theory]
    [InlineData(7, 5, 6, 0.5, Origin.YNeg)]
    [InlineData(70, 4, 5, 0.55, Origin.ZPos)]
    [InlineData(9, 9, 9, 0.35, Origin.None)]
    [InlineData(12, 10, 8, 0.45, Origin.XNeg)]
    public void RandomGridsMatchTheReferenceCutOut(int x, int y, int z, double density, Origin origin)
    {
        var size = new Int3(x, y, z);
        for (int seed = 1; seed <= 3; seed++)
        {
            using var data = Grid(Random(size, density, seed), size);
            var (labels, parts) = Isolate(data, origin);
            // The reference works from the isolator's own labels, so a mismatch here concerns the
            // cutting and not the labelling.
            var expected = ReferenceIsolation.CutOut(labels, data.voxels.ToArray(), size);
            Assert.Equal(expected.Count, parts.Count);
            for (int i = 0; i < parts.Count; i++)
            {
                Assert.Equal((expected[i].min, expected[i].max), (parts[i].min, parts[i].max));
                Assert.Equal(expected[i].cells, parts[i].cells);
            }
        }
    }

    [Fact]
    public void MoreThan65535LooseComponentsAreEachCutOut()
    {
        var size = new Int3(64, 64, 34);
        var filled = new bool[size.Volume];
        for (int i = 0; i < filled.Length; i++)
        {
            var (x, y, z) = ReferenceIsolation.Coordinates(i, size);
            filled[i] = (x + y + z) % 2 == 0;
        }
        using var data = Grid(filled, size);

        var (_, parts) = Isolate(data, Origin.None);

        // Starts at 1 because cell 0 is the first filled one and thus anchored under None. That
        // leaves 69 631 loose cells, more than 16-bit labels can tell apart, so parts sharing a
        // label must still come out separately.
        var cells = Enumerable.Range(1, filled.Length - 1).Where(i => filled[i]).ToArray();
        Assert.Equal(cells.Length, parts.Count);
        for (int k = 0; k < cells.Length; k++)
        {
            var (x, y, z) = ReferenceIsolation.Coordinates(cells[k], size);
            // Parts follow the flat order of their first cell, so part k must be the k-th loose
            // cell.
            var part = parts[k];
            if (part.min != new Int3(x, y, z) || part.max != new Int3(x + 1, y + 1, z + 1) || part.cells.Length != 1 || part.cells[0] != data.voxels[cells[k]])
                Assert.Fail($"part {k} is {part.min}–{part.max}, expected the cell at ({x}, {y}, {z})");
        }
    }

    [Fact]
    public void SameLabelWithoutContactIsTwoComponents()
    {
        var size = new Int3(3, 1, 1);
        using var data = Grid([true, false, true], size);
        using var processor = new IsolationProcessor(data);
        // Made by hand, since two cells apart would normally get different labels. It shows that
        // parts are formed by contact as well as by label.
        using var labels = new NativeArray<ushort>(new ushort[] { 7, 0, 7 }, Allocator.LongLived);

        processor.ProcessIsolationData(labels);
        var grids = processor.CreateFragments(data, out var positions);

        Assert.NotNull(grids);
        Assert.Equal([new(0, 0, 0), new(2, 0, 0)], positions!);
        // CutOutLabels holds one entry per grid in the same order, so a repeated label appears
        // twice.
        Assert.Equal([7, 7], processor.CutOutLabels.ToArray());
        foreach (var grid in grids) grid.Dispose();
    }

    [Fact]
    public void TheCutOutRunsOnAWorkerAndAlwaysReadsTheCopyTakenAtConstruction()
    {
        var manual = UseManualScheduler();
        var (filled, size) = Picture(["#..", "..#"]);
        using var data = Grid(filled, size);
        var original = data.voxels[VoxelData.To1D(2, 1, 0, size)];
        using var processor = new IsolationProcessor(data);
        using var labels = new NativeArray<ushort>(new ushort[] { 1, 0, 0, 0, 0, 2 }, Allocator.LongLived);
        // Changed after construction but before processing: the cut-out must still show the voxel
        // saved above, with colour 5 mod 4 = 1 instead of 3.
        data.voxels[VoxelData.To1D(2, 1, 0, size)] = new Voxel(3, 1);

        processor.ProcessIsolationData(labels);
        // The job waits for the manual scheduler, so the processor may not report completion
        // before RunAll.
        Assert.False(processor.ProcessorCompleted());
        manual.RunAll();
        Assert.True(processor.ProcessorCompleted());
        var grids = processor.CreateFragments(data, out var positions);

        var grid = Assert.Single(grids!);
        Assert.Equal([original], grid.voxels.ToArray());
        Assert.Equal([new(2, 1, 0)], positions!);
        grid.Dispose();
    }

    [Fact]
    public void WrongLabelCountsAndDisposedProcessorsAreHandled()
    {
        using var data = Grid(new bool[8], new Int3(2, 2, 2));
        // Disposed in the middle of the test, hence no using declaration.
        var processor = new IsolationProcessor(data);
        // Seven labels for eight cells do not match the grid and are refused.
        using var labels = new NativeArray<ushort>(7, Allocator.LongLived);
        Assert.Throws<ArgumentException>(() => processor.ProcessIsolationData(labels));
        processor.Dispose();

        // The same wrong count that threw above is now ignored, so the disposed state has to be
        // checked before the label count.
        processor.ProcessIsolationData(labels);
        Assert.Null(processor.CreateFragments(data, out var positions));
        Assert.Null(positions);
    }

    /// <summary>
    /// Writes cells in flat order without row breaks, which is why the expected drawings are rows
    /// joined into one string.
    /// </summary>
    private static string Draw(Voxel[] cells) => new(cells.Select(static v => v.active != 0 ? '#' : '.').ToArray());
}
