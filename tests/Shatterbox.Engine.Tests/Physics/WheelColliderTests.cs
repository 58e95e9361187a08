/*
 * Runs WheelCollider in small simulated scenes and checks the forces, poses and contacts that come
 * out. The simulated tests build their objects with helpers such as Floor and Car, step the host
 * until the suspension has settled where that matters, change an input such as torque, steer or
 * ground, then step again and read the result. Wheel inputs take effect only through stepping, so
 * the order of setting, stepping and reading matters. The last two tests need no stepping: they
 * cover refused settings and the friction curve on its own.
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

public sealed class WheelColliderTests : HeadlessFixture
{
    /// <summary>
    /// Car gives this radius to its wheels, and the tests use it to work out ride height and
    /// rolling speed, so both sides change together.
    /// </summary>
    private const float WheelRadius = 0.35f;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so physics is added before any test
    /// builds its objects.
    /// </summary>
    public WheelColliderTests() => AddPhysics(threadCount: 1);

    /// <summary>
    /// Both kinds have their top face at y = 0 (centre at -0.5, height 1), so expected heights hold
    /// for either.
    /// </summary>
    private static Collider Floor(bool mesh = false)
    {
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        if (!mesh)
        {
            var box = floor.AddComponent<BoxCollider>();
            box.size = new Vector3(400, 1, 400);
            return box;
        }
        var collider = floor.AddComponent<MeshCollider>();
        collider.sharedMesh = PrimitiveMeshes.CreateBox(new Vector3(400, 1, 400), Color.White);
        return collider;
    }

    /// <summary>A 1000 kg body with a box above four wheels at (±0.8, 0.4, front and back), its
    /// centre of mass at its origin; wheels in the order front left, front right, rear left, rear right.</summary>
    private static (Rigidbody body, WheelCollider[] wheels) Car(Vector3 position, float front = 1.4f, float back = -1.4f, float mass = 1000f,
        Quaternion? rotation = null)
    {
        var root = new GameObject("Car");
        root.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        // The box spans 0.4 to 1.0 above the car's origin. At the resting height of about 0.1 its
        // underside is well clear of the floor, so the wheels alone carry the body.
        var box = new GameObject("Body");
        box.transform.SetParent(root.transform, false);
        box.transform.localPosition = new Vector3(0, 0.7f, 0);
        box.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.6f, 4f);
        var body = root.AddComponent<Rigidbody>();
        body.mass = mass;
        var wheels = new WheelCollider[4];
        int i = 0;
        // Tests pick wheels by index, so this order is part of what Car promises: 0 and 1 are
        // steered as the front pair.
        foreach (var (x, z) in new[] { (-0.8f, front), (0.8f, front), (-0.8f, back), (0.8f, back) })
        {
            var w = new GameObject($"Wheel {i}");
            w.transform.SetParent(root.transform, false);
            w.transform.localPosition = new Vector3(x, 0.4f, z);
            var wheel = w.AddComponent<WheelCollider>();
            wheel.radius = WheelRadius;
            wheels[i++] = wheel;
        }
        return (body, wheels);
    }

    /// <summary>
    /// Falls back to a word instead of failing, so a wheel in the air shows up as a readable name
    /// mismatch.
    /// </summary>
    private static string GroundOf(WheelCollider wheel) => wheel.GetGroundHit(out var hit) ? hit.collider.name : "nothing";

    /// <summary>
    /// Measures how far the wheel's centre hangs from the top of its suspension: 0 is fully
    /// compressed, suspensionDistance is fully extended.
    /// </summary>
    private static float TravelOf(WheelCollider wheel)
    {
        wheel.GetWorldPose(out var pos, out _);
        return Vector3.Distance(wheel.transform.TransformPoint(wheel.center), pos);
    }

    [Theory]
    [InlineData(0.5f, 35000f, 4500f, false)]
    [InlineData(0.2f, 20000f, 3000f, false)]
    [InlineData(0.8f, 60000f, 6000f, false)]
    [InlineData(0.5f, 35000f, 4500f, true)]
    public void ABodyOnFourWheelsComesToRestWithEachSuspensionAtItsTargetTravel(float target, float spring, float damper, bool meshFloor)
    {
        Floor(meshFloor);
        var (body, wheels) = Car(new Vector3(0, 0.3f, 0));
        foreach (var wheel in wheels) wheel.suspensionSpring = new JointSpring(spring, damper, target);

        Host.StepFrames(240);

        // The spring's target is a fraction of the suspension distance, measured from the top. The
        // expected rest depends on neither spring nor damper, which is why the cases vary those
        // too.
        float rest = target * wheels[0].suspensionDistance;
        foreach (var wheel in wheels)
        {
            Assert.True(wheel.isGrounded, $"{wheel.name} is in the air");
            Assert.True(MathF.Abs(TravelOf(wheel) - rest) < 0.003f, $"{wheel.name} rests at travel {TravelOf(wheel)}, expected {rest}");
            // The wheels sit symmetrically about the centre of mass, so each carries 250 kg of the
            // 1000.
            Assert.Equal(body.mass / 4, wheel.sprungMass, 1);
            Assert.True(wheel.GetGroundHit(out var hit));
            Assert.Equal(Vector3.UnitY, hit.normal);
            // The ground load must equal the weight carried, 250 * 9.81 = 2452.5, to within 2
            // percent, about 49.
            Assert.True(MathF.Abs(hit.force - wheel.sprungMass * 9.81f) < wheel.sprungMass * 9.81f * 0.02f, $"load {hit.force}");
        }
        // The wheels' tops are 0.4 above the body's origin, their bottoms on the floor.
        Assert.Equal(rest + WheelRadius - 0.4f, body.position.Y, 2);
        Assert.True(body.velocity.Length() < 0.01f, $"still moving at {body.velocity}");
        Assert.True(Vector3.Dot(body.transform.up, Vector3.UnitY) > 0.99999f, $"leaning: up is {body.transform.up}");
    }

    [Fact]
    public void EachWheelCarriesTheShareThatBalancesTheBodyAndTheBodyRestsLevel()
    {
        Floor();
        // The centre of mass three times as far from the rear axle as from the front one.
        var (body, wheels) = Car(new Vector3(0, 0.3f, 0), front: 0.5f, back: -1.5f);

        Host.StepFrames(240);

        // Moments about the centre of mass balance when the front axle takes 1.5 / (0.5 + 1.5) =
        // 0.75 of the mass: 750 kg over two wheels is 375 each, leaving 125 for each rear wheel.
        Assert.Equal(375f, wheels[0].sprungMass, 0);
        Assert.Equal(375f, wheels[1].sprungMass, 0);
        Assert.Equal(125f, wheels[2].sprungMass, 0);
        Assert.Equal(125f, wheels[3].sprungMass, 0);
        Assert.True(Vector3.Dot(body.transform.forward, Vector3.UnitZ) > 0.99999f, $"pitched: forward is {body.transform.forward}");
        // The front wheels carry three times the load yet must settle at the same travel. A spring
        // that sank in proportion to its load would pitch the body forwards.
        foreach (var wheel in wheels) Assert.True(MathF.Abs(TravelOf(wheel) - 0.15f) < 0.003f, $"{wheel.name} at travel {TravelOf(wheel)}");
    }

    [Fact]
    public void DriveTorqueMovesTheBodyAlongTheWheelsRollingDirectionWithTheWheelsRolling()
    {
        Floor();
        // Turned a quarter to the right, the wheels roll along +x.
        var (body, wheels) = Car(new Vector3(0, 0.3f, 0), rotation: Rotations.Euler(0, 90, 0));
        // Lets the wheels settle on the floor first, so the torque acts through grounded tyres
        // from the start.
        Host.StepFrames(60);
        foreach (var wheel in wheels) wheel.motorTorque = 300f;

        Host.StepFrames(120);

        var v = body.velocity;
        // Four wheels at 300 over a radius of 0.35 push with about 3430 N, at most 3.4 m/s² for
        // 1000 kg, so this speed takes a little over a second to reach.
        Assert.True(v.X > 4f, $"velocity {v}");
        Assert.True(MathF.Abs(v.Z) < 0.05f && MathF.Abs(v.Y) < 0.05f, $"velocity {v}");
        // Speed over radius gives radians per second, then turns per minute: 4 m/s is 11.4 rad/s,
        // or about 109 rpm. The 5 percent margin leaves room for the slip that driving needs.
        float rollingRpm = v.X / WheelRadius * 60f / (2f * MathF.PI);
        foreach (var wheel in wheels)
        {
            Assert.True(MathF.Abs(wheel.rpm - rollingRpm) < rollingRpm * 0.05f, $"{wheel.name} at {wheel.rpm} rpm, rolling is {rollingRpm}");
            Assert.True(wheel.GetGroundHit(out var hit) && hit.forwardDir.X > 0.999f, $"forward {hit.forwardDir}");
        }
    }

    [Fact]
    public void BrakesStopARollingBodyAndHoldTheWheels()
    {
        Floor();
        var (body, wheels) = Car(new Vector3(0, 0.3f, 0));
        Host.StepFrames(60);
        // Only the body is given speed; the friction of the floor has to spin the wheels up during
        // the next frames. Rolling at 10 m/s is about 273 rpm, so 200 shows they have caught up.
        body.velocity = new Vector3(0, 0, 10f);
        Host.StepFrames(30);
        Assert.True(wheels[0].rpm > 200f, $"{wheels[0].rpm} rpm before braking");
        foreach (var wheel in wheels) wheel.brakeTorque = 1500f;

        Host.StepFrames(180);

        Assert.True(body.velocity.Length() < 0.01f, $"still moving at {body.velocity}");
        // The range includes the distance rolled before braking. The lower end rules out a dead
        // stop, the upper end brakes that barely bite.
        Assert.InRange(body.position.Z, 8f, 30f);
        // Exactly zero, not merely small: a held wheel must not keep creeping.
        Assert.All(wheels, w => Assert.Equal(0f, w.rpm));
    }

    [Fact]
    public void SteeredFrontWheelsTurnTheBodyTheirWay()
    {
        Floor();
        var (body, wheels) = Car(new Vector3(0, 0.3f, 0));
        Host.StepFrames(60);
        foreach (var wheel in wheels) wheel.motorTorque = 200f;
        // Only the front pair is steered, while all four are driven to keep the car moving through
        // the turn.
        wheels[0].steerAngle = wheels[1].steerAngle = 20f;

        Host.StepFrames(120);

        // Turning right: the heading swings from +z towards +x, and the body went right.
        Assert.True(body.transform.forward.X > 0.3f, $"heading {body.transform.forward}");
        Assert.True(body.position.X > 0.5f, $"at {body.position}");
    }

    [Fact]
    public void TheWorldPoseFollowsTheTravelTheSteerAndTheSpin()
    {
        Floor();
        var (body, wheels) = Car(new Vector3(0, 0.3f, 0));
        Host.StepFrames(60);
        var wheel = wheels[0];
        wheel.steerAngle = 30f;
        // The body needs speed for the wheel to spin, otherwise the spin checks below would
        // compare two equal poses.
        body.velocity = new Vector3(0, 0, 3f);
        Host.Step();

        wheel.GetWorldPose(out var pos, out var rot);
        var t = wheel.transform;
        // TravelOf reads the same pose, so this checks the direction of the offset, straight down
        // the wheel's own up axis, rather than its length.
        Assert.True(Vector3.Distance(t.TransformPoint(wheel.center) - t.up * TravelOf(wheel), pos) < 1e-5f);
        // The axle (+x) is turned by the steer angle only; the spin turns about it.
        var axle = Vector3.Transform(Vector3.UnitX, rot);
        var steeredAxle = Vector3.Transform(Vector3.UnitX, t.rotation * Rotations.Euler(0, 30f, 0));
        Assert.True(Vector3.Distance(steeredAxle, axle) < 1e-4f, $"axle {axle}, expected {steeredAxle}");
        // Undoing the body's rotation and the steer leaves just the spin about x, so the turned up
        // vector stays in the y-z plane and its angle can be read there.
        var before = Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(t.rotation * Rotations.Euler(0, 30f, 0)) * rot);
        // Taken before the next step, to show that the wheel spins fast enough for the comparison
        // to mean something.
        float radPerStep = wheel.rpm * 2f * MathF.PI / 60f * GameTime.fixedDeltaTime;
        Host.Step();
        wheel.GetWorldPose(out _, out rot);
        var after = Vector3.Transform(Vector3.UnitY, Quaternion.Conjugate(t.rotation * Rotations.Euler(0, 30f, 0)) * rot);
        // Each angle runs from +y towards +z, so a positive difference is forward rolling. The
        // subtraction holds as long as the angle doesn't pass ±π within the step.
        float turned = MathF.Atan2(after.Z, after.Y) - MathF.Atan2(before.Z, before.Y);
        Assert.True(radPerStep > 0.05f, $"spinning {radPerStep} rad per step");
        Assert.True(MathF.Abs(turned - wheel.rpm * 2f * MathF.PI / 60f * GameTime.fixedDeltaTime) < 0.01f,
            $"turned {turned} rad in a step at {wheel.rpm} rpm");
        // Rolling forwards, the top of the wheel moves forwards.
        Assert.True(turned > 0);
    }

    [Fact]
    public void AWheelInTheAirHangsAtItsFullTravel()
    {
        var (body, wheels) = Car(new Vector3(0, 10f, 0));
        // A kinematic body isn't pulled down by gravity, so the wheels stay out of reach of any
        // ground.
        body.isKinematic = true;

        Host.StepFrames(3);

        foreach (var wheel in wheels)
        {
            Assert.False(wheel.isGrounded);
            Assert.False(wheel.GetGroundHit(out _));
            Assert.Equal(wheel.suspensionDistance, TravelOf(wheel), 4);
        }
    }

    [Fact]
    public void AWheelWithoutABodyDoesNothingAndHangsAtItsFullTravel()
    {
        Floor();
        // There is no Rigidbody on it or above it. The floor would be met at a travel of 0.5 -
        // 0.35 = 0.15, so it is the missing body, not a lack of ground, that keeps the wheel
        // ungrounded.
        var wheel = new GameObject("Loose wheel").AddComponent<WheelCollider>();
        wheel.transform.position = new Vector3(0, 0.5f, 0);
        wheel.motorTorque = 100f;

        Host.StepFrames(10);

        Assert.False(wheel.isGrounded);
        Assert.Equal(0f, wheel.rpm);
        Assert.Equal(wheel.suspensionDistance, TravelOf(wheel), 4);
    }

    [Fact]
    public void TheWheelsLookThroughTheirOwnBodyToTheGroundButNotThroughAnotherBody()
    {
        Floor();
        var (body, wheels) = Car(new Vector3(0, 0.3f, 0));
        // A skid plate under the whole car, between the wheels' tops and the floor.
        var plate = new GameObject("Skid plate");
        // Being a child of the car makes the plate part of the same body. It is wide and long
        // enough to lie under all four wheel positions.
        plate.transform.SetParent(body.transform, false);
        plate.transform.localPosition = new Vector3(0, 0.1f, 0);
        plate.AddComponent<BoxCollider>().size = new Vector3(2.2f, 0.05f, 4f);
        Host.StepFrames(120);
        Assert.All(wheels, w => Assert.Equal("Floor", GroundOf(w)));

        // A crate under the front left wheel lifts it.
        var crate = new GameObject("Crate");
        // The crate has no parent, so it isn't part of the car and counts as ground. Its top is at
        // y = 0.2, and it reaches only the front left wheel.
        crate.transform.position = new Vector3(-0.8f, 0.1f, 1.4f);
        crate.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.2f, 0.5f);
        Host.StepFrames(120);

        Assert.Equal("Crate", GroundOf(wheels[0]));
        Assert.Equal("Floor", GroundOf(wheels[3]));
    }

    [Fact]
    public void WheelsFindNoGroundOnLayersTheirBodyDoesNotCollideWith()
    {
        var floor = Floor();
        floor.gameObject.layer = 8;
        var (body, wheels) = Car(new Vector3(0, 0.3f, 0));
        body.gameObject.layer = 9;
        // Written out from Engine because plain Physics would mean the enclosing test namespace
        // here.
        Engine.Physics.Physics.IgnoreLayerCollision(8, 9);

        Host.StepFrames(20);

        Assert.All(wheels, w => Assert.False(w.isGrounded));
        // On its wheels the origin would rest at about 0.1, and the box's underside would meet the
        // floor only at -0.4, so a negative height shows that the wheels gave no support.
        Assert.True(body.position.Y < 0f, $"the body should have fallen through, it is at {body.position}");
    }

    [Fact]
    public void ARestingBodyFallsAsleepAndWakesWhenAWheelDrivesOrItsGroundGoes()
    {
        var floor = Floor();
        var (body, wheels) = Car(new Vector3(0, 0.3f, 0));
        Host.StepFrames(180);
        Assert.True(body.IsSleeping(), "the body should sleep on its wheels");
        Assert.Equal(Vector3.Zero, body.velocity);

        // A small torque on a single wheel must be enough to wake the whole body.
        wheels[2].motorTorque = 50f;
        Host.StepFrames(2);
        Assert.False(body.IsSleeping());
        wheels[2].motorTorque = 0f;
        Host.StepFrames(300);
        Assert.True(body.IsSleeping(), "the body should sleep again");

        // Nothing touches the car itself here: losing the ground under its wheels has to wake it,
        // or it would stay hanging in the air asleep.
        floor.enabled = false;
        Host.StepFrames(40);
        Assert.False(body.IsSleeping());
        Assert.True(body.position.Y < -0.5f, $"the body should fall, it is at {body.position}");
    }

    /// <summary>
    /// Each entry breaks one rule, among them a spring target above 1 and a friction curve whose
    /// extremum slip (0.4) lies beyond its asymptote slip (0.2). The structured values are built
    /// inside the action, so a throw from their constructor counts as well as one from the
    /// property.
    /// </summary>
    public static TheoryData<Action<WheelCollider>> BadSettings => new()
    {
        w => w.radius = 0f,
        w => w.radius = float.NaN,
        w => w.mass = -1f,
        w => w.suspensionDistance = -0.1f,
        w => w.wheelDampingRate = float.PositiveInfinity,
        w => w.brakeTorque = -10f,
        w => w.motorTorque = float.NaN,
        w => w.steerAngle = float.NegativeInfinity,
        w => w.center = new Vector3(float.NaN, 0, 0),
        w => w.suspensionSpring = new JointSpring(-1f, 100f, 0.5f),
        w => w.suspensionSpring = new JointSpring(100f, 100f, 1.5f),
        w => w.forwardFriction = new WheelFrictionCurve(0.4f, 1f, 0.2f, 0.5f, 1f),
        w => w.sidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, -1f),
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void SettingsOutsideTheirRangeAreRefusedAndLeaveTheWheelAsItWas(Action<WheelCollider> set)
    {
        var wheel = new GameObject("Wheel").AddComponent<WheelCollider>();
        // Taken before the refused call, so that a setter which stores the value first and checks
        // it afterwards is caught.
        var before = (wheel.radius, wheel.mass, wheel.suspensionDistance, wheel.suspensionSpring, wheel.forwardFriction, wheel.sidewaysFriction);

        Assert.Throws<ArgumentOutOfRangeException>(() => set(wheel));

        Assert.Equal(before, (wheel.radius, wheel.mass, wheel.suspensionDistance, wheel.suspensionSpring, wheel.forwardFriction, wheel.sidewaysFriction));
    }

    /// <summary>
    /// The curve peaks at 1 for slip 0.2 and levels off at 0.75 from slip 0.5. Halfway down, at
    /// 0.35, the grip is (1 + 0.75) / 2 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(0.35f, 0.875f)]
    [InlineData(0.5f, 0.75f)]
    [InlineData(2f, 0.75f)]
    public void TheFrictionCurveRisesToItsExtremumThenSettlesOnItsAsymptote(float slip, float grip)
    {
        var curve = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f);
        Assert.Equal(grip, curve.Evaluate(slip), 5);
        // Grip depends on the size of the slip, not its sign.
        Assert.Equal(grip, curve.Evaluate(-slip), 5);
        // Stiffness scales the grip and leaves the slip positions alone, so doubling it doubles
        // every expected value.
        Assert.Equal(grip * 2f, (curve with { stiffness = 2f }).Evaluate(slip), 5);
    }
}
