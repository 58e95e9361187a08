/*
 * Tests capsule casts and capsule overlaps directly on a PhysicsWorld, without game objects or a
 * running engine. Block builds the same static obstacle from a box or a mesh, so that both
 * collision paths must give the same answers. Expected distances are worked out from the geometry,
 * and casts may stop short of them by a small contact tolerance. The world is never stepped:
 * queries must see bodies as soon as they are created. A capsule is given by the two ends of its
 * core segment and a radius.
 */
using System.Numerics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Physics.VoxelMesh;
using Shatterbox.Testing.Physics;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics.Simulation;

public sealed class CapsuleQueryTests : IDisposable
{
    private const float Tolerance = PhysicsWorld.ContactTolerance;

    /// <summary>
    /// The test runner creates a new instance for each test case, so a case starts with an empty
    /// world, which Dispose releases.
    /// </summary>
    private readonly PhysicsWorld world = new(threadCount: 1);

    public void Dispose() => world.Dispose();

    /// <summary>A static block from min to max made of the named kind of collider.</summary>
    private PhysicsShape Block(string kind, Vector3 min, Vector3 max)
    {
        if (kind == "mesh")
        {
            PhysicsScenes.StaticSlab(world, min, max, out PhysicsVoxelMesh mesh);
            return mesh;
        }
        // Kinds other than "mesh" and "kinematic box" become a static box.
        PhysicsBody body = world.CreateBody(kind == "kinematic box" ? PhysicsBodyType.Kinematic : PhysicsBodyType.Static);
        body.position = (min + max) / 2;
        // The box is centred on its body, so the corners are turned into a centre for the body and
        // an extent for the shape.
        var box = new PhysicsBox { size = max - min };
        body.AddCollider(box);
        return box;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("kinematic box")]
    [InlineData("mesh")]
    public void ACapsuleCastDownStopsWhereTheCapsuleTouchesTheTop(string kind)
    {
        PhysicsShape floor = Block(kind, new Vector3(-5, -1, -5), new Vector3(5, 0, 5));
        // Core from y 2.5 to 3.5, radius 0.5: the bottom is 2 above the top face.
        Assert.True(world.CapsuleCast(new Vector3(1, 2.5f, 1), new Vector3(1, 3.5f, 1), 0.5f, -Vector3.UnitY, 10f, out PhysicsRayHit hit));
        Assert.Same(floor, hit.collider);
        // The cast may end short of the surface by up to the tolerance, but never past it.
        Assert.InRange(hit.distance, 2f - Tolerance, 2f);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.normal) < 1e-3f, $"normal {hit.normal}");
        Assert.Equal(0f, hit.point.Y, 3);

        // A limit of 1.9 ends before the contact near 2, and the cast upward moves away from the
        // floor.
        Assert.False(world.CapsuleCast(new Vector3(1, 2.5f, 1), new Vector3(1, 3.5f, 1), 0.5f, -Vector3.UnitY, 1.9f, out _));
        Assert.False(world.CapsuleCast(new Vector3(1, 2.5f, 1), new Vector3(1, 3.5f, 1), 0.5f, Vector3.UnitY, 10f, out _));
    }

    /// <summary>
    /// A capsule that already touches must be blocked only by motion into the surface. Otherwise a
    /// character standing on a floor could not walk, since each sideways cast would end at distance
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void ACapsuleRestingOnAFloorSlidesAlongItButIsStoppedAtOnceWhenPressedIntoIt(string kind)
    {
        Block(kind, new Vector3(-5, -1, -5), new Vector3(5, 0, 5));
        // The gap under the capsule is half the tolerance, so it counts as touching before it
        // moves.
        Vector3 p1 = new(0, 0.5f + Tolerance / 2, 0), p2 = p1 + Vector3.UnitY;

        Assert.False(world.CapsuleCast(p1, p2, 0.5f, Vector3.UnitX, 3f, out _));
        Assert.False(world.CapsuleCast(p1, p2, 0.5f, new Vector3(1, 0.5f, 0), 3f, out _));
        Assert.True(world.CapsuleCast(p1, p2, 0.5f, new Vector3(1, -0.5f, 0), 3f, out PhysicsRayHit hit));
        Assert.Equal(0f, hit.distance);
        Assert.True(hit.normal.Y > 0.999f, $"normal {hit.normal}");
    }

    [Theory]
    [InlineData("box", 0f)]
    [InlineData("mesh", 0f)]
    [InlineData("box", 0.3f)]
    [InlineData("mesh", 0.3f)]
    public void ACapsuleCastSidewaysMeetsAWallOrItsEdge(string kind, float height)
    {
        // A wall from x = 2 to 2.2 whose top is at y = 0.5 + height below the capsule's core bottom: at
        // height 0 the side of the capsule meets the face, at 0.3 the round bottom meets the top edge.
        Block(kind, new Vector3(2, -1, -5), new Vector3(2.2f, 0.5f - height, 5));
        Vector3 p1 = new(0, 0.5f, 0), p2 = new(0, 1.5f, 0);
        Assert.True(world.CapsuleCast(p1, p2, 0.5f, Vector3.UnitX, 5f, out PhysicsRayHit hit));
        // The lower round end is centred at y = 0.5. At height 0.3 the wall's top edge is 0.3
        // below it, so the radius reaches √(0.25 - 0.09) = 0.4 sideways and the capsule stops at 2
        // - 0.4 = 1.6. At height 0 it is 2 - 0.5 = 1.5.
        float expected = height == 0 ? 1.5f : 2f - MathF.Sqrt(0.25f - height * height);
        Assert.InRange(hit.distance, expected - 2 * Tolerance, expected + 1e-4f);
        Assert.Equal(2f, hit.point.X, 3);
        // Only the face has a normal straight along x; at the edge it slants upward, to about
        // (-0.8, 0.6, 0).
        if (height == 0) Assert.True(hit.normal.X < -0.999f, $"normal {hit.normal}");
    }

    [Fact]
    public void ARoundShapeAndATurnedBoxAreMetAtTheirSurface()
    {
        PhysicsBody ball = world.CreateBody(PhysicsBodyType.Static);
        ball.position = new Vector3(0, 0, 5);
        ball.AddCollider(new PhysicsSphere { radius = 1f });
        // Equal ends make the capsule a sphere. It stops at 5 - 1 - 0.5 = 3.5.
        Assert.True(world.CapsuleCast(new Vector3(0, 0, 0), new Vector3(0, 0, 0), 0.5f, Vector3.UnitZ, 10f, out PhysicsRayHit hit));
        Assert.InRange(hit.distance, 3.5f - 2 * Tolerance, 3.5f);
        Assert.True(hit.normal.Z < -0.999f, $"normal {hit.normal}");

        PhysicsBody turned = world.CreateBody(PhysicsBodyType.Static);
        turned.position = new Vector3(5, 0, 0);
        turned.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        turned.AddCollider(new PhysicsBox { size = new Vector3(2, 4, 2) });
        Assert.True(world.CapsuleCast(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, Vector3.UnitX, 10f, out hit));
        // The corner of the turned box points at the capsule, √2 from its centre.
        Assert.InRange(hit.distance, 5 - MathF.Sqrt(2) - 0.5f - 2 * Tolerance, 5 - MathF.Sqrt(2) - 0.5f + 1e-4f);
    }

    [Fact]
    public void ACastFindsTheNearestOfSeveralCollidersAndPassesBackFaces()
    {
        // The farther block is created first, so returning the first collider found would fail the
        // test.
        Block("mesh", new Vector3(4, -1, -1), new Vector3(4.2f, 1, 1));
        PhysicsShape near = Block("box", new Vector3(2, -1, -1), new Vector3(2.2f, 1, 1));
        Assert.True(world.CapsuleCast(Vector3.Zero, Vector3.Zero, 0.5f, Vector3.UnitX, 10f, out PhysicsRayHit hit));
        Assert.Same(near, hit.collider);

        // From inside the mesh block's far face the cast leaves through a back face and meets nothing.
        Assert.False(world.CapsuleCast(new Vector3(4.1f, 0, 0), new Vector3(4.1f, 0, 0), 0.05f, Vector3.UnitX, 5f, out _));
    }

    /// <summary>
    /// Depth is the distance to move along the normal until the capsule is clear. With the core's
    /// lower end at 0.3 and a radius of 0.5 the bottom is at -0.2, which gives 0.2.
    /// </summary>
    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void ACapsuleSunkIntoAFloorIsToldHowFarToRise(string kind)
    {
        PhysicsShape floor = Block(kind, new Vector3(-5, -1, -5), new Vector3(5, 0, 5));
        var results = new List<PhysicsPenetration>();
        Assert.Equal(1, world.OverlapCapsule(new Vector3(0, 0.3f, 0), new Vector3(0, 1.3f, 0), 0.5f, results));
        PhysicsPenetration overlap = results[0];
        Assert.Same(floor, overlap.collider);
        Assert.Equal(0.2f, overlap.depth, 3);
        Assert.True(overlap.normal.Y > 0.999f, $"normal {overlap.normal}");

        // The core itself in the floor: pushed up along the face until its lower end clears it.
        results.Clear();
        Assert.Equal(1, world.OverlapCapsule(new Vector3(0, -0.2f, 0), new Vector3(0, 0.8f, 0), 0.5f, results));
        // The lower end is 0.2 under the face and the radius adds 0.5, so the capsule must rise
        // 0.7.
        Assert.Equal(0.7f, results[0].depth, 2);
        Assert.True(results[0].normal.Y > 0.99f, $"normal {results[0].normal}");

        results.Clear();
        // A gap of half the tolerance counts as touching for a cast but must not be reported as an
        // overlap.
        Assert.Equal(0, world.OverlapCapsule(new Vector3(0, 0.5f + Tolerance / 2, 0), new Vector3(0, 1.5f, 0), 0.5f, results));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("mesh")]
    public void CapsuleQueriesKeepToTheLayerMaskAndTheFilter(string kind)
    {
        PhysicsShape floor = Block(kind, new Vector3(-5, -1, -5), new Vector3(5, 0, 5));
        // The layer belongs to the body, and the change must apply to the next query without a
        // step.
        floor.body!.layer = 6;
        Vector3 p1 = new(0, 2, 0), p2 = new(0, 3, 0);
        var results = new List<PhysicsPenetration>();
        Vector3 s1 = new(0, 0.3f, 0), s2 = new(0, 1.3f, 0);

        Assert.True(world.CapsuleCast(p1, p2, 0.5f, -Vector3.UnitY, 5f, out _, layerMask: 1 << 6));
        Assert.False(world.CapsuleCast(p1, p2, 0.5f, -Vector3.UnitY, 5f, out _, layerMask: ~(1 << 6)));
        // The filter returns true for colliders to keep; this one turns down the only collider
        // there is.
        Assert.False(world.CapsuleCast(p1, p2, 0.5f, -Vector3.UnitY, 5f, out _, filter: c => c != floor));
        Assert.Equal(1, world.OverlapCapsule(s1, s2, 0.5f, results, layerMask: 1 << 6));
        // The list is not cleared between these calls, so the returned number must count what this
        // call found, not what the list holds.
        Assert.Equal(0, world.OverlapCapsule(s1, s2, 0.5f, results, layerMask: ~(1 << 6)));
        Assert.Equal(0, world.OverlapCapsule(s1, s2, 0.5f, results, filter: c => c != floor));
    }

    /// <summary>
    /// Assert.Throws accepts only the exact type, so the two kinds of error are kept apart: a
    /// radius or distance out of range gives ArgumentOutOfRangeException, a zero direction or a
    /// point that is not finite gives ArgumentException.
    /// </summary>
    [Fact]
    public void ACapsuleQueryRefusesBadArguments()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => world.CapsuleCast(Vector3.Zero, Vector3.UnitY, -1f, Vector3.UnitX, 1f, out _));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.CapsuleCast(Vector3.Zero, Vector3.UnitY, 0.5f, Vector3.UnitX, float.PositiveInfinity, out _));
        Assert.Throws<ArgumentException>(() => world.CapsuleCast(Vector3.Zero, Vector3.UnitY, 0.5f, Vector3.Zero, 1f, out _));
        Assert.Throws<ArgumentException>(() => world.CapsuleCast(new Vector3(float.NaN), Vector3.UnitY, 0.5f, Vector3.UnitX, 1f, out _));
        Assert.Throws<ArgumentException>(() => world.OverlapCapsule(Vector3.Zero, new Vector3(0, float.PositiveInfinity, 0), 0.5f, []));
    }
}
