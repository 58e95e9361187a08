/*
 * Drives the physics module through whole engine frames and checks what game code sees of it:
 * resting, sleeping, contact events, queries, kinematic bodies, joints, and mesh or ownership
 * changes. A test builds game objects, runs frames through Host so that component changes reach
 * the simulation, then reads transforms, bodies and recorded events. Most scenes share StaticSlab
 * or DroppedBox, and ContactRecorder collects events where they matter. The physics field is kept
 * for what components don't show, such as body counts and the simulation's own colliders.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Physics;

public sealed class PhysicsModuleTests : HeadlessFixture
{
    private readonly PhysicsModule physics;

    public PhysicsModuleTests() => physics = AddPhysics(threadCount: 1);

    /// <summary>
    /// Stores events in lists instead of a flag, so Assert.Single also fails when an entry is
    /// reported twice.
    /// </summary>
    private sealed class ContactRecorder : Component
    {
        public readonly List<Collision> Collisions = [];
        public readonly List<Collider> Triggers = [];

        protected override void OnCollisionEnter(Collision collision) => Collisions.Add(collision);

        protected override void OnTriggerEnter(Collider other) => Triggers.Add(other);
    }

    /// <summary>A static 10×1×10 slab whose top is at y = 1, as a mesh collider on a child placed
    /// off its parent's origin the way voxel objects place their meshes.</summary>
    private static MeshCollider StaticSlab()
    {
        var root = new GameObject("Slab");
        root.transform.position = new Vector3(0, 0.5f, 0);
        var child = new GameObject("Voxel Mesh");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(-5, 0, -5);
        var mesh = PrimitiveMeshes.CreateBox(new Vector3(10, 1, 10), Color.White);
        // Move the box so its minimum corner is the child's origin.
        var shifted = new Mesh("Slab");
        // CreateBox is centred, so x and z run from -5 to 5. Adding 5 makes them 0 to 10, and the
        // child's offset of -5 brings them back to -5 to 5 in the world. A pure shift leaves
        // normals, colours and indices valid, so they are reused as they are.
        var positions = mesh.Positions.ToArray().Select(p => p + new Vector3(5, 0, 5)).ToArray();
        shifted.SetGeometry(positions, mesh.Normals, mesh.Colors, mesh.GetIndices());
        var collider = child.AddComponent<MeshCollider>();
        collider.sharedMesh = shifted;
        return collider;
    }

    /// <summary>
    /// The box has an edge of 0.5, so at rest its centre lies 0.25 above the surface under it. The
    /// body is added after the collider and is dynamic until a test makes it kinematic.
    /// </summary>
    private static Rigidbody DroppedBox(Vector3 position)
    {
        var box = new GameObject("Box");
        box.transform.position = position;
        box.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        return box.AddComponent<Rigidbody>();
    }

    [Fact]
    public void ABoxDroppedOnAStaticMeshColliderComesToRestOnItAndBothSidesHearTheContact()
    {
        var slab = StaticSlab();
        var slabRecorder = slab.gameObject.AddComponent<ContactRecorder>();
        var body = DroppedBox(new Vector3(1, 3, 2));
        var boxRecorder = body.gameObject.AddComponent<ContactRecorder>();

        Host.StepFrames(240);

        // The slab's top at 1 plus half the box gives 1.25; the range leaves 0.05 on either side.
        Assert.True(body.transform.position.Y is > 1.2f and < 1.3f, $"resting at {body.transform.position} turned {body.transform.eulerAngles}");
        Assert.True(body.velocity.Length() < 0.05f, $"still moving at {body.velocity}");
        Assert.InRange(body.transform.position.X, 0.9f, 1.1f);

        var hit = Assert.Single(boxRecorder.Collisions);
        Assert.Same(slab, hit.collider);
        Assert.True(hit.contactCount > 0);
        // A contact normal points toward the object that hears it: up for the box here, down for
        // the slab below.
        Assert.True(hit.GetContact(0).normal.Y > 0.9f, $"normal toward the box expected, got {hit.GetContact(0).normal}");
        // The box falls 1.75 units, from 3 to 1.25, which at a gravity of 9.81 gives about 5.9. A
        // value above 3 shows the speed was taken before the solver stopped the box.
        Assert.True(hit.relativeVelocity.Length() > 3f, $"impact speed {hit.relativeVelocity.Length()}");
        var seen = Assert.Single(slabRecorder.Collisions);
        Assert.Same(body, seen.rigidbody);
        Assert.True(seen.GetContact(0).normal.Y < -0.9f);
    }

    /// <summary>
    /// Runs the same drop on a box collider and on a mesh of equal size, so a mesh must hold a body
    /// as steadily as a primitive does. The sizes go down to 0.1, where the permitted sink is a
    /// large share of the box.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.1f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, 1f)]
    public void BoxesRestOnMeshAsOnBoxesWithOneContactAndFallAsleep(bool mesh, float size)
    {
        var slab = new GameObject("Slab");
        if (mesh) slab.AddComponent<MeshCollider>().sharedMesh = PrimitiveMeshes.CreateBox(new Vector3(10, 1, 10), Color.White);
        else slab.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        var body = DroppedBox(new Vector3(0.3f, 2, 0.2f));
        // Replaces the helper's 0.5 before a frame has run, so the body is simulated with the
        // tested size from the start.
        body.GetComponent<BoxCollider>()!.size = new Vector3(size);
        var recorder = body.gameObject.AddComponent<ContactRecorder>();

        Host.StepFrames(240);

        // The solver lets resting contacts sink by up to a centimetre, whatever the shapes.
        float sink = 0.5f + size / 2 - body.transform.position.Y;
        // The slab is centred on the origin, so its top is at 0.5. For size 0.5 an exact rest is
        // at 0.75, and a centre at 0.745 gives a sink of 0.005. The lower bound of 0 also rejects
        // a box that hovers.
        Assert.InRange(sink, 0f, 0.012f);
        // A second entry would mean the resting contact was lost and made again.
        Assert.Single(recorder.Collisions);
        Assert.True(body.IsSleeping(), $"still awake at {body.velocity}");
    }

    [Fact]
    public void RaysHitTheMeshColliderAtItsSurfaceAndRespectLayers()
    {
        var slab = StaticSlab();
        // No frame has run since the slab was created, so the query itself has to take in
        // colliders that were just added.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(2, 10, -3), -Vector3.UnitY, out var hit));
        Assert.Same(slab, hit.collider);
        Assert.True(Vector3.Distance(new Vector3(2, 1, -3), hit.point) < 1e-3f, $"hit at {hit.point}");
        Assert.True(hit.normal.Y > 0.99f);
        Assert.Equal(9f, hit.distance, 3);

        // The top is 9 below the ray's start, so a ray limited to 8.5 ends half a unit short of
        // it.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(2, 10, -3), -Vector3.UnitY, 8.5f));
        slab.gameObject.layer = Engine.Physics.Physics.IgnoreRaycastLayer;
        // Runs a frame after the layer change, before the queries that depend on it.
        Host.Step();
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(2, 10, -3), -Vector3.UnitY, out _));
        // The same ray hits again once the mask names all layers, so the miss above came from the
        // default mask and not from a lost collider.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(2, 10, -3), -Vector3.UnitY, out _, layerMask: Engine.Physics.Physics.AllLayers));
    }

    /// <summary>
    /// The zone spans y = 1.5 to 2.5 and the box starts at 5, so it must cross the whole zone.
    /// Ending below 0 shows it was not held up, and the single recorded collider shows entry was
    /// reported once, as a trigger and not as a collision.
    /// </summary>
    [Fact]
    public void ATriggerReportsEntryOnceAndDoesNotStopTheBody()
    {
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0, 2, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(4, 1, 4);
        trigger.isTrigger = true;
        var zoneRecorder = zone.AddComponent<ContactRecorder>();
        var body = DroppedBox(new Vector3(0, 5, 0));

        Host.StepFrames(90);

        Assert.True(body.transform.position.Y < 0, "the body should fall through the trigger");
        Assert.Same(body.GetComponent<BoxCollider>(), Assert.Single(zoneRecorder.Triggers));
        Assert.Empty(zoneRecorder.Collisions);
    }

    [Fact]
    public void SphereOverlapFindsTheCollidersItTouches()
    {
        var slab = StaticSlab();
        var body = DroppedBox(new Vector3(3, 5, 3));
        // Kinematic, so gravity doesn't move the box from (3, 5, 3) during the step before the
        // queries.
        body.isKinematic = true;
        Host.Step();
        // The sphere reaches down to y = 0.7, below the slab's top at 1. The exact list also shows
        // that the distant box is not returned.
        Assert.Equal([slab], Engine.Physics.Physics.OverlapSphere(new Vector3(-3, 1.2f, 0), 0.5f));
        Assert.Contains(body.GetComponent<BoxCollider>()!, Engine.Physics.Physics.OverlapSphere(new Vector3(3, 5, 3), 0.1f));
        Assert.Empty(Engine.Physics.Physics.OverlapSphere(new Vector3(0, 20, 0), 1f));
    }

    [Fact]
    public void KinematicBodiesFollowTheirTransformAndDisablingRemovesTheBody()
    {
        var body = DroppedBox(new Vector3(0, 10, 0));
        body.isKinematic = true;
        Host.StepFrames(30);
        // Compared exactly: a kinematic body must not pick up even a rounding error while it is
        // left alone.
        Assert.Equal(new Vector3(0, 10, 0), body.transform.position);
        // The move is carried out by the simulation, so the position is read only after the next
        // step.
        body.MovePosition(new Vector3(2, 10, 0));
        Host.Step();
        Assert.True(Vector3.Distance(body.position, new Vector3(2, 10, 0)) < 1e-3f);

        body.isKinematic = false;
        Host.StepFrames(10);
        Assert.True(body.transform.position.Y < 10f, "a released body falls");

        // Counted just before disabling, so the check depends on the difference of one and not on
        // what else the scene holds.
        int before = physics.BodyCount;
        body.enabled = false;
        Host.Step();
        Assert.Equal(before - 1, physics.BodyCount);
    }

    /// <summary>
    /// Switches a body to kinematic while it is both falling and moving sideways. The transform and
    /// the simulated body are compared separately, because either one could run on with the old
    /// motion: the transform must stay exactly where it was at the switch, the body must agree with
    /// it, and the velocity must be cleared.
    /// </summary>
    [Fact]
    public void ABodyMadeKinematicInFlightStaysWhereItsTransformIs()
    {
        var body = DroppedBox(new Vector3(0, 10, 0));
        body.velocity = new Vector3(3, 0, 0);
        Host.StepFrames(20);
        body.isKinematic = true;
        var at = body.transform.position;
        Host.StepFrames(30);
        Assert.Equal(at, body.transform.position);
        Assert.True(Vector3.Distance(at, body.position) < 1e-5f, $"the body drifted to {body.position} from {at}");
        Assert.Equal(Vector3.Zero, body.velocity);
    }

    [Fact]
    public void AJointHoldsThePoseTheTransformsWereGivenInTheFrameItWasAdded()
    {
        var hand = DroppedBox(new Vector3(0, 5, 0));
        hand.isKinematic = true;
        var held = DroppedBox(new Vector3(3, 5, 0));
        // Lets the simulation take up the first poses, 3 apart along x, so that outdated ones
        // exist when the joint is added.
        Host.StepFrames(2);

        // Both placed by game code in the frame the joint comes: the hand somewhere else, the held body
        // one unit in front of it. Gravity would pull the held body down if the joint did not hold it.
        hand.transform.position = new Vector3(10, 5, 0);
        held.transform.position = new Vector3(10, 5, 1);
        var joint = held.gameObject.AddComponent<FixedJoint>();
        joint.connectedBody = hand;
        Host.StepFrames(30);

        // Had the joint kept the earlier offset of 3 along x, the held body would end near (13, 5,
        // 0) instead.
        Assert.True(Vector3.Distance(new Vector3(10, 5, 1), held.position) < 0.01f, $"held at {held.position}");
    }

    [Fact]
    public void AMeshBakedOnAWorkerIsTakenWhenAssigned()
    {
        var mesh = PrimitiveMeshes.CreateBox(new Vector3(2), Color.White);
        // Baking takes the mesh's instance id and happens before a collider refers to the mesh.
        // The convex argument is false, matching the collider below, which leaves convex unset.
        Engine.Physics.Physics.BakeMesh(mesh.GetInstanceID(), convex: false);
        var ground = new GameObject("Ground").AddComponent<MeshCollider>();
        ground.sharedMesh = mesh;
        Host.Step();
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        // A cube of edge 2 centred on the origin has its top at y = 1.
        Assert.Equal(1f, hit.point.Y, 3);
    }

    [Fact]
    public void ASleepingBodyGivenAVelocityWakesAndMoves()
    {
        new GameObject("Slab").AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var body = DroppedBox(new Vector3(0, 1, 0));
        Host.StepFrames(240);
        // Confirms the starting state; without it the test could pass on a body that never slept.
        Assert.True(body.IsSleeping());

        // Setting the velocity has to wake the body by itself, as no force or contact is added.
        body.velocity = new Vector3(3f, 0, 0);
        Host.StepFrames(10);

        Assert.False(body.IsSleeping());
        Assert.True(body.position.X > 0.2f, $"at {body.position}");
    }

    [Fact]
    public void ATumblingBodyKeepsTheShapeOfAColliderOnItsChildUntilItSleeps()
    {
        // Debris carries its mesh collider on a child placed off the body's origin. Moving and
        // turning the body must not count as moving the collider inside it: a rebuilt shape drops
        // the body's contacts and keeps it awake.
        new GameObject("Floor").AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var root = new GameObject("Debris");
        root.transform.position = new Vector3(0.3f, 3, -0.2f);
        root.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 1.1f, 0.4f);
        var child = new GameObject("Voxel Mesh");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        child.transform.localPosition = new Vector3(-0.15f, -0.1f, -0.05f);
        child.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        var collider = child.AddComponent<MeshCollider>();
        collider.convex = true;
        collider.sharedMesh = PrimitiveMeshes.CreateBox(new Vector3(0.3f, 0.2f, 0.1f), Color.White);
        var body = root.AddComponent<Rigidbody>();
        body.angularVelocity = new Vector3(4, -2, 6);
        Host.Step();
        // Read after the first step, once the simulation has built the shape. The reference is
        // kept so that identity, not just equal geometry, can be checked after 300 frames of
        // tumbling.
        var shape = physics.SimulationColliderOf(collider)!.Shape;
        Assert.NotNull(shape);

        Host.StepFrames(300);

        Assert.Same(shape, physics.SimulationColliderOf(collider)!.Shape);
        Assert.True(body.IsSleeping(), $"still awake at {body.velocity}, {body.angularVelocity}");
        // The floor's top is at 0.5 and the box measures 0.3 × 0.2 × 0.1, so its centre rests
        // between 0.55 and 0.65 depending on the face it lands on.
        Assert.InRange(child.transform.position.Y, 0.5f, 0.75f);
    }

    /// <summary>
    /// Replaces the mesh under two sleeping boxes with one of the same geometry. When it is marked
    /// as an edit with bounds, only the box near those bounds may wake; unmarked, the whole surface
    /// counts as changed and both wake.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SwappingInAnEditedMeshWakesOnlyWhatRestsNearTheChange(bool declaredAsEdit)
    {
        var before = PrimitiveMeshes.CreateBox(new Vector3(10, 1, 10), Color.White);
        var slab = new GameObject("Slab").AddComponent<MeshCollider>();
        slab.sharedMesh = before;
        var near = DroppedBox(new Vector3(3, 1.3f, 0));
        var far = DroppedBox(new Vector3(-3, 1.3f, 0));
        Host.StepFrames(150);
        Assert.True(near.IsSleeping() && far.IsSleeping());

        var after = PrimitiveMeshes.CreateBox(new Vector3(10, 1, 10), Color.White);
        // The bounds cover x = 2 to 4 around the near box, which stands on 2.75 to 3.25, and stay
        // well away from the far box at x = -3.
        if (declaredAsEdit) after.MarkAsEditOf(before, Bounds.FromMinMax(new Vector3(2, 0, -1), new Vector3(4, 0.5f, 1)));
        slab.sharedMesh = after;
        Host.Step();

        Assert.False(near.IsSleeping());
        Assert.Equal(declaredAsEdit, far.IsSleeping());
        Host.StepFrames(60);
        // Both must still rest at 0.5 + 0.25 = 0.75: the swap may wake a box but not drop it or
        // throw it up.
        Assert.InRange(near.transform.position.Y, 0.74f, 0.76f);
        Assert.InRange(far.transform.position.Y, 0.74f, 0.76f);
    }

    /// <summary>
    /// Follows one collider through its owners: static by itself, part of a body added on its
    /// parent, static again when that body is disabled, back on the body, and finally destroyed.
    /// The pair of counts after most changes shows that the collider is neither lost nor registered
    /// twice.
    /// </summary>
    [Fact]
    public void CollidersChangeOwnerAsBodiesAboveThemComeAndGo()
    {
        var root = new GameObject("Crate");
        root.transform.position = new Vector3(0, 5, 0);
        var child = new GameObject("Shape");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        var box = child.AddComponent<BoxCollider>();
        Host.StepFrames(10);
        // A collider without a Rigidbody is counted as a collider but not as a body.
        Assert.Equal((0, 1), (physics.BodyCount, physics.ColliderCount));
        Assert.Equal(5f, root.transform.position.Y);

        // A body added above a static collider takes it along.
        var body = root.AddComponent<Rigidbody>();
        Host.StepFrames(20);
        Assert.Equal((1, 1), (physics.BodyCount, physics.ColliderCount));
        float y = root.transform.position.Y;
        Assert.True(y < 4.5f, $"the crate should fall, at {y}");
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.collider);
        // Left behind at its first place, the box would have its top at 5.5. With y below 4.5 the
        // upper limit is under 5.01, so a hit in this range proves the collider moved with the
        // body.
        Assert.InRange(hit.point.Y, y, y + 0.51f);

        // Without its body the collider stays behind as a static one, where the body left it.
        body.enabled = false;
        Host.StepFrames(10);
        Assert.Equal((0, 1), (physics.BodyCount, physics.ColliderCount));
        Assert.Equal(y, root.transform.position.Y, 3);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out hit));
        Assert.InRange(hit.point.Y, y, y + 0.51f);

        body.enabled = true;
        Host.StepFrames(5);
        Assert.True(root.transform.position.Y < y - 0.01f, "it falls again with its body back");

        // Destroying the root has to take the child's collider with it, so both counts return to
        // zero.
        SceneObject.Destroy(root);
        Host.StepFrames(2);
        Assert.Equal((0, 0), (physics.BodyCount, physics.ColliderCount));
    }

    [Fact]
    public void AReplacedCollisionTreeIsHandedBackAndTheNewSurfaceCollides()
    {
        var ground = new GameObject("Ground").AddComponent<MeshCollider>();
        ground.sharedMesh = PrimitiveMeshes.CreateBox(new Vector3(10, 1, 10), Color.White);
        Host.Step();
        // The simulation collider is kept in sim across the swap while its data, the collision
        // tree, is replaced.
        var sim = (Engine.Physics.VoxelMesh.PhysicsVoxelMesh)physics.SimulationColliderOf(ground)!;
        var first = sim.data!;
        // Six faces of two triangles each.
        Assert.Equal(12, first.TriangleCount);

        ground.sharedMesh = PrimitiveMeshes.CreateBox(new Vector3(10, 3, 10), Color.White);
        Host.Step();

        // A tree that was handed back is emptied, so a triangle count of 0 on the old reference is
        // the sign of its release.
        Assert.Equal(0, first.TriangleCount);
        Assert.NotSame(first, sim.data);
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(1.5f, hit.point.Y, 3);

        var last = sim.data!;
        // Disabling the collider must release the tree in use as well, not only one replaced by a
        // newer mesh.
        ground.enabled = false;
        Host.Step();
        Assert.Equal(0, last.TriangleCount);
    }

    /// <summary>
    /// The push is 10 along z on a mass of 2. Force gives 10 / 2 × 0.02 = 0.1, Acceleration ignores
    /// the mass and gives 10 × 0.02 = 0.2, and Impulse ignores the step length and gives 10 / 2 =
    /// 5.
    /// </summary>
    [Theory]
    // Speeds after one 0.02 s step; the step's own length scales the continuous ones.
    [InlineData(ForceMode.Force, 2f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)]
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    public void AForceAskedForBeforeTheBodyJoinsTheWorldActsOnItsFirstStep(ForceMode mode, float mass, float expectedSpeed)
    {
        var go = new GameObject("Launched");
        go.AddComponent<SphereCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.mass = mass;
        body.useGravity = false;
        // No frame has run yet, so the request must be held until the body is in the simulation
        // and then be applied once.
        body.AddForce(new Vector3(0f, 0f, 10f), mode);

        // Enough frame time for exactly one fixed step.
        Host.Step(GameTime.fixedDeltaTime * 1.5f);

        float dt = GameTime.fixedDeltaTime;
        Assert.Equal(mode == ForceMode.Impulse ? expectedSpeed : expectedSpeed * dt / 0.02f, body.velocity.Z, 1);
    }
}
