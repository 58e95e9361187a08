/*
 * Tests the geometry behind skipping runs of triangles that face away from the eye. FacingOf sorts
 * a triangle into one of six axis directions or Mixed, FacesAway decides from a run's facing and
 * bounds whether the eye sees none of it, and WorldBounds carries a mesh's box into world space.
 * The tests call each of them directly with hand-made geometry, without a renderer.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Rendering;
using Xunit;

namespace Shatterbox.Engine.Tests.Rendering;

public class CullingTests
{
    [Fact]
    public void ABoxsFacesGetTheFacingOfTheirOutwardNormal()
    {
        Mesh box = PrimitiveMeshes.CreateBox(new Vector3(2, 3, 4), Color.White);
        for (int t = 0; t < box.indexCount / 3; t++)
        {
            Vector3 a = box.Positions[box.GetIndex(t * 3)], b = box.Positions[box.GetIndex(t * 3 + 1)], c = box.Positions[box.GetIndex(t * 3 + 2)];
            // One corner's normal stands for the triangle, which relies on the box giving each
            // face vertices of its own.
            Vector3 normal = box.Normals[box.GetIndex(t * 3)];
            RunFacing expected = normal.X > 0 ? RunFacing.PositiveX : normal.X < 0 ? RunFacing.NegativeX
                : normal.Y > 0 ? RunFacing.PositiveY : normal.Y < 0 ? RunFacing.NegativeY
                : normal.Z > 0 ? RunFacing.PositiveZ : RunFacing.NegativeZ;
            // FacingOf sees only the corners, so this also ties the box's winding order to its
            // stored normals.
            Assert.Equal(expected, Culling.FacingOf(a, b, c));
        }
    }

    /// <summary>
    /// Winding decides the sign: the second row is the first with b and c swapped, which flips the
    /// facing from +Z to −Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0f, "PositiveZ")]
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, 0f, "NegativeZ")]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f, 0.001f, "Mixed")]   // slightly tilted
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 2f, 2f, 2f, "Mixed")]       // degenerate
    public void OnlyExactlyAxisAlignedTrianglesGetAnAxisFacing(float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz, string expected)
    {
        // Facings are given by name and parsed at run time, so renaming a RunFacing member breaks
        // these rows without a compile error.
        Assert.Equal(Enum.Parse<RunFacing>(expected), Culling.FacingOf(new(ax, ay, az), new(bx, by, bz), new(cx, cy, cz)));
    }

    /// <summary>
    /// A positive facing needs the eye below the box's minimum on that axis, a negative one above
    /// its maximum. Lying exactly on the limit, as with x = 0 or z = 1 here, does not count as
    /// behind.
    /// </summary>
    [Theory]
    [InlineData("PositiveX", -5f, 0f, 0f, true)]    // behind every +X face
    [InlineData("PositiveX", 1.5f, 0f, 0f, false)]  // in front of the face at x = 1
    [InlineData("PositiveX", 0.5f, 0f, 0f, false)]  // between the run's faces: some face it
    [InlineData("PositiveX", 0f, 0f, 0f, false)]    // in the plane of the nearest face
    [InlineData("NegativeX", 5f, 0f, 0f, true)]
    [InlineData("NegativeX", -5f, 0f, 0f, false)]
    [InlineData("PositiveY", 0f, -5f, 0f, true)]
    [InlineData("NegativeY", 0f, 5f, 0f, true)]
    [InlineData("NegativeY", 0f, 0.5f, 0f, false)]
    [InlineData("PositiveZ", 0f, 0f, -5f, true)]
    [InlineData("NegativeZ", 0f, 0f, 5f, true)]
    [InlineData("NegativeZ", 0f, 0f, 1f, false)]
    [InlineData("Mixed", 100f, 100f, 100f, false)]
    public void ARunFacesAwayOnlyWhenTheEyeIsBehindEveryFace(string facing, float x, float y, float z, bool away)
    {
        // Faces spread over the unit box from the origin to (1, 1, 1).
        Assert.Equal(away, Culling.FacesAway(Enum.Parse<RunFacing>(facing), Vector3.Zero, Vector3.One, new Vector3(x, y, z)));
    }

    [Fact]
    public void TheWorldBoxEnclosesTheTurnedAndScaledMeshBox()
    {
        Matrix4x4 world = Matrix4x4.CreateScale(1f, 2f, 3f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(5, 6, 7);
        Vector3 min = new(-1, 0, -2), max = new(1, 1, 2);
        Culling.WorldBounds(min, max, world, out Vector3 worldMin, out Vector3 worldMax);
        for (int corner = 0; corner < 8; corner++)
        {
            // The three bits of corner pick minimum or maximum per axis: corner 5, binary 101,
            // takes max X, min Y and max Z.
            var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            Vector3 p = Vector3.Transform(local, world);
            Assert.True(p.X >= worldMin.X && p.Y >= worldMin.Y && p.Z >= worldMin.Z && p.X <= worldMax.X && p.Y <= worldMax.Y && p.Z <= worldMax.Z,
                $"corner {p} outside {worldMin}…{worldMax}");
        }
        // Tight: the height is the scaled one, give or take the hair of slack.
        Assert.Equal(2f, worldMax.Y - worldMin.Y, 2);
    }
}
