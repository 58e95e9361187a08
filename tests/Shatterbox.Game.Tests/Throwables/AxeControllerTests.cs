/*
 * Drives an axe controller through being held, thrown and returning, in a simulated scene with
 * stepped physics and simulated mouse and touch input. The constructor builds a kinematic hand, a
 * holder offset from it, the axe and a screen button, then steps the scene so that a test begins
 * with the axe in the hand. Tests act through a click, a touch, a direct call or the hand's
 * transform, advance time with Step, and read the axe's flags, its body and its distance to the
 * holder. xUnit makes a new instance for each test, so the scene is shared only within one test
 * and is disposed after it.
 */
using System.Numerics;
using Shatterbox.Engine.Audio;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Physics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Shatterbox.Game.Throwables;
using Xunit;

namespace Shatterbox.Game.Tests.Throwables;

public sealed class AxeControllerTests : IDisposable
{
    /// <summary>
    /// The constructor also makes this the fixed physics step, so frame counts read as hundredths
    /// of a second: Step(200) is two seconds.
    /// </summary>
    private const float Frame = 1f / 100f;

    private readonly VoxelScene scene = new();
    private readonly SimulatedInput devices;
    private readonly Transform hand;
    private readonly Transform holder;
    private readonly AxeController axe;
    private readonly Rigidbody body;
    private readonly Button button;

    public AxeControllerTests()
    {
        devices = scene.AddInput();
        scene.AddUi();
        GameTime.fixedDeltaTime = Frame;
        var handObject = new GameObject("Hand");
        hand = handObject.transform;
        hand.position = new Vector3(0f, 2f, 0f);
        handObject.AddComponent<Rigidbody>().isKinematic = true;
        handObject.AddComponent<KinematicFollower>();
        holder = new GameObject("Axe Holder").transform;
        holder.SetParent(hand, false);
        holder.localPosition = new Vector3(0.3f, -0.1f, 0.4f);
        holder.localRotation = Rotations.Euler(0f, 0f, 20f);

        var axeObject = new GameObject("Axe");
        axeObject.transform.SetPositionAndRotation(holder.position, holder.rotation);
        axeObject.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.5f, 0.3f);
        body = axeObject.AddComponent<Rigidbody>();
        body.mass = 2f;
        // Without gravity the axe keeps its launch speed, so the heights and times in the tests
        // follow from force and mass alone: 20 over 2 gives about 10 units per second.
        body.useGravity = false;
        axe = axeObject.AddComponent<AxeController>();
        axe.axeRigidbody = body;
        axe.handTransform = hand;
        axe.axeHolder = holder;
        axe.throwForce = 20f;
        axe.throwDirection = Vector3.UnitY;
        axe.audioSource = axeObject.AddComponent<AudioSource>();
        axe.audioSource.playOnAwake = false;
        axe.flightSound = AudioClip.Create("whoosh", new float[800], 8_000, 1);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var throwButton = new GameObject("Throw axe");
        throwButton.transform.SetParent(canvas.transform, false);
        // The touch at (1100, 600) in the mid-flight test has to land on this rectangle, so the
        // two must be changed together.
        throwButton.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 500), new Vector2(200, 200));
        throwButton.AddComponent<Image>();
        button = throwButton.AddComponent<Button>();
        axe.shootButton = button;
        // Tests read the joint and the button's listener without stepping first, so start-up has
        // to be complete here.
        Step(2);
    }

    public void Dispose() => scene.Dispose();

    private void Step(int frames = 1) => scene.Host.StepFrames(frames, Frame);

    /// <summary>
    /// Press and release each get a step of their own, so two frames have passed when this returns.
    /// </summary>
    private void Click()
    {
        devices.PressMouseButton(0);
        Step();
        devices.ReleaseMouseButton(0);
        Step();
    }

    /// <summary>
    /// There is no flag for being held; it is the absence of both flight phases.
    /// </summary>
    private bool Held => !axe.isThrown && !axe.isReturning;

    private float DistanceToHolder => Vector3.Distance(axe.transform.position, holder.position);

    private void AssertAtHolder(float tolerance = 1e-5f)
    {
        Assert.True(DistanceToHolder <= tolerance, $"the axe is {DistanceToHolder} from its holder");
        // A quaternion and its negative are the same rotation, so a dot product near 1 or near -1
        // passes. The margin of 1e-5 allows about half a degree.
        Assert.True(Quaternion.Dot(axe.transform.rotation, holder.rotation) is > 1f - 1e-5f or < -1f + 1e-5f, $"the axe is turned {axe.transform.rotation}, the holder {holder.rotation}");
    }

    [Fact]
    public void TheHeldAxeHangsOnAJointToTheHandAndGoesWhereTheHandGoes()
    {
        Assert.True(Held);
        Assert.NotNull(axe.Joint);
        Assert.Same(hand.GetComponent<Rigidbody>(), axe.Joint!.connectedBody);
        Assert.True(axe.audioSource!.loop);
        Assert.Same(axe.flightSound, axe.audioSource.clip);

        Step(200); // long enough to fall asleep if it could
        // Over 100 frames the hand travels 2 units along x and 1 along z and turns to 89.1
        // degrees, so an axe that stayed behind, or followed only the position, would fail.
        for (int i = 0; i < 100; i++)
        {
            hand.position += new Vector3(0.02f, 0f, 0.01f);
            hand.rotation = Rotations.Euler(0f, i * 0.9f, 0f);
            Step();
        }
        // The joint pulls the axe along rather than placing it, hence the settling steps and a
        // tolerance wider than the default.
        Step(5);
        AssertAtHolder(tolerance: 0.05f);
    }

    [Fact]
    public void AThrowStraightUpTurnsBackAfterOneAndAHalfSecondsAndDocksExactlyAtTheHolder()
    {
        Click();
        // The throw comes with the press, in the first of Click's two steps, so it lies one frame
        // before the present time.
        float thrownAt = GameTime.time - Frame;
        Assert.True(axe.isThrown);
        // 20 × 1 over a mass of 2, less the solver's slight damping over a step.
        Assert.InRange(body.velocity.Y, 9.9f, 10f);
        Assert.True(axe.audioSource!.isPlaying);
        Step();
        Assert.Null(axe.Joint);

        while (!axe.isReturning) Step();
        // The loop sees the change only after a whole step, so the turn may be noticed up to a
        // frame late; the upper bound leaves room for that.
        Assert.InRange(GameTime.time - thrownAt, AxeController.ReturnDelay - 1e-4f, AxeController.ReturnDelay + Frame * 1.5f);
        Assert.True(axe.transform.position.Y > 12f, $"the axe only rose to {axe.transform.position.Y}");

        while (axe.isReturning)
        {
            // An axe still marked as returning must be outside the alignment distance, so docking
            // has to happen in the very step that brings it inside.
            Assert.True(DistanceToHolder >= axe.finalAlignmentDistance, $"still returning at {DistanceToHolder}");
            Step();
        }
        Assert.True(Held);
        Assert.True(axe.CanSwing);
        // The strict default tolerance holds here because docking puts the axe exactly at the
        // holder; after 100 steps on the joint only the looser one is asked for.
        AssertAtHolder();
        Assert.False(axe.audioSource.isPlaying);
        Assert.NotNull(axe.Joint);
        Step(100);
        AssertAtHolder(tolerance: 0.05f);
    }

    [Fact]
    public void AReturningAxeHeldUpByAFloorItCannotPassIsPutBackInTheHandOnceItComesNoCloser()
    {
        Click();
        while (!axe.isReturning) Step();
        // A slab between the axe high above and the hand below.
        var floor = new GameObject("Floor");
        // The slab fills y from 5 to 7. The axe is half a unit tall, so below 8 it is about to
        // meet the top, and below 5 it would have gone through.
        floor.transform.position = new Vector3(0f, 6f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(20f, 2f, 20f);
        float returnedAt = GameTime.time;
        float blockedAt = float.NaN;
        // The five-second limit ends the loop if the axe never docks, and the Held check then
        // reports it.
        while (axe.isReturning && GameTime.time - returnedAt < 5f)
        {
            Step();
            if (float.IsNaN(blockedAt) && axe.transform.position.Y < 8f) blockedAt = GameTime.time;
            if (axe.isReturning) Assert.True(axe.transform.position.Y > 5f, $"the axe passed the floor to {axe.transform.position}");
        }

        Assert.True(Held, "the axe never came back");
        // If the axe never came near the floor, blockedAt is still NaN, the comparison is false
        // and the test fails instead of passing by accident.
        Assert.True(GameTime.time - blockedAt >= AxeController.BlockedReturnTime - Frame, $"put back {GameTime.time - blockedAt} s after it met the floor");
        AssertAtHolder();
        Assert.NotNull(axe.Joint);
        Assert.False(axe.audioSource!.isPlaying);
    }

    [Fact]
    public void AnAxeThatDocksWhileTheHandIsSwitchedOffStaysAtTheHolderAndGoesWithTheHandOnceItIsBack()
    {
        Click();
        while (!axe.isReturning) Step();
        // The player rig goes off while the axe is on its way back, as the map does.
        hand.gameObject.SetActive(false);
        for (int i = 0; i < 500 && !Held; i++) Step();
        Assert.True(Held);
        Step(100);
        AssertAtHolder(tolerance: 0.05f);

        hand.gameObject.SetActive(true);
        Step();
        for (int i = 0; i < 50; i++)
        {
            // The hand moves one unit in all, twenty times the tolerance, so an axe left at the
            // old place is noticed.
            hand.position += new Vector3(0.02f, 0f, 0f);
            Step();
        }
        Step(10);
        Assert.True(Held);
        Assert.NotNull(axe.Joint);
        AssertAtHolder(tolerance: 0.05f);
    }

    [Fact]
    public void WhileReturningTheAxeFliesAtTheReturnSpeedAndSpinsTwiceAsFast()
    {
        Click();
        while (!axe.isReturning) Step();
        Step();
        Assert.Equal(axe.returnSpeed, body.velocity.Length(), 3);
        var before = axe.transform.rotation;
        Step();
        // The angle between two rotations is twice the arc cosine of their dot product. The
        // absolute value picks the shorter way round, and the clamp keeps rounding just above 1
        // from giving NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, axe.transform.rotation)), 0f, 1f)) * Rotations.RadiansToDegrees;
        Assert.Equal(2f * axe.rotationSpeed * Frame, turned, 1);
    }

    [Fact]
    public void TheMouseThrowsOnlyAHeldAxeButTheButtonThrowsAgainMidFlight()
    {
        Assert.Equal(1, button.onClick.listenerCount);
        Click();
        Step(10);
        float speed = body.velocity.Y;
        Assert.InRange(speed, 9f, 10f);
        Click();
        // Only damping may have changed the speed; a second throw would have added about 10.
        Assert.InRange(body.velocity.Y, speed - 0.1f, speed);

        speed = body.velocity.Y;
        devices.Touch(1, new Vector2(1100, 600));
        Step();
        devices.Lift(1);
        Step();
        // The button's throw adds a full impulse to the speed the axe already has, so about 9.9
        // becomes nearly 20.
        Assert.InRange(body.velocity.Y, speed + 9.9f, speed + 10f);
        Assert.True(axe.isThrown);
    }

    [Fact]
    public void ARemovedAxeTakesItsListenerOffTheButton()
    {
        SceneObject.Destroy(axe.gameObject);
        Step();
        Assert.Equal(0, button.onClick.listenerCount);
    }

    [Fact]
    public void ResettingMidFlightPutsTheAxeBackInTheHandAtOnceAndStill()
    {
        Click();
        Step(30);
        Assert.True(axe.isThrown);
        axe.ResetAxe();
        // No step runs between the reset and these checks, so the reset must be complete when the
        // call returns.
        Assert.True(Held);
        AssertAtHolder();
        Assert.Equal(Vector3.Zero, body.velocity);
        Assert.Equal(Vector3.Zero, body.angularVelocity);
        Assert.False(body.isKinematic);
        Assert.NotNull(axe.Joint);

        // The timer of the cancelled throw does not send the held axe back again.
        Step(200);
        Assert.True(Held);
        // A second joint would show that the reset, or a late return, had attached the axe again
        // without removing the first.
        Assert.Single(axe.GetComponents<FixedJoint>());
        AssertAtHolder(tolerance: 0.05f);
    }

    [Fact]
    public void PuttingTheAxeAwayInFlightResetsIt()
    {
        Click();
        Step(10);
        axe.gameObject.SetActive(false);
        Assert.True(Held);
        AssertAtHolder();
        axe.gameObject.SetActive(true);
        Step(200);
        Assert.True(Held);
        Assert.Single(axe.GetComponents<FixedJoint>());
    }

    [Fact]
    public void NoThrowWhileAPanelIsShownOrTheAxeIsInactive()
    {
        // A new object is active, so the panel counts as shown until it is switched off.
        var pause = new GameObject("Pause");
        axe.panelPause = pause;
        Click();
        Assert.True(Held);
        pause.SetActive(false);
        var inventory = new GameObject("Inventory");
        axe.panelInventory = inventory;
        axe.ThrowAxe();
        Assert.True(Held);
        inventory.SetActive(false);

        axe.gameObject.SetActive(false);
        axe.ThrowAxe();
        Assert.True(Held);
        axe.gameObject.SetActive(true);
        // The same call now succeeds, which shows that the refusals above came from the panels and
        // the inactive axe.
        axe.ThrowAxe();
        Assert.True(axe.isThrown);
    }

    [Fact]
    public void AMobileAxeIgnoresTheMouseAndTheCameraSetsTheDirection()
    {
        axe.isMobile = true;
        Click();
        Assert.True(Held);
        var camera = new GameObject("Camera").transform;
        camera.rotation = Rotations.Euler(0f, 90f, 0f);
        axe.cameraTransform = camera;
        axe.ThrowAxe();
        // A yaw of 90 degrees turns forward to +x, and 20 over a mass of 2 gives 10. The upward
        // throwDirection set in the constructor is overridden, and no step has run to damp the
        // speed.
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 0f), body.velocity) < 1e-3f, $"thrown at {body.velocity}");
    }
}
