/*
 * Drives a four-wheeled car, built in code, over a flat box floor and over a voxel slab that is
 * collided as its mesh. Car assembles the body, the wheel colliders and the visible wheels; each
 * test then steps the scene's host for a counted number of frames and reads the rigidbody and the
 * wheels. PoseProbe rides on the car, so its errors gather while the host steps and are asserted
 * once at the end. A VoxelScene is opened before the first object is made, because the objects are
 * handed no scene and are run by its host.
 */
using System.Numerics;
using Shatterbox.Engine.Mathematics;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Rendering;
using Shatterbox.Engine.Scene;
using Shatterbox.Game.Vehicles;
using Shatterbox.Voxels.Isolation;
using Shatterbox.Voxels.Meshing;
using Shatterbox.Voxels.Objects;
using Xunit;

namespace Shatterbox.Game.Tests.Vehicles;

public sealed class CarControllerTests
{
    /// <summary>
    /// Shared by the wheel setup and the expectations: torque divided by it gives the push at the
    /// road, and a wheel centre's height less it gives the bottom of the tyre.
    /// </summary>
    private const float Radius = 0.35f;

    /// <summary>Checks, in every physics step after the car controller's, that each visible wheel is
    /// where its wheel collider puts it.</summary>
    private sealed class PoseProbe : Component
    {
        /// <summary>
        /// Must be set before the first physics step, because FixedUpdate dereferences it without a
        /// check.
        /// </summary>
        public CarController? car;
        /// <summary>
        /// Running maxima that start at zero and never fall, so one bad step among many still shows
        /// after the run.
        /// </summary>
        public float worstDistance;
        public float worstAngle;
        /// <summary>
        /// Asserted as well, since errors of zero would prove nothing if the probe had not run.
        /// </summary>
        public int steps;

        protected override void FixedUpdate()
        {
            var c = car!;
            Check(c.frontLeftWheelCollider!, c.frontLeftWheelTransform!);
            Check(c.frontRightWheelCollider!, c.frontRightWheelTransform!);
            Check(c.rearLeftWheelCollider!, c.rearLeftWheelTransform!);
            Check(c.rearRightWheelCollider!, c.rearRightWheelTransform!);
            steps++;
        }

        /// <summary>
        /// Rotations are compared by where they send the three unit axes: q and -q are the same
        /// rotation, and comparing their components would call them far apart.
        /// </summary>
        private void Check(WheelCollider wheel, Transform visible)
        {
            // Both poses are in world space, so they compare directly although the wheel objects
            // hang below a turned, moving car.
            wheel.GetWorldPose(out var pos, out var rot);
            worstDistance = MathF.Max(worstDistance, Vector3.Distance(pos, visible.position));
            // How far the wheel's axes stand apart: the angle in radians, for small angles.
            foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
                worstAngle = MathF.Max(worstAngle, Vector3.Distance(Vector3.Transform(axis, rot), Vector3.Transform(axis, visible.rotation)));
        }
    }

    /// <summary>A 200 kg car facing +z turned by <paramref name="yaw"/>: a box body over four wheel
    /// colliders with a visible wheel object each, all below the car's root.</summary>
    private static CarController Car(Vector3 position, float yaw)
    {
        var root = new GameObject("Car");
        root.transform.SetPositionAndRotation(position, Rotations.Euler(0, yaw, 0));
        var shell = new GameObject("Body");
        // Without keeping the world pose, the part takes over the root's position and yaw, and the
        // local offset set next is measured from the root.
        shell.transform.SetParent(root.transform, false);
        // With a height of 0.6 the box spans 0.4 to 1.0 above the root, so its underside is level
        // with the wheel mounts at 0.4.
        shell.transform.localPosition = new Vector3(0, 0.7f, 0);
        shell.AddComponent<BoxCollider>().size = new Vector3(1.6f, 0.6f, 3.6f);
        root.AddComponent<Rigidbody>().mass = 200f;
        var car = root.AddComponent<CarController>();
        var colliders = new WheelCollider[4];
        var visible = new Transform[4];
        int i = 0;
        // Front left, front right, rear left, rear right: negative x is left and positive z is
        // front. The assignments by index after the loop rely on this order.
        foreach (var (x, z) in new[] { (-0.75f, 1.3f), (0.75f, 1.3f), (-0.75f, -1.3f), (0.75f, -1.3f) })
        {
            var w = new GameObject($"Wheel collider {i}");
            w.transform.SetParent(root.transform, false);
            w.transform.localPosition = new Vector3(x, 0.4f, z);
            colliders[i] = w.AddComponent<WheelCollider>();
            colliders[i].radius = Radius;
            var v = new GameObject($"Wheel {i}");
            // The visible wheel stays at the root's origin, over a metre from its collider, so a
            // controller that failed to place it would show up in the probe.
            v.transform.SetParent(root.transform, false);
            visible[i] = v.transform;
            i++;
        }
        (car.frontLeftWheelCollider, car.frontRightWheelCollider, car.rearLeftWheelCollider, car.rearRightWheelCollider) = (colliders[0], colliders[1], colliders[2], colliders[3]);
        (car.frontLeftWheelTransform, car.frontRightWheelTransform, car.rearLeftWheelTransform, car.rearRightWheelTransform) = (visible[0], visible[1], visible[2], visible[3]);
        return car;
    }

    /// <summary>
    /// Runs three seconds on the default motor force, sampling the speed after the first, so both
    /// the size of the acceleration and its steadiness are checked.
    /// </summary>
    [Fact]
    public void ADefaultCarAcceleratesStraightAheadUnderFiftyOnEachFrontWheelWithTheVisibleWheelsOnTheSimulatedOnes()
    {
        using var scene = new VoxelScene();
        var floor = new GameObject("Floor");
        // The box is 1 thick, so centring it at -0.5 puts its top at y = 0.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        // The yaw keeps the heading off the world axes, so a push along world z instead of the
        // car's forward would fail the direction checks.
        var car = Car(new Vector3(0, 0.2f, 0), yaw: 30f);
        var probe = car.gameObject.AddComponent<PoseProbe>();
        probe.car = car;
        var body = car.GetComponent<Rigidbody>()!;
        // Pins the default, because the torques and the speed range below are worked out from 50.
        Assert.Equal(50f, car.motorForce);

        scene.Host.StepFrames(60);
        float early = body.velocity.Length();
        scene.Host.StepFrames(120);

        Assert.Equal(50f, car.frontLeftWheelCollider!.motorTorque);
        Assert.Equal(50f, car.frontRightWheelCollider!.motorTorque);
        Assert.Equal(0f, car.rearLeftWheelCollider!.motorTorque);
        Assert.Equal(0f, car.rearRightWheelCollider!.motorTorque);
        // Without losses, 1.43 m/s² for three seconds would give 4.3 m/s; the accepted range lies
        // below that for the reasons given next.
        var v = body.velocity;
        // Two wheels of 50 N m on a radius of 0.35 push 286 N: 1.4 m/s² on 200 kg, less the wheels' own inertia and damping.
        Assert.InRange(v.Length(), 2.2f, 3.2f);
        // Constant acceleration would make the speed after three seconds three times that after
        // one; 2.5 leaves room for damping.
        Assert.True(v.Length() > early * 2.5f, $"{early} m/s after one second, {v.Length()} after three");
        // A dot product of unit vectors above 0.9999 allows a deviation of about 0.8 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(v), car.transform.forward) > 0.9999f, $"moving along {v}, facing {car.transform.forward}");
        // Needed beside the check before it, which a car that steered and followed its own nose
        // would also pass.
        Assert.True(Vector3.Dot(car.transform.forward, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, 30, 0))) > 0.9999f, "the car turned");

        // Every step but the first frame's, which runs before the components start.
        Assert.Equal(179, probe.steps);
        Assert.True(probe.worstDistance < 1e-5f, $"a visible wheel was {probe.worstDistance} from its collider's pose");
        Assert.True(probe.worstAngle < 1e-5f, $"a visible wheel was turned {probe.worstAngle} rad from its collider's pose");
        // The rear wheels get no torque, so their turning comes from the road: 2.2 m/s on a radius
        // of 0.35 is about 60 rpm.
        Assert.True(car.rearLeftWheelCollider.rpm > 50f, $"the rear wheels should roll along, at {car.rearLeftWheelCollider.rpm} rpm");
    }

    [Fact]
    public void AWheelRestsAtItsSuspensionsRestLengthOnAVoxelFloorAndDrivesOnIt()
    {
        using var scene = new VoxelScene();
        var floor = VoxelFloor(scene);
        // A yaw of 90 faces the car along +x, which is why the drive is later read from
        // velocity.X.
        var car = Car(new Vector3(3f, 1.2f, 3f), yaw: 90f);
        // With no drive, the four seconds that follow only settle the suspension, so the travel
        // can be compared with its rest value.
        car.motorForce = 0f;

        scene.Host.StepFrames(240);

        // targetPosition is a fraction of suspensionDistance, so the product is a length that
        // compares with the measured travel.
        float rest = car.frontLeftWheelCollider!.suspensionSpring.targetPosition * car.frontLeftWheelCollider.suspensionDistance;
        foreach (var wheel in Wheels(car))
        {
            Assert.True(wheel.GetGroundHit(out var hit), $"{wheel.name} found no ground");
            // Rules out a wheel that is held up by some other collider, such as the car's own
            // body.
            Assert.Same(floor.targetCollider, hit.collider);
            wheel.GetWorldPose(out var pos, out _);
            // Travel is the distance from the wheel's unsprung centre, taken to world space, to
            // the centre the simulation gives it.
            float travel = Vector3.Distance(wheel.transform.TransformPoint(wheel.center), pos);
            Assert.True(MathF.Abs(travel - rest) < 0.003f, $"{wheel.name} rests at travel {travel}, expected {rest}");
            // Cells are centred on their multiples of 0.5, so the top of the second layer is at 0.75: the tyre stands on it.
            Assert.Equal(0.75f, pos.Y - Radius, 2);
        }

        // Set only after the resting checks. Two seconds at the ideal 1.43 m/s² would give 2.9
        // m/s, of which 1 is demanded.
        car.motorForce = 50f;
        scene.Host.StepFrames(120);

        Assert.True(car.GetComponent<Rigidbody>()!.velocity.X > 1f, $"moving at {car.GetComponent<Rigidbody>()!.velocity}");
        Assert.All(Wheels(car), w => Assert.True(w.isGrounded));
    }

    private static WheelCollider[] Wheels(CarController car) =>
        [car.frontLeftWheelCollider!, car.frontRightWheelCollider!, car.rearLeftWheelCollider!, car.rearRightWheelCollider!];

    /// <summary>A static voxel slab of 40 × 2 × 40 cells of 0.5 with its mesh as the collider, from the origin.</summary>
    private static DynamicVoxelObj VoxelFloor(VoxelScene scene)
    {
        var root = new GameObject("Voxel floor");
        var floor = root.AddComponent<DynamicVoxelObj>();
        var child = new GameObject("Mesh");
        child.transform.SetParent(root.transform, worldPositionStays: false);
        floor.targetFilter = child.AddComponent<MeshFilter>();
        child.AddComponent<MeshRenderer>();
        floor.targetCollider = child.AddComponent<MeshCollider>();
        floor.meshSettings = new MeshSettingsObj { useThreadedCollisionBaking = false, meshConstructionJob = false };
        floor.isoSettings = new IsoSettings { isolationMode = IsoSettings.IsolationMode.None };
        floor.dynamicSettings = VoxelScene.Dyn(Voxels.Destruction.DynSettings.DestructionMode.Remove);
        // Keeps each cell centred on its index × 0.5: layer 1 is centred at 0.5 and reaches 0.25
        // higher, the 0.75 the test expects.
        floor.setPivot = false;
        floor.objectScale = 0.5f;
        var cells = from z in Enumerable.Range(0, 40) from y in Enumerable.Range(0, 2) from x in Enumerable.Range(0, 40) select (x, y, z);
        floor.AssignVoxelData(VoxelScene.Grid(new Int3(40, 2, 40), cells), false);
        scene.Host.StepFrames(2);
        // Fails here if no collision mesh was built, rather than later as wheels that find no
        // ground.
        Assert.NotNull(((MeshCollider)floor.targetCollider).sharedMesh);
        return floor;
    }
}
