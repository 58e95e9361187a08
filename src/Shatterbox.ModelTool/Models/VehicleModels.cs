using Shatterbox.Engine.Mathematics;
using Shatterbox.ModelTool.Generation;
using Shatterbox.Voxels.Loading.Vox;

namespace Shatterbox.ModelTool.Models;

/// <summary>Road vehicles with their length along x and the front at +x: a car, a box truck and a bus, with
/// black tyres, glass, head and tail lights, and hollow cabins with seats.
///
/// <para>Each vehicle ships twice: whole, as one model standing on its wheels, and as the assembly a
/// driveable vehicle is built from in the editor (the "_parts" files): the body (instance "body",
/// model 0) and its axles, each a pair of wheels joined by a shaft (instances "axle"), placed where
/// they belong under the body; the game cuts each axle into its two wheels.</para></summary>
internal static class VehicleModels
{
    internal sealed record CarPaint(int Body, int Trim, uint Seed);

    public static readonly CarPaint Red = new(0xB3202A, 0xD9D9D9, 1701);
    public static readonly CarPaint Blue = new(0x1F5FA8, 0xE0C050, 1702);

    /// <param name="assembled">Body and axles as separate instances; otherwise one model with its wheels.</param>
    public static VoxScene Car(CarPaint scheme, bool assembled = true)
    {
        var palette = new PaletteBuilder(scheme.Seed);
        var m = new Parts(palette);
        var body = Paint.Speckle(palette.Shades(scheme.Body, 3, 0.03), scheme.Seed);
        var trim = palette.Solid(scheme.Trim);
        var c = new VoxelCanvas(56, 22, 26);
        double[] wheels = [11.5, 44.5];

        c.Fill(1, 3, 2, 55, 11, 24, body);
        c.Fill(0, 3, 3, 1, 6, 23, m.Bumper);
        c.Fill(55, 3, 3, 56, 6, 23, m.Bumper);
        c.FillWhere(13, 11, 3, 44, 19, 23, static (x, y, _) => x >= 14 + (y - 11) * 0.7 && x < 43 - (y - 11) * 1.1, body);
        c.Repaint(13, 11, 3, 44, 18, 23, m.Glass);
        c.Repaint(13, 18, 3, 44, 19, 23, body);
        c.Fill(27, 11, 3, 29, 18, 23, body);
        c.Repaint(13, 11, 5, 44, 18, 21, body);
        c.FillWhere(13, 11, 5, 44, 18, 21, static (x, y, _) => x >= 14 + (y - 11) * 0.7 && x < 43 - (y - 11) * 1.1 && (x < 16 + (y - 11) * 0.7 || x >= 41 - (y - 11) * 1.1), m.Glass);

        // Hollow cabin with two rows of seats.
        c.ClearWhere(4, 7, 5, 52, 18, 21, static (x, y, _) => y >= 11 ? x >= 17 + (y - 11) * 0.7 && x < 40 - (y - 11) * 1.1 : x >= 17 && x < 40);
        foreach (int x in new[] { 21, 32 })
        {
            c.Fill(x, 7, 6, x + 4, 10, 20, m.Seat);
            c.Fill(x, 10, 6, x + 1, 15, 20, m.Seat);
        }
        c.Fill(38, 10, 15, 39, 13, 19, m.Tyre);

        foreach (double x in wheels)
        {
            c.CylinderZ(x, 5, 5.4, 2, 8, null);
            c.CylinderZ(x, 5, 5.4, 18, 24, null);
        }
        if (!assembled)
            foreach (double x in wheels) Wheel(c, m, x, 5, 5, 1, 6, 20, 25);

        c.Fill(55, 7, 4, 56, 9, 8, m.Headlight);
        c.Fill(55, 7, 18, 56, 9, 22, m.Headlight);
        c.Fill(55, 6, 9, 56, 9, 17, m.Grille);
        c.Fill(0, 7, 4, 1, 9, 8, m.TailLight);
        c.Fill(0, 7, 18, 1, 9, 22, m.TailLight);
        c.Fill(0, 4, 10, 1, 6, 16, m.Plate);
        c.Fill(55, 3, 10, 56, 5, 16, m.Plate);
        c.Fill(2, 9, 2, 54, 10, 3, trim);
        c.Fill(2, 9, 23, 54, 10, 24, trim);
        c.Fill(30, 10, 1, 32, 12, 2, body);
        c.Fill(30, 10, 24, 32, 12, 25, body);
        if (!assembled) return Scenes.Single(palette, c, "car");
        return Assemble(palette, c, AxleModel(c.Size, m, wheels[0], 5, 5, 1, 6, 20, 25), wheels);
    }

    /// <param name="assembled">Body and axles as separate instances; otherwise one model with its wheels.</param>
    public static VoxScene Truck(bool assembled = true)
    {
        var palette = new PaletteBuilder(1703);
        var m = new Parts(palette);
        var cab = Paint.Speckle(palette.Shades(0x2166A5, 3, 0.03), 1);
        var box = Paint.Speckle(palette.Shades(0xE8E6E0, 3, 0.02), 2);
        var rib = palette.Solid(0xB8B6B0);
        var stripe = palette.Solid(0xE2731F);
        var frame = palette.Solid(0x303236);
        var c = new VoxelCanvas(96, 44, 32);

        c.Fill(4, 6, 6, 92, 10, 26, frame);

        // Cargo box: a hollow container with ribs, a stripe and rear doors.
        c.Fill(2, 10, 2, 68, 42, 30, box);
        c.Clear(3, 11, 3, 67, 41, 29);
        c.FillWhere(2, 10, 2, 68, 42, 30, static (x, _, z) => (z == 2 || z == 29) && x % 6 == 0, rib);
        c.Fill(6, 24, 2, 64, 28, 3, stripe);
        c.Fill(6, 24, 29, 64, 28, 30, stripe);
        c.Fill(2, 11, 15, 3, 41, 17, rib);
        c.Fill(2, 22, 10, 3, 26, 11, frame);
        c.Fill(2, 22, 21, 3, 26, 22, frame);
        c.Fill(2, 10, 4, 3, 12, 8, m.TailLight);
        c.Fill(2, 10, 24, 3, 12, 28, m.TailLight);

        // Cab with a slanted windscreen, side windows, hollow inside.
        c.FillWhere(70, 9, 3, 94, 36, 29, static (x, y, _) => x < 94 - Math.Max(0, y - 26) * 0.35, cab);
        c.ClearWhere(72, 12, 5, 92, 34, 27, static (x, y, _) => x < 91 - Math.Max(0, y - 26) * 0.35);
        c.FillWhere(88, 22, 5, 94, 33, 27, static (x, y, _) => x < 94 - Math.Max(0, y - 26) * 0.35 && x >= 92 - Math.Max(0, y - 26) * 0.35, m.Glass);
        c.Fill(80, 22, 3, 90, 31, 5, m.Glass);
        c.Fill(80, 22, 27, 90, 31, 29, m.Glass);
        c.Fill(74, 12, 7, 82, 18, 25, m.Seat);
        c.Fill(74, 18, 7, 76, 26, 25, m.Seat);
        c.Fill(86, 18, 9, 87, 21, 13, m.Tyre);
        c.Fill(86, 12, 10, 87, 18, 12, m.Hub);
        c.Fill(70, 34, 3, 86, 36, 29, stripe);
        c.Fill(94, 8, 4, 96, 12, 28, m.Bumper);
        c.Fill(93, 13, 8, 94, 20, 24, m.Grille);
        c.Fill(93, 14, 4, 94, 17, 7, m.Headlight);
        c.Fill(93, 14, 25, 94, 17, 28, m.Headlight);
        c.Fill(84, 26, 1, 86, 31, 3, frame);
        c.Fill(84, 26, 29, 86, 31, 31, frame);

        double[] axles = [16.5, 32.5, 81.5];
        foreach (double x in axles)
        {
            c.CylinderZ(x, 7, 8.5, 2, 9, null);
            c.CylinderZ(x, 7, 8.5, 23, 30, null);
            if (assembled) continue;
            Wheel(c, m, x, 7, 7, 1, 7, 25, 31);
            Axle(c, m, x, 7, 7, 25);
        }
        if (!assembled) return Scenes.Single(palette, c, "truck");
        return Assemble(palette, c, AxleModel(c.Size, m, axles[0], 7, 7, 1, 7, 25, 31), axles);
    }

    /// <param name="assembled">Body and axles as separate instances; otherwise one model with its wheels.</param>
    public static VoxScene Bus(bool assembled = true)
    {
        var palette = new PaletteBuilder(1704);
        var m = new Parts(palette);
        var paint = Paint.Speckle(palette.Shades(0xF2B705, 3, 0.03), 1);
        var stripe = palette.Solid(0x1B5E3B);
        var roof = Paint.Speckle(palette.Shades(0xE9E5DA, 2, 0.02), 2);
        var sign = palette.Solid(0xFF9A1F);
        var c = new VoxelCanvas(112, 44, 30);

        c.Fill(2, 5, 2, 110, 42, 28, paint);
        c.Fill(2, 40, 2, 110, 42, 28, roof);
        c.Clear(4, 7, 4, 108, 40, 26);
        c.Fill(4, 5, 4, 108, 7, 26, m.Floor);
        c.Fill(2, 16, 2, 110, 19, 3, stripe);
        c.Fill(2, 16, 27, 110, 19, 28, stripe);

        // Window band with pillars every 12 cells, glazed doors on the right (+z) side.
        for (int x = 8; x < 104; x += 12)
            foreach (var (t0, glassT) in new[] { (2, 3), (26, 26) })
            {
                c.Clear(x, 21, t0, x + 10, 35, t0 + 2);
                c.Fill(x, 21, glassT, x + 10, 35, glassT + 1, m.Glass);
            }
        foreach (int x in new[] { 50, 94 })
        {
            c.Clear(x, 7, 26, x + 8, 36, 28);
            c.Fill(x, 7, 26, x + 8, 36, 27, m.Glass);
            c.Fill(x + 3, 7, 26, x + 5, 36, 27, stripe);
        }
        c.Clear(108, 18, 4, 110, 38, 26);
        c.Fill(109, 18, 4, 110, 38, 26, m.Glass);
        c.Fill(109, 38, 6, 110, 40, 24, sign);
        c.Clear(2, 24, 6, 4, 36, 24);
        c.Fill(2, 24, 6, 3, 36, 24, m.Glass);

        // Rows of seats inside, and the driver's seat.
        for (int x = 12; x < 92; x += 8)
            foreach (var (z0, z1) in new[] { (5, 12), (18, 25) })
            {
                c.Fill(x, 7, z0, x + 4, 11, z1, m.Seat);
                c.Fill(x, 11, z0, x + 1, 17, z1, m.Seat);
            }
        c.Fill(100, 7, 6, 104, 11, 12, m.Seat);
        c.Fill(100, 11, 6, 101, 17, 12, m.Seat);
        c.Fill(106, 15, 7, 107, 19, 11, m.Tyre);
        // The steering column: the wheel is held by the floor, not left floating.
        c.Fill(106, 7, 8, 107, 15, 10, m.Hub);

        c.Fill(110, 6, 4, 112, 9, 26, m.Bumper);
        c.Fill(0, 6, 4, 2, 9, 26, m.Bumper);
        c.Fill(109, 10, 4, 110, 13, 8, m.Headlight);
        c.Fill(109, 10, 22, 110, 13, 26, m.Headlight);
        c.Fill(109, 10, 10, 110, 14, 20, m.Grille);
        c.Fill(2, 10, 4, 3, 14, 7, m.TailLight);
        c.Fill(2, 10, 23, 3, 14, 26, m.TailLight);
        c.Fill(40, 42, 8, 62, 44, 22, roof);

        double[] axles = [22.5, 86.5];
        foreach (double x in axles)
        {
            c.CylinderZ(x, 6, 7.5, 2, 8, null);
            c.CylinderZ(x, 6, 7.5, 22, 28, null);
            if (assembled) continue;
            Wheel(c, m, x, 6, 6, 1, 6, 24, 29);
            Axle(c, m, x, 6, 6, 24);
        }
        if (!assembled) return Scenes.Single(palette, c, "bus");
        return Assemble(palette, c, AxleModel(c.Size, m, axles[0], 6, 6, 1, 6, 24, 29), axles);
    }

    /// <summary>The body cut to its own bounds, standing on y = 0, and one axle under it at each of
    /// <paramref name="axleXs"/>; <paramref name="axle"/> is the one drawn at the first of them, the
    /// others are the same model moved along x by whole cells.</summary>
    private static VoxScene Assemble(PaletteBuilder palette, VoxelCanvas body, (VoxelCanvas Model, Int3 Origin) axle, double[] axleXs)
    {
        var bodyModel = body.Crop(out var bodyOrigin);
        var parts = new List<(int, Int3, string)> { (0, bodyOrigin, "body") };
        foreach (double x in axleXs)
        {
            int shift = (int)(x - axleXs[0]);
            if (shift != x - axleXs[0]) throw new ArgumentException("axles must lie whole cells apart", nameof(axleXs));
            parts.Add((1, new Int3(axle.Origin.x + shift, axle.Origin.y, axle.Origin.z), "axle"));
        }
        return Scenes.Assembly(palette, [bodyModel, axle.Model], parts);
    }

    /// <summary>Two wheels and the shaft between their inner faces on a canvas of the vehicle's size, cut
    /// to their bounds: the model and where it lies in the vehicle.</summary>
    private static (VoxelCanvas Model, Int3 Origin) AxleModel(Int3 vehicle, Parts m, double x, double y, double radius, int za0, int za1, int zb0, int zb1)
    {
        var c = new VoxelCanvas(vehicle.x, vehicle.y, vehicle.z);
        Wheel(c, m, x, y, radius, za0, za1, zb0, zb1);
        Axle(c, m, x, y, za1, zb0);
        var model = c.Crop(out var origin);
        return (model, origin);
    }

    /// <summary>A pair of wheels on one axle: tyres in z ranges [za0, za1) and [zb0, zb1), hubs on the outer faces.</summary>
    private static void Wheel(VoxelCanvas c, Parts m, double x, double y, double radius, int za0, int za1, int zb0, int zb1)
    {
        c.CylinderZ(x, y, radius, za0, za1, m.Tyre);
        c.CylinderZ(x, y, radius, zb0, zb1, m.Tyre);
        c.CylinderZ(x, y, radius * 0.45, za0, za0 + 1, m.Hub);
        c.CylinderZ(x, y, radius * 0.45, zb1 - 1, zb1, m.Hub);
    }

    /// <summary>The shaft from the inner face of one tyre to the other, which holds the pair together.</summary>
    private static void Axle(VoxelCanvas c, Parts m, double x, double y, int z0, int z1) => c.CylinderZ(x, y, 1.5, z0, z1, m.Hub);

    private sealed class Parts(PaletteBuilder palette)
    {
        public Paint Tyre { get; } = Paint.Speckle([palette.Add(0x1A1A1C), palette.Add(0x222225)], 11);
        public Paint Hub { get; } = palette.Solid(0xA8ADB3);
        public Paint Glass { get; } = Paint.Speckle([palette.Add(0x7FB4D6), palette.Add(0x92C4E2)], 12);
        public Paint Headlight { get; } = palette.Solid(0xFFF4C2);
        public Paint TailLight { get; } = palette.Solid(0xD8141E);
        public Paint Bumper { get; } = palette.Solid(0x5A5E63);
        public Paint Grille { get; } = palette.Solid(0x2A2C30);
        public Paint Plate { get; } = palette.Solid(0xF2F2EC);
        public Paint Seat { get; } = Paint.Speckle(palette.Shades(0x3B3430, 2, 0.06), 13);
        public Paint Floor { get; } = palette.Solid(0x44484D);
    }
}
