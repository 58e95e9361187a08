using Jitter2.Collision;
using Jitter2.LinearMath;
using Shatterbox.Engine.Physics.VoxelMesh;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics.VoxelMesh;

public sealed class PlaneSectionTests
{
    private static readonly JVector Up = JVector.UnitY;

    /// <summary>A quad in the plane y = 0, counter-clockwise seen from above.</summary>
    private static JVector[] Quad(float x0, float z0, float x1, float z1) =>
        [new(x0, 0, z0), new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0)];

    private static JVector[] Box(JVector centre, JVector half, JQuaternion turn)
    {
        var corners = new JVector[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new JVector((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            corners[i] = JVector.Transform(local, turn) + centre;
        }
        return corners;
    }

    private struct CloudSupport(JVector[] points) : ISupportMappable
    {
        public readonly void SupportMap(in JVector direction, out JVector result)
        {
            result = points[0];
            for (int i = 1; i < points.Length; i++)
                if (JVector.Dot(points[i], direction) > JVector.Dot(result, direction)) result = points[i];
        }

        public readonly void GetCenter(out JVector point)
        {
            point = JVector.Zero;
            foreach (JVector p in points) point += p;
            point *= 1f / points.Length;
        }
    }

    private struct PolygonSupport(JVector[] corners) : ISupportMappable
    {
        public readonly void SupportMap(in JVector direction, out JVector result) => new CloudSupport(corners).SupportMap(direction, out result);

        public readonly void GetCenter(out JVector point) => new CloudSupport(corners).GetCenter(out point);
    }

    [Theory]
    // A box tipped 45° about z, its lower edge 0.05 under the plane along z at x = 0.5: its section is
    // x 0.45–0.55, z −0.25–0.25, while the box reaches x 0.36–0.64 above the plane.
    [InlineData(0.4f, -1f, 0.6f, 1f, false)]   // under the edge
    [InlineData(0.58f, -1f, 1.5f, 1f, true)]   // beside the section, under the box's upper part
    [InlineData(0.4f, 0.3f, 0.6f, 1f, true)]   // past the box's end in z
    [InlineData(0.54f, -1f, 0.9f, 1f, false)]  // just inside the section's far side
    public void TippedBox_MissesTheFacesItsSectionLiesBeside(float x0, float z0, float x1, float z1, bool misses)
    {
        float half = 0.1f;
        float lift = half * MathF.Sqrt(2) - 0.05f;
        JVector[] box = Box(new JVector(0.5f, lift, 0), new JVector(half, half, 0.25f), JQuaternion.CreateRotationZ(MathF.PI / 4));
        Span<JVector> section = stackalloc JVector[PlaneSection.Capacity];
        int count = PlaneSection.Of(box, Up, 0, section);

        Assert.Equal(12, count); // two corners below, six above: every such pair crosses
        foreach (JVector p in section[..count]) Assert.Equal(0, p.Y, 5);
        Assert.Equal(misses, PlaneSection.Misses(section[..count], Quad(x0, z0, x1, z1), Up));
    }

    [Theory]
    [InlineData(0.5f + 0.5f * PlaneSection.Slack, false)] // touching within the slack: left to the narrow phase
    [InlineData(0.5f + 2 * PlaneSection.Slack, true)]
    public void SectionAtAFacesEdge_MissesItOnlyBeyondTheSlack(float faceStart, bool misses)
    {
        // An upright box whose section is x −0.5–0.5, z −0.5–0.5.
        JVector[] box = Box(JVector.Zero, new JVector(0.5f, 0.5f, 0.5f), JQuaternion.Identity);
        Span<JVector> section = stackalloc JVector[PlaneSection.Capacity];
        int count = PlaneSection.Of(box, Up, 0, section);

        Assert.Equal(misses, PlaneSection.Misses(section[..count], Quad(faceStart, -1, 2, 1), Up));
    }

    [Fact]
    public void CloudClearOfThePlane_HasAnEmptySectionThatMissesEveryFace()
    {
        JVector[] box = Box(new JVector(0, -0.5f, 0), new JVector(0.1f, 0.1f, 0.1f), JQuaternion.Identity);
        Span<JVector> section = stackalloc JVector[PlaneSection.Capacity];

        int count = PlaneSection.Of(box, Up, 0, section);

        Assert.Equal(0, count);
        Assert.True(PlaneSection.Misses(section[..count], Quad(-1, -1, 1, 1), Up));
    }

    [Fact]
    public void SectionLargerThanTheBuffer_IsNotMeasured()
    {
        var cloud = new JVector[20];
        for (int i = 0; i < cloud.Length; i++) cloud[i] = new JVector(i * 0.01f, i % 2 == 0 ? 1 : -1, 0);
        Span<JVector> section = stackalloc JVector[PlaneSection.Capacity];

        Assert.Equal(-1, PlaneSection.Of(cloud, Up, 0, section));
    }

    /// <summary>Turned boxes around a quad's edges and corners: wherever the section says the quad is
    /// missed, Jitter's own overlap test finds no overlap either, so skipping it loses no contact.</summary>
    [Fact]
    public void WhereTheSectionMisses_TheNarrowPhaseFindsNoOverlap()
    {
        var rng = new Random(11);
        JVector[] quad = Quad(0, 0, 0.25f, 0.25f);
        var face = new PolygonSupport(quad);
        int missed = 0, kept = 0;
        Span<JVector> section = stackalloc JVector[PlaneSection.Capacity];
        for (int i = 0; i < 4000; i++)
        {
            var centre = new JVector(-0.2f + 0.65f * rng.NextSingle(), -0.1f + 0.2f * rng.NextSingle(), -0.2f + 0.65f * rng.NextSingle());
            var half = new JVector(0.05f + 0.1f * rng.NextSingle(), 0.05f + 0.1f * rng.NextSingle(), 0.05f + 0.1f * rng.NextSingle());
            var axis = JVector.Normalize(new JVector(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
            JVector[] box = Box(centre, half, JQuaternion.CreateFromAxisAngle(axis, MathF.PI * rng.NextSingle()));
            int count = PlaneSection.Of(box, Up, 0, section);
            Assert.InRange(count, 0, PlaneSection.Capacity);
            if (!PlaneSection.Misses(section[..count], quad, Up))
            {
                kept++;
                continue;
            }
            missed++;
            Assert.False(NarrowPhase.Overlap(face, new CloudSupport(box), JQuaternion.Identity, JVector.Zero), $"box {i} at {centre}");
        }
        // Both outcomes are common in this fixture, so the check above is not vacuous.
        Assert.True(missed > 500 && kept > 500, $"missed {missed}, kept {kept}");
    }
}
