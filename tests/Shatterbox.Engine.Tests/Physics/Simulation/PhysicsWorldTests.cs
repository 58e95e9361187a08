/*
 * Runs small scenes through a PhysicsWorld and checks resting heights, contact and trigger
 * reports, queries, forces, joints and body removal. xUnit creates a new instance of the class for
 * each test case, so the world field starts empty every time and is disposed afterwards. A typical
 * test places static geometry, adds moving bodies, steps the world by its fixed time step and
 * compares the outcome with values worked out from the scene. Tests that look at contacts or
 * trigger events gather them after each step, because Run gives no view of the steps in between.
 */
using System.Numerics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Physics.Simulation;
using Shatterbox.Engine.Physics.VoxelMesh;
using Shatterbox.Testing.Physics;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics.Simulation;

public sealed class PhysicsWorldTests : IDisposable
{
    private readonly PhysicsWorld world = new(threadCount: 1);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Reports made during these steps are not collected, so a test that needs them has to step the
    /// world itself.
    /// </summary>
    private void Run(int steps)
    {
        for (int i = 0; i < steps; i++) world.Step(PhysicsWorld.FixedTimeStep);
    }

    /// <summary>
    /// The slab's top is at y = 0 in all three cases, so the unit box should rest with its centre
    /// near 0.5. The range 0.45 to 0.52 leaves room for a slight sinking in, and the X check
    /// catches sideways drift from a wrongly turned normal.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(30f, false)]  // the slab's body turned about the vertical: contacts go through the turn
    [InlineData(-40f, true)]  // built upside down and turned over: every normal is turned
    public void BoxDroppedOnVoxelMeshSlab_ComesToRestOnTop(float yawDegrees, bool upsideDown)
    {
        // Built from y = 0 to 1, this slab is brought to -1 to 0 by the half turn about X, the
        // same place as the other one.
        PhysicsBody slab = upsideDown
            ? PhysicsScenes.StaticSlab(world, new Vector3(-5, 0, -5), new Vector3(5, 1, 5), out _)
            : PhysicsScenes.StaticSlab(world, new Vector3(-5, -1, -5), new Vector3(5, 0, 5), out _);
        // In a quaternion product the right-hand factor acts first: the slab is turned over, then
        // yawed about the vertical.
        slab.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180)
            * (upsideDown ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI) : Quaternion.Identity);
        PhysicsBody box = PhysicsScenes.DynamicBox(world, new Vector3(0.3f, 3, -0.2f));
        Run(240);
        Assert.InRange(box.position.Y, 0.45f, 0.52f);
        Assert.True(box.velocity.Length() < 0.05f, $"velocity {box.velocity}");
        Assert.InRange(box.position.X, 0.2f, 0.4f);
    }

    /// <summary>
    /// At speed 30 the 0.05 box covers its own length in 1/600 s and a 0.1 slab in 1/300 s, so
    /// testing only for overlap at the end of a step could miss the slab altogether.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 30f, 1f)]
    [InlineData(0.05f, 30f, 0.1f)]
    [InlineData(0.1f, 10f, 0.1f)]
    [InlineData(0.1f, 30f, 0.1f)]
    [InlineData(0.3f, 30f, 0.1f)]
    public void FastSmallBox_StopsOnThinMeshSlab(float size, float speed, float thickness)
    {
        PhysicsScenes.StaticSlab(world, new Vector3(-5, -thickness, -5), new Vector3(5, 0, 5), out _);
        PhysicsBody box = PhysicsScenes.DynamicBox(world, new Vector3(0.3f, 2, 0.1f), size);
        // Tilted about all three axes, the box does not land flat on a face.
        box.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.5f, 0.2f);
        box.velocity = new Vector3(1, -speed, 0.5f);
        // The lowest height over all steps is kept, so a box that dips through the surface and is
        // pushed back up still fails.
        float lowest = float.MaxValue;
        for (int i = 0; i < 180; i++)
        {
            world.Step(PhysicsWorld.FixedTimeStep);
            lowest = MathF.Min(lowest, box.position.Y);
        }
        Assert.True(lowest > 0, $"centre went {lowest} below the surface");
        // Lying flat, the centre is half an edge above the slab: for size 0.3 that is 0.15,
        // accepted from 0.135 to 0.155.
        Assert.InRange(box.position.Y, size / 2 - 0.015f, size / 2 + 0.005f);
        Assert.True(box.velocity.Length() < 0.05f, $"velocity {box.velocity}");
    }

    [Fact]
    public void FragmentPile_DroppedOnBumpyVoxelSlab_NoneEndsInsideIt()
    {
        // 0.25-unit voxels, top at 1 with bumps to 1.5; tumbling 0.1-unit fragments land on corners and
        // bump edges, sink past the thin top faces and must still be pushed back out, not dropped.
        int[,] slab = BumpySlab(slabSeed: 1);
        // Only the positions after the run are judged, so a fragment may sink in for a while as
        // long as it comes out again.
        var bodies = PhysicsScenes.DropFragments(world, PhysicsScenes.SlabRain(300), PhysicsScenes.FragmentKindHulls(0.1f));
        Run(150);
        AssertNoneInside(slab, bodies);
    }

    [Fact]
    public void SpinningFragments_LandingOnOneCorner_AreHeldByEveryCornerUnderTheFace()
    {
        // Spun fast, a fragment digs a corner deep through the thin top face; held at that one point
        // it would pivot the rest of itself through the face and fall.
        int[,] slab = BumpySlab(slabSeed: 5);
        // The landing differs from the pile test only in how the bodies start; the hulls are of
        // the same kinds and size.
        var bodies = PhysicsScenes.DropFragments(world, PhysicsScenes.SpinningLanding(225), PhysicsScenes.FragmentKindHulls(0.1f));
        Run(200);
        AssertNoneInside(slab, bodies);
    }

    /// <summary>
    /// The stump is a square shaft with an open top and the hull is exactly as wide as its outside,
    /// so the wall tops are all there is to rest on.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 1f)]
    [InlineData(0.4f, 0.1f)]
    [InlineData(0.1f, 1f)]
    public void HeavyHull_DroppedOnAHollowStump_RestsOnItsWalls(float wall, float drop)
    {
        // A severed tower top on what is left of the tower: the hull reaches across the thin walls, far
        // past their inner faces, and must be held by the wall tops, not flung off by those faces.
        var positions = new List<Vector3>();
        var indices = new List<int>();
        void Wall(Vector3 min, Vector3 max)
        {
            (Vector3[] p, int[] i) = PhysicsScenes.BoxMesh(min, max);
            // The offset is the number of positions before this box is added, so the indices must
            // go in first. For the second wall, index 0 becomes 8; with the two lines swapped it
            // would become 16.
            indices.AddRange(i.Select(x => x + positions.Count));
            positions.AddRange(p);
        }
        const float height = 5.7f;
        Wall(new(0, 0, 0), new(4, height, wall));
        Wall(new(0, 0, 4 - wall), new(4, height, 4));
        // The last two walls fit between the first two, so the walls meet without overlapping.
        // With walls of 0.4 the shaft is 3.2 wide.
        Wall(new(0, 0, wall), new(wall, height, 4 - wall));
        Wall(new(4 - wall, 0, wall), new(4, height, 4 - wall));
        world.CreateBody(PhysicsBodyType.Static).AddCollider(new PhysicsVoxelMesh { data = TriangleBvh.Build(positions.ToArray(), indices.ToArray()) });
        // A 4 × 3 × 4 block centred on its own origin, so its underside is 1.5 below the body's
        // position.
        var corners = Enumerable.Range(0, 8).Select(k => new Vector3((k & 1) * 4 - 2, ((k >> 1) & 1) * 3 - 1.5f, ((k >> 2) & 1) * 4 - 2)).ToArray();
        PhysicsBody top = world.CreateBody();
        top.mass = 200;
        // The underside starts exactly drop above the wall tops: with a drop of 1 the centre is at
        // 5.7 + 1 + 1.5 = 8.2, and it should come to rest at 7.2.
        top.position = new Vector3(2, height + drop + 1.5f, 2);
        top.AddCollider(new PhysicsConvexHull { data = ConvexHullData.Build(corners) });

        Run(240);

        Assert.InRange(top.position.Y, height + 1.5f - 0.05f, height + 1.5f + 0.05f);
        // Height alone would not reveal a hull that slid along the walls, so the drift from the
        // shaft's centre is limited too.
        Assert.True(Vector2.Distance(new Vector2(top.position.X, top.position.Z), new Vector2(2, 2)) < 1f, $"slid to {top.position}");
        // Either state counts as rest, so the test does not depend on when the body falls asleep.
        Assert.True(top.IsSleeping || top.velocity.Length() < 0.05f, $"still moving at {top.velocity}");
    }

    [Theory]
    [InlineData(0.97f, 0.5f, 1)]  // just inside the +X face
    [InlineData(0.5f, 0.04f, -1)] // just inside the -Z face
    public void FragmentWithItsCentreInsideAPillar_LeavesThroughTheNearestFace(float x, float z, int side)
    {
        // Every face of the pillar has the centre behind it, so none pushes; without a way out the
        // fragment drops through the pillar onto the floor inside it.
        var positions = new List<Vector3>();
        var indices = new List<int>();
        // The first box is a floor with its top at 0. The second is the pillar, 1 × 1 across and 2
        // high, which also reaches down through the floor to -1.
        foreach ((Vector3 min, Vector3 max) in new[] { (new Vector3(-3, -1, -3), new Vector3(3, 0, 3)), (new Vector3(0, -1, 0), new Vector3(1, 2, 1)) })
        {
            (Vector3[] p, int[] i) = PhysicsScenes.BoxMesh(min, max);
            indices.AddRange(i.Select(k => k + positions.Count));
            positions.AddRange(p);
        }
        world.CreateBody(PhysicsBodyType.Static).AddCollider(new PhysicsVoxelMesh { data = TriangleBvh.Build(positions.ToArray(), indices.ToArray()) });
        // The centre starts 0.03 inside the +X face or 0.04 inside the -Z face, while the pillar's
        // top is a whole unit above it, so the sideways way out is by far the shortest.
        PhysicsBody fragment = PhysicsScenes.DynamicBox(world, new Vector3(x, 1, z), 0.1f);

        Run(120);

        Vector3 at = fragment.position;
        // A positive side expects the exit past x = 1, a negative one past z = 0.
        bool outside = side > 0 ? at.X > 1 : at.Z < 0;
        Assert.True(outside, $"still inside the pillar at {at}");
        // Out of the pillar, the 0.1 cube should lie on the floor with its centre at 0.05.
        Assert.InRange(at.Y, 0.04f, 0.06f);
    }

    [Theory]
    [InlineData(0.35f, 0.1f, 0.2f)]
    [InlineData(0.5f, 0.3f, 0.1f)]
    [InlineData(0.6f, 0.0f, 0.4f)]
    [InlineData(0.25f, 0.45f, 0.45f)]
    public void FragmentTiltedIntoAHoleOfItsOwnSize_IsNotHeldDownInItsFloor(float roll, float pitch, float spin)
    {
        // A slab of 0.1-unit voxels three high with one column two high: a hole one voxel wide and deep.
        // A one-voxel cube falling in turned jams against the walls; their friction must not hold it down
        // while the floor pushes on one corner, or it sinks through the floor a centimetre at a time.
        var heights = new int[7, 7];
        for (int x = 0; x < 7; x++)
            for (int z = 0; z < 7; z++) heights[x, z] = 3;
        // Column (3, 3) covers 0.3 to 0.4 on X and Z; its floor is at 0.2 and the rim around it at
        // 0.3.
        heights[3, 3] = 2;
        (Vector3[] p, int[] i) = PhysicsScenes.HeightmapMesh(heights, 0.1f, bottom: true);
        world.CreateBody(PhysicsBodyType.Static).AddCollider(new PhysicsVoxelMesh { data = TriangleBvh.Build(p, i) });
        var corners = new Vector3[8];
        for (int c = 0; c < 8; c++) corners[c] = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f) * 0.1f;
        PhysicsBody cube = world.CreateBody();
        // Centred over the hole with its middle just above the rim, the cube already reaches below
        // 0.3 at the start, so it meets the walls while still turned.
        cube.position = new Vector3(0.35f, 0.32f, 0.35f);
        cube.rotation = Quaternion.CreateFromYawPitchRoll(0.3f, pitch, roll);
        cube.velocity = new Vector3(0, -1.5f, 0);
        // A spin of 0.2 gives 2 about X and -2 about Z, so the cube keeps tumbling as it enters
        // the hole.
        cube.angularVelocity = new Vector3(spin, 0, -spin) * 10;
        cube.AddCollider(new PhysicsConvexHull { data = ConvexHullData.Build(corners) });

        float lowest = float.MaxValue;
        for (int step = 0; step < 300; step++)
        {
            world.Step(PhysicsWorld.FixedTimeStep);
            // The first 30 steps are left out so that a brief dip on landing does not count; after
            // that, slow sinking at any step does.
            if (step >= 30) lowest = MathF.Min(lowest, cube.position.Y);
        }

        // Resting on the hole's floor (0.2) its centre is at 0.25, a resting contact's centimetre lower at most.
        Assert.True(lowest > 0.235f, $"centre went down to {lowest}, {0.25f - lowest:0.000} into the hole's floor");
    }

    /// <summary>A static 8 × 8 slab of 0.25-unit voxels (top at 1, bumps to 1.5); its column heights.</summary>
    private int[,] BumpySlab(int slabSeed)
    {
        // 32 columns of 0.25 make the 8 units of width, and a base of 4 voxels puts the top at 1.
        int[,] heights = PhysicsScenes.BumpyHeights(32, 4, slabSeed);
        (Vector3[] p, int[] i) = PhysicsScenes.HeightmapMesh(heights, 0.25f);
        world.CreateBody(PhysicsBodyType.Static).AddCollider(new PhysicsVoxelMesh { data = TriangleBvh.Build(p, i) });
        // AssertNoneInside needs the same heights to tell which columns are solid where.
        return heights;
    }

    /// <summary>No body's centre inside a column of the slab, bumps included.</summary>
    private static void AssertNoneInside(int[,] slab, List<PhysicsBody> bodies)
    {
        // The voxel size 0.25 has to match the one BumpySlab builds with, or positions would be
        // looked up in the wrong columns. Only centres are tested, so a corner dug slightly into
        // the slab passes.
        var sunk = bodies.Where(b => PhysicsScenes.InsideHeightmap(slab, 0.25f, b.position))
            .Select(b => $"{bodies.IndexOf(b)} at {b.position}").ToList();
        Assert.True(sunk.Count == 0, $"{sunk.Count} inside the slab: {string.Join("; ", sunk)}");
    }

    /// <summary>
    /// The box lands and then lies on the slab for the rest of the 120 steps. A single contact in
    /// the whole list therefore shows that touching is reported when it begins and not again while
    /// it lasts.
    /// </summary>
    [Fact]
    public void ContactWithMesh_ReportedOnceWithUpNormalAndApproachVelocity()
    {
        PhysicsBody slab = PhysicsScenes.StaticSlab(world, new Vector3(-5, -1, -5), new Vector3(5, 0, 5), out PhysicsVoxelMesh mesh);
        PhysicsBody box = PhysicsScenes.DynamicBox(world, new Vector3(0, 2, 0));
        var seen = new List<PhysicsContact>();
        for (int i = 0; i < 120; i++)
        {
            world.Step(PhysicsWorld.FixedTimeStep);
            foreach (PhysicsContact c in world.Contacts) seen.Add(c);
        }
        PhysicsContact contact = Assert.Single(seen);
        // The test does not count on which body comes first in the pair. Flipping makes the box
        // body A, so the velocity and the normal below are read from its side.
        if (contact.bodyA != box) contact = contact.Flipped();
        Assert.Same(box, contact.bodyA);
        Assert.Same(slab, contact.bodyB);
        Assert.Same(mesh, contact.colliderB);
        // Fell 1.5 m: about 5.4 m/s downwards when it touched.
        Assert.InRange(contact.relativeVelocity.Y, -6f, -4.5f);
        for (int i = 0; i < contact.pointCount; i++)
        {
            PhysicsContactPoint p = contact.GetPoint(i);
            // A dot product above 0.99 keeps the normal within about 8 degrees of straight up.
            Assert.True(Vector3.Dot(p.normal, Vector3.UnitY) > 0.99f, $"normal {p.normal}");
            Assert.InRange(p.point.Y, -0.05f, 0.05f);
        }
    }

    [Fact]
    public void ContactBetweenPrimitives_NormalPointsFromBTowardA()
    {
        PhysicsBody floor = world.CreateBody(PhysicsBodyType.Static);
        // The floor box is 1 high, so this centre puts its top at y = 0.
        floor.position = new Vector3(0, -0.5f, 0);
        floor.AddCollider(new PhysicsBox { size = new Vector3(10, 1, 10) });
        PhysicsBody ball = world.CreateBody();
        ball.position = new Vector3(0, 1, 0);
        ball.AddCollider(new PhysicsSphere { radius = 0.5f });
        Run(60);
        Assert.True(world.Bodies.Count == 2);
        // Contacts are gone by now; drop again from a fresh height and catch the report.
        ball.position = new Vector3(0, 2, 0);
        // Without this the ball would keep whatever velocity the first fall left it with.
        ball.velocity = Vector3.Zero;
        PhysicsContact? found = null;
        // Stops at the first report, which is the one made as the ball touches the floor.
        for (int i = 0; i < 60 && found == null; i++)
        {
            world.Step(PhysicsWorld.FixedTimeStep);
            if (world.Contacts.Length > 0) found = world.Contacts[0];
        }
        Assert.NotNull(found);
        PhysicsContact c = found.Value.bodyA == ball ? found.Value : found.Value.Flipped();
        // The ball moves down while the normal points up from the floor, so their dot product is
        // negative as long as the two approach each other.
        Assert.True(Vector3.Dot(c.relativeVelocity, c.GetPoint(0).normal) < 0, "approaching pair");
        Assert.True(c.GetPoint(0).normal.Y > 0.99f);
    }

    [Fact]
    public void Raycast_HitsMeshTopAtExpectedPointAndNormal()
    {
        PhysicsBody slab = PhysicsScenes.StaticSlab(world, new Vector3(-5, -1, -5), new Vector3(5, 0, 5), out PhysicsVoxelMesh mesh);
        // Raises the slab's top to y = 1 with no step afterwards, so the ray has to find the body
        // at its new place at once: from y = 10 the distance is 9.
        slab.position = new Vector3(0, 1, 0);
        Assert.True(world.Raycast(new Vector3(1, 10, 2), -Vector3.UnitY, out PhysicsRayHit hit));
        Assert.Same(mesh, hit.collider);
        Assert.Same(slab, hit.body);
        Assert.Equal(9f, hit.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 2), hit.point) < 1e-3f, $"point {hit.point}");
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.normal) < 1e-4f, $"normal {hit.normal}");
        // The same ray reaches only y = 1.5 with this limit and stops short of the surface.
        Assert.False(world.Raycast(new Vector3(1, 10, 2), -Vector3.UnitY, out _, maxDistance: 8.5f));
        Assert.False(world.Raycast(new Vector3(1, 10, 2), Vector3.UnitY, out _));
    }

    /// <summary>
    /// A layer is a bit number in the mask: layer 5 is hit when bit 5 is set, as in 1 &lt;&lt; 5,
    /// and passed over when only that bit is missing. The ignore layer is outside the default mask
    /// but not outside AllLayers.
    /// </summary>
    [Theory]
    [InlineData(0, PhysicsWorld.DefaultRaycastLayers, true)]
    [InlineData(PhysicsWorld.IgnoreRaycastLayer, PhysicsWorld.DefaultRaycastLayers, false)]
    [InlineData(PhysicsWorld.IgnoreRaycastLayer, PhysicsWorld.AllLayers, true)]
    [InlineData(5, 1 << 5, true)]
    [InlineData(5, ~(1 << 5), false)]
    public void Raycast_RespectsLayerMask(int layer, int mask, bool expectHit)
    {
        PhysicsBody target = PhysicsScenes.DynamicBox(world, new Vector3(0, 0, 5));
        target.layer = layer;
        Assert.Equal(expectHit, world.Raycast(Vector3.Zero, Vector3.UnitZ, out PhysicsRayHit hit, layerMask: mask));
        // The unit box is centred at z = 5, so its near face is at 4.5.
        if (expectHit) Assert.Equal(4.5f, hit.distance, 3);
    }

    [Fact]
    public void LayerCollisionMatrix_LetsDisabledLayersPassThrough()
    {
        PhysicsScenes.StaticSlab(world, new Vector3(-5, -1, -5), new Vector3(5, 0, 5), out _).layer = 3;
        PhysicsBody falling = PhysicsScenes.DynamicBox(world, new Vector3(0, 1, 0));
        falling.layer = 4;
        world.SetLayerCollision(3, 4, false);
        // Set as (3, 4) and read as (4, 3): the setting must hold for the pair in either order.
        Assert.False(world.GetLayerCollision(4, 3));
        Run(60);
        // A box held by the slab would stop at 0.5; below -2 it has passed the slab's underside at
        // -1 as well.
        Assert.True(falling.position.Y < -2f, $"fell through: y {falling.position.Y}");
    }

    /// <summary>
    /// The zone reaches from y = -0.5 to 0.5 and the box falls right through it. One event over the
    /// whole run means that neither staying inside nor leaving adds another.
    /// </summary>
    [Fact]
    public void Trigger_ReportsEntryOncePerPair_AndDoesNotCollide()
    {
        PhysicsBody zone = world.CreateBody(PhysicsBodyType.Static);
        zone.position = new Vector3(0, 0, 0);
        var trigger = new PhysicsBox { size = new Vector3(4, 1, 4), isTrigger = true };
        zone.AddCollider(trigger);
        PhysicsBody box = PhysicsScenes.DynamicBox(world, new Vector3(0, 2, 0), 0.5f);
        var events = new List<TriggerEvent>();
        for (int i = 0; i < 90; i++)
        {
            world.Step(PhysicsWorld.FixedTimeStep);
            foreach (TriggerEvent e in world.TriggerEvents) events.Add(e);
        }
        TriggerEvent entry = Assert.Single(events);
        Assert.Same(trigger, entry.trigger);
        Assert.Same(box.Colliders[0], entry.other);
        // With its centre below -1 the box's top is under -0.75, clear of the zone.
        Assert.True(box.position.Y < -1f, "the trigger must not hold the box up");
        Assert.Empty(world.Contacts.ToArray());
    }

    [Fact]
    public void SwappingMeshData_MovesTheCollisionSurface()
    {
        PhysicsScenes.StaticSlab(world, new Vector3(-5, -1, -5), new Vector3(5, 0, 5), out PhysicsVoxelMesh mesh);
        (Vector3[] p, int[] i) = PhysicsScenes.BoxMesh(new Vector3(-5, -1, -5), new Vector3(5, 2, 5));
        // The new mesh has its top at 2 instead of 0. The box must come to rest at 2.5 and the
        // downward ray must hit at 2, so both collision and queries have to follow the swap.
        mesh.data = TriangleBvh.Build(p, i);
        PhysicsBody box = PhysicsScenes.DynamicBox(world, new Vector3(0, 4, 0));
        Run(180);
        Assert.InRange(box.position.Y, 2.45f, 2.52f);
        Assert.True(world.Raycast(new Vector3(0, 10, 3), -Vector3.UnitY, out PhysicsRayHit hit));
        Assert.Equal(2f, hit.point.Y, 3);

        // A mesh without data has no surface. The box has rested for a while by now and may be
        // asleep, so it also has to be awake again to fall.
        mesh.data = null;
        Run(30);
        Assert.True(box.position.Y < 2f, $"empty mesh collides with nothing: y {box.position.Y} sleeping {box.IsSleeping}");
    }

    /// <summary>
    /// The first surface is at 2 and the second at 1.8, so the box should settle from 2.5 to 2.3.
    /// If its old contacts were kept, it would go on hanging 0.2 above the new surface.
    /// </summary>
    [Fact]
    public void SwappingMeshData_UnderARestingBody_DropsItsCachedContacts()
    {
        PhysicsScenes.StaticSlab(world, new Vector3(-5, -1, -5), new Vector3(5, 2, 5), out PhysicsVoxelMesh mesh);
        (Vector3[] p, int[] i) = PhysicsScenes.BoxMesh(new Vector3(-5, -1, -5), new Vector3(5, 1.8f, 5));
        TriangleBvh low = TriangleBvh.Build(p, i);
        // Starting only 0.01 above the slab, the box settles almost at once, well before the sleep
        // delay runs out.
        PhysicsBody box = PhysicsScenes.DynamicBox(world, new Vector3(0, 2.51f, 0));
        Run((int)(PhysicsWorld.SleepDelay.TotalSeconds / PhysicsWorld.FixedTimeStep) - 5); // settled, not yet asleep
        Assert.InRange(box.position.Y, 2.45f, 2.52f);
        Assert.False(box.IsSleeping);
        // One entry, for the only shape resting on the mesh; this shows that there is something
        // cached for the swap to drop.
        Assert.Equal(1, mesh.Proxy!.Cache.Count);

        // Resting contacts are reused while the box stays put; a new surface just below it (still in
        // reach of the mesh's broad-phase box) must not keep them.
        mesh.data = low;
        Run(60);
        Assert.InRange(box.position.Y, 2.25f, 2.32f);

        // Entries of shapes that left the mesh are swept.
        box.Remove();
        // The sweep need not happen on removal; the test only asks that the entry is gone after
        // these steps.
        Run(130);
        Assert.Equal(0, mesh.Proxy!.Cache.Count);
    }

    [Fact]
    public void OverlapSphere_IsExactForShapesAndMeshes()
    {
        PhysicsScenes.StaticSlab(world, new Vector3(-5, -1, -5), new Vector3(5, 0, 5), out PhysicsVoxelMesh mesh);
        PhysicsBody box = world.CreateBody(PhysicsBodyType.Static);
        box.position = new Vector3(3, 3, 3);
        // Turned by 45 degrees, the cube reaches 0.707 along X and Z but only 0.5 along the
        // diagonals. The first sphere's centre is 0.92 away on a diagonal, 0.42 from the face, and
        // so out of reach for its radius of 0.2.
        box.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var boxCollider = new PhysicsBox { size = Vector3.One };
        box.AddCollider(boxCollider);
        var results = new List<PhysicsShape>();

        // The sphere's box touches the cube's box corner but not the rotated cube itself.
        Assert.Equal(0, world.OverlapSphere(new Vector3(3.65f, 3, 3.65f), 0.2f, results));
        Assert.Equal(1, world.OverlapSphere(new Vector3(3.4f, 3, 3), 0.2f, results));
        Assert.Same(boxCollider, results[0]);
        // Emptied between queries so that results[0] belongs to the query just made.
        results.Clear();
        // The sphere reaches 0.1 below the slab's top at y = 0; the later one, centred at 0.6,
        // ends 0.1 above it.
        Assert.Equal(1, world.OverlapSphere(new Vector3(0, 0.4f, 0), 0.5f, results));
        Assert.Same(mesh, results[0]);
        results.Clear();
        Assert.Equal(0, world.OverlapSphere(new Vector3(0, 0.6f, 0), 0.5f, results));
        Assert.Equal(0, world.OverlapSphere(new Vector3(0, 0.6f, 0), 0.5f, results, layerMask: 0));
    }

    /// <summary>
    /// No step is taken, so the velocity must change within the call. An impulse is divided by the
    /// mass, 2 / 2 = 1, while a velocity change ignores it.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    public void InstantForces_ChangeVelocityAtOnce(ForceMode mode, float amount, float expectedSpeed)
    {
        PhysicsBody body = PhysicsScenes.DynamicBox(world, Vector3.Zero);
        body.mass = 2f;
        body.useGravity = false;
        body.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(expectedSpeed, body.velocity.X, 4);
    }

    /// <summary>
    /// With mass 2 a force of 2 accelerates by 2 / 2 = 1, while an acceleration of 2 is taken as it
    /// is.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 1f)]
    [InlineData(ForceMode.Acceleration, 2f, 2f)]
    public void ContinuousForces_ApplyOverTheNextStep(ForceMode mode, float amount, float expectedAcceleration)
    {
        PhysicsBody body = PhysicsScenes.DynamicBox(world, Vector3.Zero);
        body.mass = 2f;
        body.useGravity = false;
        body.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(0f, body.velocity.X);
        world.Step(PhysicsWorld.FixedTimeStep);
        world.Step(PhysicsWorld.FixedTimeStep);
        // Two steps were run but the speed matches one step of acceleration: the push is used up
        // by the first step and does not carry on into the second.
        Assert.Equal(expectedAcceleration * PhysicsWorld.FixedTimeStep, body.velocity.X, 3);
    }

    [Fact]
    public void KinematicMovePosition_ArrivesAndPushesDynamicBodies()
    {
        PhysicsBody pusher = world.CreateBody(PhysicsBodyType.Kinematic);
        pusher.AddCollider(new PhysicsBox { size = Vector3.One });
        PhysicsBody box = PhysicsScenes.DynamicBox(world, new Vector3(1.2f, 0, 0));
        box.useGravity = false;
        for (int i = 1; i <= 30; i++)
        {
            // A new target for each step, 0.05 further on, ends at 30 × 0.05 = 1.5. The gap
            // between the two cubes is 0.2, so they meet around the fourth step.
            pusher.MovePosition(new Vector3(i * 0.05f, 0, 0));
            world.Step(PhysicsWorld.FixedTimeStep);
        }
        Assert.Equal(1.5f, pusher.position.X, 3);
        // The pusher's front face ends at x = 2, so a box that started at 1.2 must have been moved
        // well along.
        Assert.True(box.position.X > 1.9f, $"pushed to {box.position.X}");
        pusher.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        world.Step(PhysicsWorld.FixedTimeStep);
        // For unit quaternions a dot product this close to 1 means that the two rotations are
        // practically the same.
        Assert.True(Quaternion.Dot(pusher.rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f)) > 0.9999f);
    }

    [Fact]
    public void FixedJoint_HoldsBodyToWorld_UntilRemoved()
    {
        PhysicsBody body = PhysicsScenes.DynamicBox(world, new Vector3(0, 5, 0));
        // With null as the second body the joint ties the box to the world at the place it has
        // now.
        PhysicsFixedJoint joint = world.CreateFixedJoint(body, null);
        Run(60);
        Assert.InRange(body.position.Y, 4.9f, 5.1f);
        joint.Remove();
        // Removing a joint twice must do no harm.
        joint.Remove();
        Run(30);
        Assert.True(body.position.Y < 4.5f);
    }

    [Fact]
    public void FixedJoint_BreaksAboveBreakForce()
    {
        PhysicsBody body = PhysicsScenes.DynamicBox(world, new Vector3(0, 5, 0));
        PhysicsFixedJoint joint = world.CreateFixedJoint(body, null);
        joint.breakForce = 5f; // gravity alone pulls with 9.81 N
        Run(5);
        // Breaking also takes the joint out of the world, without a call to Remove.
        Assert.True(joint.IsBroken);
        Assert.True(joint.IsRemoved);
    }

    [Fact]
    public void RemovedBody_LeavesWorldAndRefusesChanges()
    {
        PhysicsBody body = PhysicsScenes.DynamicBox(world, new Vector3(0, 0, 5));
        body.Remove();
        // A second removal has to pass quietly, unlike the position change at the end, which must
        // throw.
        body.Remove();
        Assert.Empty(world.Bodies);
        // The box stood in the way of this ray at z = 5, so a miss shows that queries no longer
        // see it.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Throws<InvalidOperationException>(() => body.position = Vector3.One);
    }

    [Fact]
    public void DynamicBodyWithMeshCollider_CollidesAsItsHull()
    {
        PhysicsScenes.StaticSlab(world, new Vector3(-5, -1, -5), new Vector3(5, 0, 5), out _);
        (Vector3[] p, int[] i) = PhysicsScenes.BoxMesh(new Vector3(-0.5f), new Vector3(0.5f));
        PhysicsBody fragment = world.CreateBody(PhysicsBodyType.Kinematic);
        fragment.position = new Vector3(0, 2, 0);
        // The hull is requested along with the triangles because the body collides as its hull
        // once it turns dynamic.
        var collider = new PhysicsVoxelMesh { data = TriangleBvh.Build(p, i, includeConvexHull: true) };
        fragment.AddCollider(collider);
        Run(10);
        // While kinematic the fragment must hang where it was put, untouched by gravity.
        Assert.Equal(2f, fragment.position.Y, 3);
        // From here on it should fall and rest on the slab like a unit box, with its centre near
        // 0.5.
        fragment.isKinematic = false;
        Run(180);
        Assert.InRange(fragment.position.Y, 0.45f, 0.52f);
    }

    /// <summary>
    /// NaN needs its own case: comparisons such as dt &lt;= 0 are false for it, so a plain range
    /// check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void Step_RefusesBadTimeSteps(float dt) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Step(dt));
}
