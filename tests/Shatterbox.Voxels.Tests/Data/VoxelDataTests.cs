/*
 * Checks the native voxel grid: counting active voxels, emptiness, clearing by label, copying,
 * disposal and building from a loaded model. Grids own native memory, so the tests dispose each
 * one they make, and some read the allocation tracker to see that nothing stays behind. Small
 * hand-made grids keep the expected voxels easy to work out.
 */
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Jobs;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.Voxels.Tests.Data;

public sealed class VoxelDataTests : NativeTestBase
{
    /// <summary>
    /// Shared by the tests, so one that changes palette entries has to work on a clone.
    /// </summary>
    private static readonly Color[] twoColors = [Color.White, Color.Black];

    [Theory]
    [InlineData(199)]
    [InlineData(200)]
    [InlineData(4000)]
    public void ActiveCountIsTheSameOnTheDirectAndTheJobPath(int volume)
    {
        var voxels = new Voxel[volume];
        // Index 198 is the last one in the smallest grid of 199, so an end that is cut short would
        // lose a voxel.
        foreach (int i in new[] { 0, 5, 64, 198 }) voxels[i] = new Voxel(1, 1);
        // An active value of 2 still counts as one voxel, which makes five in all and not six.
        voxels[100] = new Voxel(0, 2);
        using var data = new VoxelData(voxels, twoColors, new Int3(volume, 1, 1));

        Assert.Equal(5, data.GetActiveVoxelCount());
        // Counting must also give back any short-lived memory it took.
        Assert.Equal(0, NativeMemoryTracker.LiveShortLived);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void ActiveCountLargerIsStrict(int active, bool expected)
    {
        var voxels = new Voxel[8];
        // Spreads the active voxels over every other index, so four of them sit at 0, 2, 4 and 6.
        for (int i = 0; i < active; i++) voxels[i * 2] = new Voxel(0, 1);
        using var data = new VoxelData(voxels, twoColors, new Int3(2, 2, 2));

        // Exactly three active voxels are not more than three; the fourth tips the answer.
        Assert.Equal(expected, data.ActiveCountLarger(3));
    }

    [Fact]
    public void GridIsEmptyOnceEveryVoxelWasCleared()
    {
        var voxels = Enumerable.Repeat(new Voxel(1, 1), 12).ToArray();
        using var data = new VoxelData(voxels, twoColors, new Int3(3, 2, 2));
        using var nothing = new VoxelData(Array.Empty<Voxel>(), twoColors, Int3.Zero);

        Assert.False(data.IsEmpty());
        // Clearing the voxels leaves the grid's size alone, so the volume is still 12 while the
        // grid counts as empty.
        data.voxels.AsSpan().Fill(Voxel.emptyVoxel);
        Assert.True(data.IsEmpty());
        Assert.True(nothing.IsEmpty());
        Assert.Equal(12, data.Volume);
    }

    [Fact]
    public void OverrideClearsOnlyLooseLabels()
    {
        var voxels = Enumerable.Repeat(new Voxel(3, 1), 4).ToArray();
        using var data = new VoxelData(voxels, twoColors, new Int3(4, 1, 1));
        using var labels = new NativeArray<ushort>([0, 1, 2, 7], Allocator.LongLived);

        // Labels 0 and 1 keep their voxel, while 2 and 7 mark loose parts and are cleared.
        new VoxelOverride { voxels = data.voxels, data = labels }.Run();

        Assert.Equal([new Voxel(3, 1), new Voxel(3, 1), Voxel.emptyVoxel, Voxel.emptyVoxel], data.voxels.ToArray());
    }

    [Fact]
    public void ConstructorsCopyAndShareNothing()
    {
        var voxels = new[] { new Voxel(1, 1), new Voxel(0, 0) };
        var palette = (Color[])twoColors.Clone();
        using var fromArrays = new VoxelData(voxels, palette, new Int3(2, 1, 1));
        using var fromNativePalette = new VoxelData(voxels, fromArrays.palette, new Int3(2, 1, 1));
        // The slice starts at index 1 and is one long, so this grid holds only the second voxel.
        using var fromSlice = new VoxelData(fromArrays.voxels.Slice(1, 1), fromArrays.palette, new Int3(1, 1, 1));
        var cached = fromArrays.ToCachedVoxelData();
        using var fromCache = new VoxelData(cached);

        // Each source is changed after the copies were made. A copy that shared memory with the
        // arrays or with the first grid would show one of these edits below.
        voxels[0] = Voxel.emptyVoxel;
        palette[0] = Color.Clear;
        fromArrays.voxels[1] = new Voxel(1, 1);
        fromArrays.palette[1] = Color.Clear;

        Assert.Equal([new Voxel(1, 1), new Voxel(0, 0)], fromNativePalette.voxels.ToArray());
        Assert.Equal(twoColors, fromNativePalette.palette.ToArray());
        Assert.Equal([new Voxel(0, 0)], fromSlice.voxels.ToArray());
        Assert.Equal(twoColors, fromSlice.palette.ToArray());
        Assert.Equal([new Voxel(1, 1), new Voxel(0, 0)], cached.voxels);
        Assert.Equal(twoColors, cached.palette);
        Assert.Equal([new Voxel(1, 1), new Voxel(0, 0)], fromCache.voxels.ToArray());
        Assert.Equal(new Int3(2, 1, 1), fromCache.length);
    }

    [Fact]
    public void CacheCopyIsDeepAndCarriesNoMaskBytes()
    {
        var cached = new CachedVoxelData([new Voxel(4, 1, 2), new Voxel(2, 0, 1)], [Color.White], new Int3(2, 1, 1));

        var copy = cached.GetCopy();
        // Changed after the copy, so the copy still holding white shows that its palette is
        // separate.
        cached.palette[0] = Color.Black;

        // Colour and active survive the copy, while the third value, 2 and 1 in the source, comes
        // out as 0.
        Assert.Equal([(4, 1, 0), (2, 0, 0)], copy.voxels.Select(v => ((int)v.color, (int)v.active, (int)v.normal)));
        Assert.Equal([Color.White], copy.palette);
        Assert.Equal(cached.length, copy.length);
        Assert.NotSame(cached.voxels, copy.voxels);
    }

    [Fact]
    public void DisposingTwiceDoesNothing()
    {
        long before = NativeMemoryTracker.LiveAllocations;
        var data = new VoxelData([new Voxel(0, 1)], twoColors, new Int3(1, 1, 1));
        // A grid makes two native allocations, one for the voxels and one for the palette.
        Assert.Equal(before + 2, NativeMemoryTracker.LiveAllocations);

        data.Dispose();
        // The second call must not free again, or the count would fall below where it began.
        data.Dispose();

        Assert.Equal(before, NativeMemoryTracker.LiveAllocations);
    }

    [Fact]
    public void ModelColoursAreRenumberedInOrderOfFirstUse()
    {
        var palette = new VoxColor[VoxFile.PaletteSize];
        // Colour indices in a model start at 1, so index 10 is found at palette position 9.
        palette[9] = new VoxColor(255, 0, 0, 10);   // colour index 10
        palette[19] = new VoxColor(0, 51, 255, 255); // colour index 20
        palette[29] = new VoxColor(255, 0, 0, 10);   // colour index 30, same RGBA as 10
        // Colour 20 is used first and becomes number 0, then 10 becomes number 1, and 30 shares
        // that number because its RGBA is the same. The last voxel lies on the first one's cell
        // and replaces its colour, so all three cells end with number 1.
        var model = new VoxModel(new Int3(2, 3, 2),
        [
            new VoxVoxel(1, 2, 1, 20),
            new VoxVoxel(0, 0, 0, 10),
            new VoxVoxel(1, 0, 0, 30),
            new VoxVoxel(1, 2, 1, 10),
        ]);
        var file = new VoxFile(200, palette, [model], [model]);

        using var data = new VoxelData(model, file);

        Assert.Equal(new Int3(2, 3, 2), data.length);
        // The channels are divided by 255, so 51 gives 0.2. The red's alpha of 10 is not kept: it
        // comes out opaque.
        Assert.Equal([new Color(0, 0.2f, 1, 1), new Color(1, 0, 0, 1)], data.palette.ToArray());
        // The nine cells that no model voxel fills stay at the default value.
        var expected = new Voxel[12];
        expected[VoxelData.To1D(0, 0, 0, data.length)] = new Voxel(1, 1);
        expected[VoxelData.To1D(1, 0, 0, data.length)] = new Voxel(1, 1);
        expected[VoxelData.To1D(1, 2, 1, data.length)] = new Voxel(1, 1);
        Assert.Equal(expected, data.voxels.ToArray());
    }

    [Fact]
    public void VoxelOutsideTheModelIsLoggedAndPassedOn()
    {
        // The log is shared, so it is emptied first to let Single count only the warning from this
        // test.
        Log.Clear();
        // The second voxel has y = 2 in a model two high, where only 0 and 1 exist.
        var model = new VoxModel(new Int3(2, 2, 2), [new VoxVoxel(0, 0, 0, 1), new VoxVoxel(1, 2, 0, 1)]);
        var file = new VoxFile(200, new VoxColor[VoxFile.PaletteSize], [model], [model]);

        var failure = Assert.Throws<VoxelOutsideModelException>(() => new VoxelData(model, file));

        // The exception names the voxel by its place in the model's list, counted from 0, and
        // carries the position it asked for.
        Assert.Equal(1, failure.VoxelIndex);
        Assert.Equal(new Int3(1, 2, 0), failure.Position);
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("Error sorting Voxel Array! \n Voxel: 1, Array Position: 1/2/0" + failure.Message, warning.Message);
        Assert.Contains(nameof(VoxelData), warning.Message[(76 + failure.Message.Length)..]);
    }
}
