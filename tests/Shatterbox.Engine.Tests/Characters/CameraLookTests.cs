/*
 * Feeds simulated mouse, key and touch input to CameraLook and reads the angles it sets. Yaw goes
 * to the player's body and pitch to the child transform that serves as the eyes, or both to the
 * body when there is no camera. On the desktop the mouse turns the view only while the cursor is
 * locked, so most tests call LockCursor first and then Mouse, each of which steps the host. Mobile
 * input is static state and is reset after each test.
 */
using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Testing;
using Xunit;

namespace Shatterbox.Engine.Tests.Characters;

public sealed class CameraLookTests : HeadlessFixture
{
    private readonly SimulatedInput input;
    private readonly GameObject player;
    private readonly Transform eyes;
    private readonly CameraLook look;

    public CameraLookTests()
    {
        input = AddInput();
        player = new GameObject("Player");
        eyes = new GameObject("Eyes").transform;
        eyes.SetParent(player.transform, worldPositionStays: false);
        eyes.localPosition = new Vector3(0, 0.7f, 0);
        look = player.AddComponent<CameraLook>();
        look.cameraTransform = eyes;
        // One step lets the component start up before a test sends input.
        Host.Step();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        MobileInput.Reset();
    }

    /// <summary>
    /// Brings an angle from 0..360 to -180..180, so that an upward tilt read as 340 compares as
    /// -20.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;

    /// <summary>
    /// Locks by a click. The press needs a frame of its own to be seen, and the release is stepped
    /// too, so no button is down when the test goes on.
    /// </summary>
    private void LockCursor()
    {
        input.PressMouseButton(0);
        Host.Step();
        input.ReleaseMouseButton(0);
        Host.Step();
    }

    /// <summary>Mouse movement in pixels (y downward), one frame.</summary>
    private void Mouse(float x, float y)
    {
        input.MoveMouse(new Vector2(x, y));
        Host.Step();
    }

    /// <summary>
    /// Ten pixels are one axis unit and a unit turns 2 degrees, so 100 pixels down give a pitch of
    /// 20. 3000 would give 600 and stops at 85. Positive pitch looks down, and invertY swaps the
    /// sign before the limit applies.
    /// </summary>
    [Theory]
    [InlineData(false, 3000f, 85f)]
    [InlineData(false, -3000f, -85f)]
    [InlineData(true, 3000f, -85f)]
    [InlineData(false, 100f, 20f)]
    [InlineData(true, 100f, -20f)]
    public void MovingTheMouseUpOrDownTiltsTheCameraWithinThePitchLimits(bool invertY, float pixelsDown, float expectedPitch)
    {
        look.invertY = invertY;
        LockCursor();

        Mouse(0, pixelsDown);

        Assert.Equal(expectedPitch, look.currentPitch, 3);
        Assert.Equal(expectedPitch, Signed(eyes.localEulerAngles.X), 2);
        // The body must stay upright and unturned: the tilt belongs to the eyes alone.
        Assert.Equal(0, Signed(player.transform.eulerAngles.X), 3);
        Assert.Equal(0, Signed(player.transform.eulerAngles.Y), 3);
    }

    [Fact]
    public void TheLimitsCanBeNarrowedAndHoldAgainstManySmallMoves()
    {
        look.minPitch = -30;
        look.maxPitch = 10;
        LockCursor();
        // Each move is 8 degrees, 400 in all. If the excess over the limit were stored, the 400
        // degrees back up would only return to 0 and never reach -30.
        for (int i = 0; i < 50; i++) Mouse(0, 40);
        Assert.Equal(10, look.currentPitch, 3);
        for (int i = 0; i < 50; i++) Mouse(0, -40);
        Assert.Equal(-30, look.currentPitch, 3);
    }

    [Fact]
    public void MovingTheMouseSidewaysTurnsTheBodyButOnlyWhileTheCursorIsLocked()
    {
        // Sent before any click, so this movement has to be ignored.
        Mouse(100, 50);
        Assert.Equal(0, Signed(player.transform.eulerAngles.Y), 3);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        LockCursor();
        Assert.Equal(CursorLockMode.Locked, input.CursorLockState);
        Assert.False(input.CursorVisible);
        Mouse(100, 0);
        // 100 pixels are 10 axis units at 2 degrees each.
        Assert.Equal(20, Signed(player.transform.eulerAngles.Y), 2);
        Assert.Equal(0, Signed(eyes.localEulerAngles.Y), 3);

        // Escape gives the cursor back, and the yaw must then stay at the 20 degrees reached
        // before.
        input.Press(KeyCode.Escape);
        Host.Step();
        input.Release(KeyCode.Escape);
        Mouse(100, 0);
        Assert.Equal(20, Signed(player.transform.eulerAngles.Y), 2);
        Assert.Equal(CursorLockMode.None, input.CursorLockState);
        Assert.True(input.CursorVisible);
    }

    [Fact]
    public void SwitchedOffItReleasesTheCursorItLockedAndStopsTurning()
    {
        LockCursor();
        look.enabled = false;
        Mouse(100, 100);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        Assert.Equal(0, Signed(player.transform.eulerAngles.Y), 3);
    }

    [Fact]
    public void OnMobileItTurnsByTheLookDeltaAndTakesIt()
    {
        MobileInput.isMobile = true;
        // On the desktop this press would lock the cursor; on mobile it must not.
        input.PressMouseButton(0);
        // Look delta is in degrees-per-unit steps without the pixel scale: 5 x 2 = 10 of yaw. Its
        // y points up, so -10 looks down by 20.
        MobileInput.lookDelta = new Vector2(5, -10);
        Host.Step();

        // The delta is cleared once used, or the next frame would turn by it again.
        Assert.Equal(Vector2.Zero, MobileInput.lookDelta);
        Assert.Equal(10, Signed(player.transform.eulerAngles.Y), 2);
        Assert.Equal(20, look.currentPitch, 3);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
    }

    [Fact]
    public void ItCarriesOnFromTheTiltAndTurnTheSceneGaveTheCamera()
    {
        var other = new GameObject("Other");
        other.transform.rotation = Rotations.Euler(0, 40, 0);
        var head = new GameObject("Head").transform;
        head.SetParent(other.transform, worldPositionStays: false);
        var otherLook = other.AddComponent<CameraLook>();
        otherLook.cameraTransform = head;
        // Tilted after the camera was assigned but before the first step, so the angle must be
        // read from the scene no earlier than that. The mouse then adds 10 to each: 30 + 10 of
        // pitch and 40 + 10 of yaw.
        head.localRotation = Rotations.Euler(30, 0, 0);
        LockCursor();

        Mouse(50, 50);

        Assert.Equal(40, otherLook.currentPitch, 3);
        Assert.Equal(50, Signed(other.transform.eulerAngles.Y), 2);
    }

    [Fact]
    public void WithoutACameraTheBodyBothTurnsAndTilts()
    {
        look.cameraTransform = null;
        LockCursor();
        Mouse(50, 50);
        Assert.Equal(10, Signed(player.transform.eulerAngles.Y), 2);
        Assert.Equal(10, Signed(player.transform.eulerAngles.X), 2);
    }
}
