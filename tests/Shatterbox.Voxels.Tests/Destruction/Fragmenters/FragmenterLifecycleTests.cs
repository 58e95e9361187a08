/*
 * Runs the single, sphere and voxel fragmenters through the same contract by way of IFragmenter. A
 * test starts a request on a grid and a list of removed cells, then collects the result with
 * CreateFragments. Where timing matters, a manual scheduler holds the job back, so a test can
 * change the input before the job runs or show that a refused request queued nothing. Grids
 * returned by CreateFragments belong to the test, which disposes them.
 */
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Destruction.Fragmenters;
using static Shatterbox.Voxels.Tests.Destruction.Fragmenters.FragmenterGrids;

namespace Shatterbox.Voxels.Tests.Destruction.Fragmenters;

/// <summary>What the three fragmenters have in common: copies taken at the start, a worker job, checked
/// input, disposal.</summary>
public sealed class FragmenterLifecycleTests : NativeTestBase
{
    private static readonly Int3 size = new(6, 5, 4);

    public static TheoryData<string> Kinds() => ["single", "sphere", "voxel"];

    private static IFragmenter Create(string kind, VoxelData data) => kind switch
    {
        "single" => new SingleFragmenter(data),
        "sphere" => new SphereFragmenter(data),
        _ => new VoxelFragmenter(data),
    };

    /// <summary>
    /// Over the 40 removed cells used below, radii 1 to 3 average 2 and plan 1 * (40 / 2) = 20
    /// chunks, and a cover of 0.5 picks 20 voxels, so both kinds have output to compare.
    /// </summary>
    private static object? Settings(string kind) => kind switch
    {
        "sphere" => new SphereFragmenterData { minSphereRadius = 1, maxSphereRadius = 3, fragmentCover = 1 },
        "voxel" => new VoxelFragmenterData { cover = 0.5f },
        _ => null,
    };

    /// <summary>
    /// Flattens the positions to floats and turns a null array into an empty one, so results of the
    /// different kinds compare alike. Grids stays null when the fragmenter returns none.
    /// </summary>
    private static (VoxelData[]? Grids, float[] Positions) Collect(IFragmenter fragmenter, VoxelData data)
    {
        var grids = fragmenter.CreateFragments(data, out var positions);
        return (grids, positions?.SelectMany(p => new[] { p.X, p.Y, p.Z }).ToArray() ?? []);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void JobWorksOnCopiesTakenAtTheStart(string kind)
    {
        var cells = Cells(size);
        // Cells 10 to 49 of the 120 in the grid, which has no holes.
        int[] removedCells = [.. Enumerable.Range(10, 40)];
        using var data = Grid(cells, size);
        using var control = Grid(cells, size);
        using var fragmenter = Create(kind, data);
        using var removed = List(removedCells);
        using var controlFragmenter = Create(kind, control);
        using var controlRemoved = List(removedCells);

        // The returned seed is not needed here. The call is made for its side effect of re-seeding
        // the engine random, and it is repeated before the second start so that both fragmenters
        // draw the same value.
        ReferenceFragmenters.SeedAfter(3);
        controlFragmenter.StartFragmenting(control, controlRemoved, Settings(kind));
        var expected = Collect(controlFragmenter, control);

        var scheduler = UseManualScheduler();
        ReferenceFragmenters.SeedAfter(3);
        fragmenter.StartFragmenting(data, removed, Settings(kind));
        // The source cells and the list are wiped while the job is still pending. A job that read
        // them when it ran, instead of copies, would find no voxels and differ from the control.
        foreach (int cell in removedCells) data.voxels[cell] = Voxel.emptyVoxel;
        removed.Clear();
        Assert.False(fragmenter.IsFinished());
        Assert.Equal(1, scheduler.PendingCount);
        scheduler.RunAll();
        Assert.True(fragmenter.IsFinished());
        var actual = Collect(fragmenter, data);

        try
        {
            // Two empty results would also be equal, and Grids can be null on both sides, so the
            // positions must prove that something was made.
            Assert.NotEmpty(expected.Positions);
            Assert.Equal(expected.Positions, actual.Positions);
            Assert.Equal(expected.Grids?.Select(g => g.voxels.ToArray()), actual.Grids?.Select(g => g.voxels.ToArray()));
        }
        finally
        {
            DisposeAll(expected.Grids);
            DisposeAll(actual.Grids);
        }
    }

    [Theory]
    [InlineData("sphere", null)]
    [InlineData("sphere", "voxel")]
    [InlineData("voxel", null)]
    [InlineData("voxel", "sphere")]
    public void SettingsOfTheWrongKindFailAndScheduleNothing(string kind, string? settingsKind)
    {
        using var data = Grid(Cells(size), size);
        using var fragmenter = Create(kind, data);
        using var removed = List([1, 2, 3]);
        var scheduler = UseManualScheduler();

        var error = Assert.Throws<InvalidOperationException>(() =>
            fragmenter.StartFragmenting(data, removed, settingsKind is null ? null : Settings(settingsKind)));
        // The default message is expected, so the exception has to be raised without text of its
        // own.
        Assert.Equal(new InvalidOperationException().Message, error.Message);
        Assert.Equal(0, scheduler.PendingCount);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void CellOutsideTheGridIsRefusedBeforeTheJob(string kind)
    {
        using var data = Grid(Cells(size), size);
        using var fragmenter = Create(kind, data);
        // Volume is 120, one past the last index 119. It follows a valid cell, so checking just
        // the first entry would miss it.
        using var removed = List([1, size.Volume]);
        using var negative = List([-1]);
        var scheduler = UseManualScheduler();

        Assert.Throws<ArgumentOutOfRangeException>(() => fragmenter.StartFragmenting(data, removed, Settings(kind)));
        Assert.Throws<ArgumentOutOfRangeException>(() => fragmenter.StartFragmenting(data, negative, Settings(kind)));
        Assert.Equal(0, scheduler.PendingCount);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void GridOfAnotherSizeIsRefused(string kind)
    {
        using var data = Grid(Cells(size), size);
        // The turned grid is 5 by 6 by 4 and also holds 120 cells, so comparing volumes alone
        // would let it through.
        var turned = new Int3(size.y, size.x, size.z);
        using var other = Grid(Cells(turned), turned);
        using var fragmenter = Create(kind, data);
        using var removed = List([1]);

        Assert.Throws<ArgumentException>(() => fragmenter.StartFragmenting(other, removed, Settings(kind)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DisposingTwiceFreesOnce(string kind)
    {
        using var data = Grid(Cells(size), size);
        var fragmenter = Create(kind, data);
        using var removed = List([1, 2, 3]);
        // The manual scheduler is not run in this test, so Dispose meets a job that is still
        // pending.
        UseManualScheduler();
        fragmenter.StartFragmenting(data, removed, Settings(kind));

        fragmenter.Dispose();
        fragmenter.Dispose();

        Assert.True(fragmenter.IsFinished());
        Assert.Throws<ObjectDisposedException>(() => fragmenter.CreateFragments(data, out _));
    }
}
