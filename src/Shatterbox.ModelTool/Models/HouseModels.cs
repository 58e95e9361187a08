/*
 * Builds two furnished-with-rooms houses as voxel scenes, each from a HouseScheme of colours that
 * HouseMaterials turns into paints. Both builders work in the same order: foundation, walls and
 * floors, interior walls with doorways, roof, then doors and windows, and chimneys last. Later
 * calls overwrite earlier ones, so openings must be cut after the walls they pierce. The
 * PaletteBuilder given to HouseMaterials must also be the one given to Scenes.Single, because the
 * paints draw on the colours added to it.
 */
using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>Houses with rooms: a one-storey cottage with a gable roof and attic, and a two-storey house
/// with a hipped roof, a staircase and four rooms per floor. Fronts face −z.</summary>
internal static class HouseModels
{
    /// <summary>
    /// The arguments run wall, brick flag, roof, ridge, trim, door, seed.
    /// </summary>
    public static readonly HouseScheme Brick = new(0xA4532F, true, 0x55606B, 0x3E464F, 0xEDE8DC, 0x6B3E1F, 1101);
    public static readonly HouseScheme Painted = new(0xE6D3A0, false, 0xB4452F, 0x7E2E1F, 0xF4F4F0, 0x2F6B3A, 1102);

    /// <summary>
    /// Takes its colours and seed from the scheme, while the dimensions are fixed, so two schemes
    /// give the same cottage in different paint.
    /// </summary>
    public static VoxScene Small(HouseScheme scheme)
    {
        var palette = new PaletteBuilder(scheme.Seed);
        var m = new HouseMaterials(palette, scheme);
        var c = new VoxelCanvas(40, 42, 34);
        // Half-open wall bounds, set in from the 40 by 34 canvas to leave room for the roof's
        // overhang and the front steps. yBase is the attic floor's layer and the height at which
        // the roof starts.
        const int wx0 = 2, wx1 = 38, wz0 = 3, wz1 = 31, yBase = 22;

        c.Fill(1, 0, 2, 39, 2, 32, m.Foundation);
        // Two steps, one cell high each, lead up to the top of the foundation at y = 2.
        c.Fill(16, 0, 0, 25, 1, 2, m.Foundation);
        c.Fill(17, 1, 1, 24, 2, 2, m.Foundation);
        c.Walls(wx0, 2, wz0, wx1, yBase + 2, wz1, 2, m.Wall);
        c.Fill(wx0 + 2, yBase, wz0 + 2, wx1 - 2, yBase + 1, wz1 - 2, m.Floor);
        // Replaces the foundation's top layer inside the walls, so the rooms start at y = 2
        // without a raised floor.
        c.Fill(wx0 + 2, 1, wz0 + 2, wx1 - 2, 2, wz1 - 2, m.Floor);

        // Interior wall between living room and bedroom, with a doorway.
        c.Fill(22, 2, wz0 + 2, 23, yBase, wz1 - 2, m.Plaster);
        c.Clear(22, 2, 12, 23, 14, 16);

        // The roof bounds reach two cells beyond the walls on all four sides. The wall bounds and
        // wall paint go along too, for the gables above the walls' top at y = 24.
        Facade.GableRoof(c, 0, 40, wz0 - 2, wz1 + 2, yBase, 2, m.Roof, m.Ridge, wx0, wx1, 2, m.Wall);

        Facade.Door(c, true, 18, 23, 2, 15, wz0, wz0 + 2, wz0, wz0 + 1, m.DoorLeaf, m.Trim, m.Knob, wz0);
        foreach (int x in new[] { 7, 27 })
        {
            Facade.Window(c, true, x, x + 6, 8, 16, wz0, wz0 + 2, wz0, wz0 + 1, m.Glass, m.Trim);
            Facade.Window(c, true, x, x + 6, 8, 16, wz1 - 2, wz1, wz1 - 1, wz1 - 2, m.Glass, m.Trim);
        }
        foreach (int x in new[] { wx0, wx1 - 2 })
        {
            // The outside face is the low x side on one wall and the high x side on the other:
            // outer and glass are 2 and 3 on the left, 37 and 36 on the right.
            int outer = x == wx0 ? wx0 : wx1 - 1, glass = x == wx0 ? wx0 + 1 : wx1 - 2;
            Facade.Window(c, false, 13, 20, 8, 16, x, x + 2, outer, glass, m.Glass, m.Trim);
            // The attic window spans y 27 to 31, above the straight walls, so it has to come after
            // the roof call that supplies the gable.
            Facade.Window(c, false, 15, 18, 27, 31, x, x + 2, outer, glass, m.Glass, m.Trim);
        }

        // Drawn after the roof so that the stack passes through it.
        c.Fill(28, 26, 21, 32, 41, 25, m.Chimney);
        c.Clear(29, 30, 22, 31, 41, 24);
        c.Fill(27, 39, 20, 33, 40, 26, m.Trim);
        // The trim cap has just closed the flue at y = 39, so the opening is cut again through
        // that layer.
        c.Clear(29, 39, 22, 31, 40, 24);
        return Scenes.Single(palette, c, "house");
    }

    public static VoxScene Large()
    {
        // The with expression copies Brick and changes only wall colour and seed; Brick itself
        // stays as it is.
        var scheme = Brick with { Wall = 0x9C4A32, Seed = 1103 };
        var palette = new PaletteBuilder(scheme.Seed);
        var m = new HouseMaterials(palette, scheme);
        var stone = Paint.Bricks(palette.Shades(0x9A9488, 6, 0.12), 6, 3, 77);
        var c = new VoxelCanvas(64, 58, 50);
        const int wx0 = 3, wx1 = 61, wz0 = 4, wz1 = 46, upper = 18, yBase = 34;

        c.Fill(2, 0, 3, 62, 2, 47, m.Foundation);
        c.Walls(wx0, 2, wz0, wx1, upper, wz1, 2, stone);
        // The shell is stacked without overlap: stone for y 2 to 17, the trim band at 18, level
        // with the upper floor, and the wall paint from 19 up.
        c.Walls(wx0, upper + 1, wz0, wx1, yBase + 2, wz1, 2, m.Wall);
        c.Walls(wx0, upper, wz0, wx1, upper + 1, wz1, 2, m.Trim);
        c.Fill(wx0 + 2, 1, wz0 + 2, wx1 - 2, 2, wz1 - 2, m.Floor);
        c.Fill(wx0 + 2, upper, wz0 + 2, wx1 - 2, upper + 1, wz1 - 2, m.Floor);
        c.Fill(wx0 + 2, yBase, wz0 + 2, wx1 - 2, yBase + 1, wz1 - 2, m.Plaster);

        // Four rooms per floor: a wall along x with two doorways and one along z behind it.
        foreach (var (y0, y1) in new[] { (2, upper), (upper + 1, yBase) })
        {
            // Both passes use the same plan. Doorways are 12 cells high from y0, so they end at y
            // = 14 below and 31 above, under their ceilings.
            c.Fill(wx0 + 2, y0, 24, wx1 - 2, y1, 25, m.Plaster);
            c.Clear(12, y0, 24, 17, y0 + 12, 25);
            c.Clear(44, y0, 24, 49, y0 + 12, 25);
            c.Fill(32, y0, 25, 33, y1, wz1 - 2, m.Plaster);
            c.Clear(32, y0, 34, 33, y0 + 12, 38);
            c.Fill(32, y0, wz0 + 2, 33, y1, 24, m.Plaster);
            c.Clear(32, y0, 10, 33, y0 + 12, 14);
        }
        // Stairs up to the first floor through an opening in its floor.
        c.Clear(39, upper, 26, 54, upper + 1, 31);
        // Step i is a solid column one cell deep with its top at 3 + i. The first rises one cell
        // above the floor at 2, and the last, at x = 53, reaches 18, one cell below the upper
        // floor's surface at 19.
        for (int i = 0; i < 16; i++) c.Fill(38 + i, 2, 26, 39 + i, 3 + i, 31, m.Floor);

        Facade.HipRoof(c, wx0 - 2, wx1 + 2, wz0 - 2, wz1 + 2, yBase, 2, m.Roof, m.Ridge);

        Facade.Door(c, true, 29, 35, 2, 15, wz0, wz0 + 2, wz0, wz0 + 1, m.DoorLeaf, m.Trim, m.Knob, wz0);
        // The x = 29 position is left out on this floor because the front door takes x 29 to 35;
        // the upper floor has it.
        foreach (int x in new[] { 8, 18, 41, 51 })
        {
            Facade.Window(c, true, x, x + 5, 6, 14, wz0, wz0 + 2, wz0, wz0 + 1, m.Glass, m.Trim);
            Facade.Window(c, true, x, x + 5, 6, 14, wz1 - 2, wz1, wz1 - 1, wz1 - 2, m.Glass, m.Trim);
        }
        foreach (int x in new[] { 8, 18, 29, 41, 51 })
        {
            // The sill at 23 is four cells above the room's base at 19, matching 6 above 2 on the
            // ground floor.
            Facade.Window(c, true, x, x + 5, 23, 31, wz0, wz0 + 2, wz0, wz0 + 1, m.Glass, m.Trim);
            Facade.Window(c, true, x, x + 5, 23, 31, wz1 - 2, wz1, wz1 - 1, wz1 - 2, m.Glass, m.Trim);
        }
        foreach (int x in new[] { wx0, wx1 - 2 })
        {
            int outer = x == wx0 ? wx0 : wx1 - 1, glass = x == wx0 ? wx0 + 1 : wx1 - 2;
            foreach (int z in new[] { 12, 33 })
            {
                Facade.Window(c, false, z, z + 5, 6, 14, x, x + 2, outer, glass, m.Glass, m.Trim);
                Facade.Window(c, false, z, z + 5, 23, 31, x, x + 2, outer, glass, m.Glass, m.Trim);
            }
        }

        // Porch roof on two posts over the front door.
        c.Fill(26, 16, 0, 38, 17, wz0, m.Roof);
        c.Fill(26, 2, 0, 27, 16, 1, m.Trim);
        c.Fill(37, 2, 0, 38, 16, 1, m.Trim);
        // Ends at z = 3, where the house foundation begins, so the porch base joins it at the same
        // height.
        c.Fill(25, 0, 0, 39, 2, 3, m.Foundation);

        foreach (int x in new[] { 10, 50 })
        {
            c.Fill(x, 40, 30, x + 4, 56, 34, m.Chimney);
            c.Clear(x + 1, 45, 31, x + 3, 56, 33);
            c.Fill(x - 1, 54, 29, x + 5, 55, 35, m.Trim);
            // Reopens the flue where the cap covered it, as on the cottage.
            c.Clear(x + 1, 54, 31, x + 3, 55, 33);
        }
        return Scenes.Single(palette, c, "house_large");
    }

    /// <summary>Colours of one house: walls (brick or plaster), roof tiles and ridge, trim, door.</summary>
    internal sealed record HouseScheme(int Wall, bool IsBrick, int Roof, int Ridge, int Trim, int Door, uint Seed);

    /// <summary>
    /// Adds the scheme's colours to the caller's palette and keeps the resulting paints. The
    /// patterned paints take seeds from Seed to Seed + 8, so no two of them share one within a
    /// house.
    /// </summary>
    private sealed class HouseMaterials
    {
        public HouseMaterials(PaletteBuilder palette, HouseScheme scheme)
        {
            // Brick walls get eight shades with a wide spread, plaster four with a narrow one, so
            // plaster looks nearly even.
            Wall = scheme.IsBrick
                ? Paint.Bricks(palette.Shades(scheme.Wall, 8, 0.14), 4, 2, scheme.Seed)
                : Paint.Speckle(palette.Shades(scheme.Wall, 4, 0.04), scheme.Seed);
            Roof = Paint.Bricks(palette.Shades(scheme.Roof, 6, 0.12), 3, 1, scheme.Seed + 1);
            Ridge = Paint.Speckle(palette.Shades(scheme.Ridge, 2, 0.05), scheme.Seed + 2);
            Trim = palette.Solid(scheme.Trim);
            DoorLeaf = Paint.Planks(palette.Shades(scheme.Door, 3, 0.1), 0, 1, scheme.Seed + 3);
            Glass = Paint.Speckle([palette.Add(0x8CC8E6), palette.Add(0x9ED4EE), palette.Add(0x7FB9DA)], scheme.Seed + 4);
            Knob = palette.Solid(0xD4AF37);
            Foundation = Paint.Speckle(palette.Shades(0x85827B, 5, 0.1), scheme.Seed + 5);
            Floor = Paint.Planks(palette.Shades(0xA8763F, 4, 0.1), 0, 2, scheme.Seed + 6);
            Plaster = Paint.Speckle(palette.Shades(0xD9D2C3, 3, 0.04), scheme.Seed + 7);
            Chimney = Paint.Bricks(palette.Shades(0x7A3B2A, 4, 0.12), 3, 2, scheme.Seed + 8);
        }

        public Paint Wall { get; }
        public Paint Roof { get; }
        public Paint Ridge { get; }
        public Paint Trim { get; }
        public Paint DoorLeaf { get; }
        public Paint Glass { get; }
        public Paint Knob { get; }
        public Paint Foundation { get; }
        public Paint Floor { get; }
        public Paint Plaster { get; }
        public Paint Chimney { get; }
    }
}
