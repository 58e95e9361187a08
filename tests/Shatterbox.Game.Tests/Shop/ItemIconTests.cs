using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Shop;
using Shatterbox.Testing;
using Shatterbox.Voxels.Data;
using Shatterbox.Voxels.Loading;
using Xunit;

namespace Shatterbox.Game.Tests.Shop;

public sealed class ItemIconTests
{
    private static readonly Color red = new(1f, 0f, 0f), blue = new(0f, 0f, 1f);

    [Fact]
    public void TheModelIsSeenAlongItsThinnestSideWithUpKeptUpAndTheNearestVoxelInFront()
    {
        // 2 deep (x), 2 high (y), 4 long (z): red in front at the top of the far end, blue everywhere behind.
        var model = Model(new Int3(2, 2, 4), (x, y, z) => x == 0 && y == 1 && z == 3 ? 1 : 2);

        var rgba = ItemIcon.Pixels(model, 48);

        // 48 px with a 6 px margin: 9 px per cell, the 36 × 18 picture centred.
        Assert.Equal((255, 0, 0, 255), Pixel(rgba, 48, 6 + 3 * 9 + 4, 15 + 4));
        Assert.Equal((0, 0, 255, 255), Pixel(rgba, 48, 6 + 4, 15 + 4));
        Assert.Equal((0, 0, 255, 255), Pixel(rgba, 48, 6 + 3 * 9 + 4, 15 + 9 + 4));
        // The outline hugs the shape; the corners stay clear.
        Assert.Equal(230, Pixel(rgba, 48, 5, 20).A);
        Assert.Equal(0, Pixel(rgba, 48, 0, 0).A);
        Assert.Equal(0, Pixel(rgba, 48, 47, 47).A);
    }

    [Fact]
    public void ADeeperVoxelIsDrawnDarker()
    {
        // Seen along x: the left half (z < 3) is filled only at the back (x = 2), the right half in front.
        var model = Model(new Int3(3, 4, 6), (x, y, z) => z < 3 ? (x == 2 ? 1 : 0) : (x == 0 ? 1 : 0));

        // 40 px, 5 px margin: 5 px per cell, the 30 × 20 picture from (5, 10).
        var rgba = ItemIcon.Pixels(model, 40);
        var back = Pixel(rgba, 40, 7, 20);
        var front = Pixel(rgba, 40, 32, 20);

        Assert.Equal(255, front.R);
        Assert.InRange(back.R, 1, 254);
    }

    [Fact]
    public void AnEmptyModelHasNoIcon()
    {
        Assert.Throws<ArgumentException>(() => ItemIcon.Pixels(Model(new Int3(2, 2, 2), static (_, _, _) => 0), 32));
    }

    [Fact]
    public void EveryWeaponForSaleHasAnIconOfItsModel()
    {
        using var host = new HeadlessFixture();
        foreach (var entry in ShopCatalog.Items)
        {
            using var grid = new VoxelParser(entry.Model, 0, editorMode: true).ParseToVoxelData();
            Assert.True(grid is not null, $"{entry.Model} does not load");
            var rgba = ItemIcon.Pixels(grid.ToCachedVoxelData(), ItemIcon.DefaultSize);
            // The model spans at least half the icon one way or the other.
            int size = ItemIcon.DefaultSize;
            var drawn = Enumerable.Range(0, size * size).Where(i => rgba[i * 4 + 3] == 255).ToList();
            int wide = drawn.Max(i => i % size) - drawn.Min(i => i % size) + 1;
            int high = drawn.Max(i => i / size) - drawn.Min(i => i / size) + 1;
            Assert.True(Math.Max(wide, high) >= size / 2, $"{entry.Name}'s icon is {wide} × {high} pixels");
            var sprite = ItemIcon.Render(grid.ToCachedVoxelData(), ItemIcon.DefaultSize, entry.Name);
            Assert.Equal((ItemIcon.DefaultSize, ItemIcon.DefaultSize), (sprite.width, sprite.height));
        }
    }

    /// <summary>A model whose cell (x, y, z) has colour <paramref name="colour"/> (1 red, 2 blue, 0 empty).</summary>
    private static CachedVoxelData Model(Int3 length, Func<int, int, int, int> colour)
    {
        var voxels = new Voxel[length.x * length.y * length.z];
        for (int z = 0; z < length.z; z++)
            for (int y = 0; y < length.y; y++)
                for (int x = 0; x < length.x; x++)
                {
                    int c = colour(x, y, z);
                    if (c != 0) voxels[VoxelData.To1D(x, y, z, length)] = new Voxel((byte)(c - 1), 1);
                }
        return new CachedVoxelData(voxels, [red, blue], length);
    }

    private static (int R, int G, int B, int A) Pixel(byte[] rgba, int size, int x, int y)
    {
        int i = (x + y * size) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}
