/*
 * Pins the edge rules of VoxelCanvas and PaletteBuilder on tiny inputs whose results can be
 * counted by hand: which cells a shape covers, what is clipped or refused, the order of the listed
 * voxels and the palette's limit.
 */
using Xunit;
using Shatterbox.ModelTool.Generation;

namespace Shatterbox.ModelTool.Tests.Generation;

public sealed class VoxelCanvasTests
{
    [Fact]
    public void Cylinders_cover_the_cells_whose_centres_lie_inside()
    {
        var canvas = new VoxelCanvas(6, 3, 6);
        canvas.CylinderY(3, 3, 2, 1, 2, Paint.Solid(5));

        // Offsets of cell centres are ±0.5 and ±1.5: 4 cells at d² 0.5 and 8 at d² 2.5 lie within radius 2.
        Assert.Equal(12, canvas.CountFilled());
        // One layer has 12 cells, so the total of 12 means that only y = 1 is filled: the range
        // from 1 to 2 leaves out its end.
        Assert.Equal(0, canvas.Get(3, 0, 3));
        Assert.Equal(5, canvas.Get(3, 1, 3));
    }

    [Fact]
    public void Shapes_are_clipped_but_single_cells_outside_throw()
    {
        var canvas = new VoxelCanvas(4, 4, 4);
        canvas.Fill(-10, -10, -10, 10, 2, 10, Paint.Solid(1));
        // Clipping leaves x and z 0 to 3 and y 0 to 1, which is 4 × 2 × 4 = 32 cells.
        Assert.Equal(32, canvas.CountFilled());
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.Set(4, 0, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => new VoxelCanvas(257, 1, 1));
    }

    [Fact]
    public void Models_list_filled_cells_with_x_fastest()
    {
        var canvas = new VoxelCanvas(2, 2, 2);
        canvas.Set(1, 1, 1, 3);
        canvas.Set(1, 0, 0, 2);
        canvas.Set(0, 1, 0, 4);

        var model = canvas.ToModel();

        Assert.Equal(new Engine.Mathematics.Int3(2, 2, 2), model.size);
        // The cells were set in another order; x + 2y + 4z gives 1, 2 and 7 for the expected one.
        Assert.Equal([(1, 0, 0, 2), (0, 1, 0, 4), (1, 1, 1, 3)], model.voxels.Select(static v => ((int)v.x, (int)v.y, (int)v.z, (int)v.colorIndex)));
    }

    [Fact]
    public void The_palette_refuses_a_256th_colour()
    {
        var palette = new PaletteBuilder(1);
        for (int i = 0; i < 255; i++) palette.Add(i << 8);
        // Colour 0 was the first one added, so a full palette still returns its index, 1; only a
        // new colour throws.
        Assert.Equal(1, palette.Add(0));
        Assert.Throws<InvalidOperationException>(() => palette.Add(0xFFFFFF));
    }
}
