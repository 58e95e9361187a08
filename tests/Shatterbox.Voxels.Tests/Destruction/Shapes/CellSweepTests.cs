/*
 * Runs the sphere, cube and line jobs twice with equal parameters, once through the box sweep and
 * once through the test of every cell, and demands identical index lists. Shapes supplies the
 * parameters: hand-picked extreme rows first, then 40 pseudo-random ones. The two runs differ only
 * in the output list and in how Run is called, so a difference points at the box computation.
 */
using System.Numerics;
using Shatterbox.Engine.Collections;
using Shatterbox.Engine.Jobs;
using Shatterbox.Voxels.Destruction.Shapes;

namespace Shatterbox.Voxels.Tests.Destruction.Shapes;

/// <summary>The shape jobs sweep only the shape's box; these compare that sweep with the per-index test
/// over every cell, also for parameters far from any grid and for non-finite ones.</summary>
public sealed class CellSweepTests : NativeTestBase
{
    private const int X = 9, Y = 7, Z = 8, Cells = X * Y * Z;

    public static TheoryData<float, float, float, float, float, float, float> Shapes()
    {
        // The last row puts the sphere's surface at x = 0 with a centre at 3e7, where neighbouring
        // floats are 2 apart, so rounding decides which cells near the edge count as inside.
        var rows = new TheoryData<float, float, float, float, float, float, float>
        {
            { float.NaN, 1, 1, 2, 2, 2, 4 },
            { 1, 1, 1, float.PositiveInfinity, 2, 2, 2 },
            { 1, 1, 1, 2, 2, 2, float.PositiveInfinity },
            { float.NegativeInfinity, 3, 3, float.PositiveInfinity, 3, 3, 1.5f },
            { 1e9f, 3, 3, -1e9f, 3, 3, 1 },
            { 4, 3, 4, 4, 3, 4, float.NaN },
            { 4, 3, 4, 4, 3, 4, -2 },
            { 3e7f, 0, 0, 0, 0, 0, 3e7f },
        };
        // A fixed seed keeps the generated rows the same in every run.
        var random = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            // Yields values from -0.5 to 1.5 times the scale; for X = 9 that is -4.5 to 13.5, so
            // points fall inside the grid and beyond both borders.
            float F(float scale) => (float)(random.NextDouble() * scale * 2 - scale * 0.5);
            rows.Add(F(X), F(Y), F(Z), F(X), F(Y), F(Z), (float)(random.NextDouble() * 5));
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void BoxSweepListsTheSameCellsAsTheFullScan(float ax, float ay, float az, float bx, float by, float bz, float range)
    {
        var a = new Vector3(ax, ay, az);
        var b = new Vector3(bx, by, bz);
        using var swept = new NativeList<int>(Allocator.LongLived);
        using var scanned = new NativeList<int>(Allocator.LongLived);

        // Run without an argument sweeps the box, Run(Cells) tests each index. The range is
        // squared here, so the row with -2 acts as radius 2 for sphere and line, while the cube
        // receives -2 itself.
        new SphereDestructorJob { outputIndex = swept, targetPoint = a, getRadiusSqr = range * range, indexLength = (X, Y), cellCount = Cells }.Run();
        new SphereDestructorJob { outputIndex = scanned, targetPoint = a, getRadiusSqr = range * range, indexLength = (X, Y), cellCount = Cells }.Run(Cells);
        new CubeDestructorJob { outputIndex = swept, targetPoint = a, cubeHalfExtend = range, indexLength = (X, Y), cellCount = Cells }.Run();
        new CubeDestructorJob { outputIndex = scanned, targetPoint = a, cubeHalfExtend = range, indexLength = (X, Y), cellCount = Cells }.Run(Cells);
        new LineDestructorJob { outputIndex = swept, startPoint = a, endPoint = b, radiusSqr = range * range, indexLength = (X, Y), cellCount = Cells }.Run();
        new LineDestructorJob { outputIndex = scanned, startPoint = a, endPoint = b, radiusSqr = range * range, indexLength = (X, Y), cellCount = Cells }.Run(Cells);

        Assert.Equal(scanned.ToArray(), swept.ToArray());
    }
}
