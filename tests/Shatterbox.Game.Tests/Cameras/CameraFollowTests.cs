/*
 * Checks a camera that moves toward an offset point of its target in each physics step and turns
 * toward the target. Both motions cover the fraction speed times step of what remains, at most all
 * of it. Scene builds and starts a camera and a turned target; the tests then run frames as long
 * as one physics step and compare the pose with values worked out by hand.
 */
using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.Time;
using Shatterbox.Game.Cameras;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Game.Tests.Cameras;

public sealed class CameraFollowTests : HeadlessFixture
{
    /// <summary>
    /// Frames of exactly this length run one physics step each, which the expected fractions below
    /// depend on.
    /// </summary>
    private const float Step = GameTime.DefaultFixedDeltaTime;

    private static readonly Vector3 start = new(0, 5, -20);

    /// <summary>The camera and its target, started (a frame without a physics step has run).</summary>
    private (CameraFollow camera, Transform target) Scene(float translateSpeed, float rotationSpeed)
    {
        var target = new GameObject("Car").transform;
        target.SetPositionAndRotation(new Vector3(10, 0, 4), Rotations.Euler(0, 90, 0));
        var camera = new GameObject("Camera").AddComponent<CameraFollow>();
        camera.transform.SetPositionAndRotation(start, Quaternion.Identity);
        camera.target = target;
        // Given in the target's own axes. The target stands at (10, 0, 4) and faces +x, so 8
        // behind and 3 up is the goal (2, 3, 4).
        camera.offset = new Vector3(0, 3, -8);
        camera.translateSpeed = translateSpeed;
        camera.rotationSpeed = rotationSpeed;
        // A frame of zero length starts the components but moves nothing, so each test begins with
        // the camera still at start.
        Host.Step(0f);
        return (camera, target);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The clamp
    /// keeps a dot product rounded to just above 1 from turning Acos into NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f));

    [Fact]
    public void ANewFollowCameraHasNoOffsetAndStandsStill()
    {
        var camera = new GameObject("Camera").AddComponent<CameraFollow>();
        Assert.Equal(Vector3.Zero, camera.offset);
        Assert.Null(camera.target);
        Assert.Equal(0f, camera.translateSpeed);
        Assert.Equal(0f, camera.rotationSpeed);
        // Without a target the steps must pass without moving the camera or throwing.
        Host.StepFrames(10, Step);
        Assert.Equal(Vector3.Zero, camera.transform.position);
    }

    /// <summary>
    /// Both speeds must land exactly on the goal. At 1000 the uncapped fraction would be far above
    /// one and throw the camera past it.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(1000f)]
    public void AtAFullFractionPerStepTheCameraJumpsOntoItsGoalInOneStep(float translateSpeed)
    {
        var (camera, target) = Scene(translateSpeed, 0f);

        Host.Step(Step);

        // Behind the car means −x: the car faces +x.
        Assert.True(Vector3.Distance(new Vector3(2, 3, 4), camera.transform.position) < 1e-5f, $"at {camera.transform.position}");
        Assert.True(Vector3.Distance(target.TransformPoint(camera.offset), camera.transform.position) < 1e-5f);
    }

    [Fact]
    public void EachStepClosesTheFractionSpeedTimesStepOfTheWayAndNoneAtSpeedZeroOrWhilePaused()
    {
        var (camera, target) = Scene(3f, 0f);
        var goal = target.TransformPoint(camera.offset);

        Host.Step(Step);
        // The step is measured from the position before it, so one step covers 3 * Step of the way
        // from start to the goal.
        var expected = start + (goal - start) * (3f * Step);
        Assert.True(Vector3.Distance(expected, camera.transform.position) < 1e-4f, $"at {camera.transform.position}, expected {expected}");

        GameTime.timeScale = 0f;
        // Serves as the expected position twice: while time is stopped, and again when time runs
        // but the speed is zero. Both comparisons are exact, so not even a tiny drift is allowed.
        var paused = camera.transform.position;
        Host.StepFrames(30, Step);
        Assert.Equal(paused, camera.transform.position);

        GameTime.timeScale = 1f;
        camera.translateSpeed = 0f;
        Host.StepFrames(30, Step);
        Assert.Equal(paused, camera.transform.position);
    }

    [Fact]
    public void AtRotationSpeedZeroTheCameraKeepsItsRotation()
    {
        var (camera, _) = Scene(2f, 0f);

        Host.StepFrames(60, Step);

        // The camera has moved by now and the target lies in another direction from it, yet the
        // rotation must be untouched.
        Assert.Equal(Quaternion.Identity, camera.transform.rotation);
    }

    [Fact]
    public void AtALargeRotationSpeedTheCameraLooksStraightAtTheTargetEveryStep()
    {
        var (camera, target) = Scene(2f, 1000f);

        for (int i = 0; i < 20; i++)
        {
            // The target moves before every step, and the camera moves in it as well. The
            // direction is compared from the camera's new position, so the camera has to turn
            // after it has moved.
            target.position += new Vector3(0.5f, 0, 0.2f);
            Host.Step(Step);
            var forward = camera.transform.forward;
            var lookedAt = Vector3.Normalize(target.position - camera.transform.position);
            Assert.True(Vector3.Dot(forward, lookedAt) > 0.99999f, $"step {i}: looking along {forward}, target along {lookedAt}");
            // A level right axis means that the camera has not rolled.
            Assert.True(MathF.Abs(camera.transform.right.Y) < 1e-5f, "the camera should keep the world's up");
        }
    }

    [Fact]
    public void ASmallRotationSpeedTurnsPartOfTheWayEachStep()
    {
        // With no movement the camera stays at start, so the wanted rotation computed from there
        // remains valid after the step.
        var (camera, target) = Scene(0f, 6f);
        var wanted = Rotations.LookRotation(target.position - start, Vector3.UnitY);
        float before = AngleBetween(Quaternion.Identity, wanted);

        Host.Step(Step);

        var expected = Quaternion.Lerp(Quaternion.Identity, wanted, 6f * Step);
        Assert.True(AngleBetween(expected, camera.transform.rotation) < 1e-4f);
        float after = AngleBetween(camera.transform.rotation, wanted);
        // About 1 - 6 * Step of the angle should remain. Interpolating quaternions linearly does
        // not divide the angle exactly evenly, so a band is checked.
        Assert.InRange(after, before * 0.85f, before * 0.95f);
    }
}
