/*
 * Drives the static input class through a simulated device and checks what the game sees frame by
 * frame. Device calls only queue up changes; NextFrame runs Update, which turns them into held
 * states, one-frame edges, axes, touches and text. Tests therefore follow the pattern of device
 * call, NextFrame, then query. Because input and cursor are global state, they are reset both
 * before and after each test.
 */
using System.Numerics;
using Shatterbox.Engine.Inputs;
using Xunit;
using EngineInput = Shatterbox.Engine.Inputs.Input;

namespace Shatterbox.Engine.Tests.Inputs;

public sealed class InputTests : IDisposable
{
    private const float Frame = 0.1f;
    private readonly SimulatedInput devices = new();

    public InputTests()
    {
        Cursor.Reset();
        // Fresh device for each test, installed after the cursor reset so that the first update
        // starts from default cursor settings.
        EngineInput.Source = devices;
    }

    public void Dispose()
    {
        EngineInput.Source = null;
        Cursor.Reset();
    }

    /// <summary>
    /// Advances input by one frame; dt only matters for the smoothed axes, which move at a rate per
    /// second.
    /// </summary>
    private static void NextFrame(float dt = Frame) => EngineInput.Update(dt);

    [Fact]
    public void KeyIsDownThenHeldThenUpAcrossFrames()
    {
        devices.Press("space");
        NextFrame();
        Assert.True(EngineInput.GetKeyDown("space"));
        Assert.True(EngineInput.GetKey("space"));
        Assert.True(EngineInput.GetKey(KeyCode.Space));
        Assert.True(EngineInput.anyKeyDown);

        // With no new device event the key stays held, but the down edge lasts for a single
        // update. The up edge below behaves the same way.
        NextFrame();
        Assert.False(EngineInput.GetKeyDown("space"));
        Assert.True(EngineInput.GetKey("space"));
        Assert.False(EngineInput.anyKeyDown);

        devices.Release(KeyCode.Space);
        NextFrame();
        Assert.True(EngineInput.GetKeyUp("space"));
        Assert.False(EngineInput.GetKey("space"));

        NextFrame();
        Assert.False(EngineInput.GetKeyUp("space"));
    }

    [Fact]
    public void TapShorterThanAFrameReportsDownAndUp()
    {
        // Both events arrive before the same update. Comparing only the final state with the
        // previous frame would miss the tap, so both edges have to be reported although the key is
        // not held.
        devices.Press("e");
        devices.Release("e");
        NextFrame();
        Assert.True(EngineInput.GetKeyDown("e"));
        Assert.True(EngineInput.GetKeyUp("e"));
        Assert.False(EngineInput.GetKey("e"));
    }

    [Theory]
    [InlineData("a", KeyCode.A)]
    [InlineData("M", KeyCode.M)]
    [InlineData("1", KeyCode.Alpha1)]
    [InlineData("0", KeyCode.Alpha0)]
    [InlineData("escape", KeyCode.Escape)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("left ctrl", KeyCode.LeftControl)]
    [InlineData("f1", KeyCode.F1)]
    [InlineData("f12", KeyCode.F12)]
    [InlineData("up", KeyCode.UpArrow)]
    [InlineData("=", KeyCode.Equals)]
    [InlineData("-", KeyCode.Minus)]
    [InlineData("[1]", KeyCode.Keypad1)]
    public void KeyNamesMatchKeyCodes(string name, KeyCode key)
    {
        // Pressed by code and queried by name, so each row proves that both refer to the same key.
        // Names are not case-sensitive for letters, as the "M" row shows.
        devices.Press(key);
        NextFrame();
        Assert.True(EngineInput.GetKeyDown(name));
    }

    [Fact]
    public void UnknownNamesThrowNamingTheName()
    {
        Assert.Contains("\"lshift\"", Assert.Throws<ArgumentException>(() => EngineInput.GetKey("lshift")).Message);
        // Axis names are case-sensitive: "Horizontal" works, this spelling throws.
        Assert.Throws<ArgumentException>(() => EngineInput.GetAxis("horizontal"));
        Assert.Throws<ArgumentException>(() => EngineInput.GetButton("Fire3"));
        // Mouse buttons are numbered 0 to 2.
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetMouseButton(3));
    }

    [Fact]
    public void MouseButtonsAndFireButtonsFollowPressAndRelease()
    {
        devices.PressMouseButton(0);
        devices.PressMouseButton(1);
        NextFrame();
        Assert.True(EngineInput.GetMouseButtonDown(0));
        // Fire1 follows mouse button 0 and Fire2 button 1, with the same edges.
        Assert.True(EngineInput.GetButtonDown("Fire1"));
        Assert.True(EngineInput.GetButton("Fire2"));
        Assert.False(EngineInput.GetMouseButton(2));
        Assert.True(EngineInput.anyKeyDown);

        devices.ReleaseMouseButton(0);
        NextFrame();
        Assert.True(EngineInput.GetMouseButtonUp(0));
        Assert.True(EngineInput.GetButtonUp("Fire1"));
        Assert.False(EngineInput.GetMouseButton(0));
        Assert.True(EngineInput.GetMouseButton(1));
        Assert.False(EngineInput.GetMouseButtonDown(1));
    }

    [Fact]
    public void ASwallowedPressIsHiddenFromTheGameUntilReleasedWhileTheInterfaceStillSeesIt()
    {
        // Swallowing a button that is not held has no effect, so the press that follows is still
        // seen.
        EngineInput.SwallowMouseButton(0);
        devices.PressMouseButton(0);
        NextFrame();
        Assert.True(EngineInput.GetMouseButtonDown(0));

        // Now the button is held, so the press disappears at once, without waiting for an update,
        // and stays hidden in later frames.
        EngineInput.SwallowMouseButton(0);
        Assert.False(EngineInput.GetMouseButtonDown(0));
        NextFrame();
        Assert.False(EngineInput.GetMouseButton(0));
        Assert.False(EngineInput.GetButton("Fire1"));
        // The interface reads the real state, so it can go on tracking a press it has taken from
        // the game.
        Assert.True(EngineInput.InterfaceMouseButton(0));
        devices.ReleaseMouseButton(0);
        NextFrame();
        // The release is hidden too; otherwise the game would get an up without a matching down.
        Assert.False(EngineInput.GetMouseButtonUp(0));

        NextFrame();
        devices.PressMouseButton(0);
        // Release ended the swallowing, so a new press reaches the game again.
        NextFrame();
        Assert.True(EngineInput.GetMouseButtonDown(0));
        Assert.True(EngineInput.GetButton("Fire1"));
    }

    [Fact]
    public void JumpIsTheSpaceKey()
    {
        devices.Press("space");
        NextFrame();
        Assert.True(EngineInput.GetButtonDown("Jump"));
        NextFrame();
        Assert.True(EngineInput.GetButton("Jump"));
        Assert.False(EngineInput.GetButtonDown("Jump"));
        devices.Release("space");
        NextFrame();
        Assert.True(EngineInput.GetButtonUp("Jump"));
    }

    [Theory]
    [InlineData("d", "Horizontal", 1f)]
    [InlineData("right", "Horizontal", 1f)]
    [InlineData("a", "Horizontal", -1f)]
    [InlineData("left", "Horizontal", -1f)]
    [InlineData("w", "Vertical", 1f)]
    [InlineData("up", "Vertical", 1f)]
    [InlineData("s", "Vertical", -1f)]
    [InlineData("down", "Vertical", -1f)]
    public void RawAxisJumpsWhileSmoothedAxisRampsAtItsSensitivity(string key, string axis, float direction)
    {
        devices.Press(key);
        NextFrame();
        Assert.Equal(direction, EngineInput.GetAxisRaw(axis));
        // The smoothed value starts at 0 and moves by sensitivity times dt, so after one frame it
        // is still on its way while the raw one is already at full value.
        Assert.Equal(direction * EngineInput.AxisSensitivity * Frame, EngineInput.GetAxis(axis), 5);
        // One more second is enough to reach the end. The exact comparison that follows also shows
        // that the value is clamped at 1 instead of overshooting.
        for (int i = 0; i < 10; i++) NextFrame();
        Assert.Equal(direction, EngineInput.GetAxis(axis));

        devices.Release(key);
        NextFrame();
        Assert.Equal(0f, EngineInput.GetAxisRaw(axis));
        // After release the value falls from full by gravity times dt, then settles at exactly 0
        // without swinging to the other side.
        Assert.Equal(direction * (1f - EngineInput.AxisGravity * Frame), EngineInput.GetAxis(axis), 5);
        for (int i = 0; i < 10; i++) NextFrame();
        Assert.Equal(0f, EngineInput.GetAxis(axis));
    }

    [Fact]
    public void SmoothedAxisSnapsToZeroWhenTheDirectionReverses()
    {
        devices.Press("d");
        // Brings the axis to full +1 before the reversal.
        for (int i = 0; i < 20; i++) NextFrame();
        devices.Release("d");
        devices.Press("a");
        NextFrame();
        // The ramp starts again from 0, giving -sensitivity * dt. Without the snap the first frame
        // would still be positive or near it, at 1 - sensitivity * dt.
        Assert.Equal(-EngineInput.AxisSensitivity * Frame, EngineInput.GetAxis("Horizontal"), 5);
    }

    [Fact]
    public void OppositeKeysCancel()
    {
        devices.Press("a");
        devices.Press("d");
        NextFrame();
        Assert.Equal(0f, EngineInput.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, EngineInput.GetAxis("Horizontal"));
    }

    [Fact]
    public void MouseAxesAreScaledDeltaWithYUp()
    {
        // This frame only puts the pointer in place, so that the next delta is the 20, 10 move
        // alone.
        devices.MoveMouseTo(new Vector2(100, 50));
        NextFrame();
        devices.MoveMouse(new Vector2(20, 10));
        NextFrame();
        Assert.Equal(new Vector2(120, 60), EngineInput.mousePosition);
        Assert.Equal(new Vector2(20, 10), EngineInput.mouseDelta);
        // Axes are the pixel delta times 0.1: 20 becomes 2. Pixel Y grows downwards, so a move of
        // +10 becomes -1 on the axis, while mousePosition and mouseDelta keep the device's
        // direction. The raw axis is scaled in the same way.
        Assert.Equal(2f, EngineInput.GetAxis("Mouse X"), 5);
        Assert.Equal(-1f, EngineInput.GetAxis("Mouse Y"), 5);
        Assert.Equal(-1f, EngineInput.GetAxisRaw("Mouse Y"), 5);

        // With no movement the delta and axes return to zero at once, unsmoothed, and the position
        // remains.
        NextFrame();
        Assert.Equal(Vector2.Zero, EngineInput.mouseDelta);
        Assert.Equal(0f, EngineInput.GetAxis("Mouse X"));
        Assert.Equal(new Vector2(120, 60), EngineInput.mousePosition);
    }

    [Fact]
    public void ScrollLastsOneFrame()
    {
        devices.Scroll(new Vector2(0, 1));
        // Scrolls within one frame add up, 1 + 2 = 3, so quick wheel steps are not lost.
        devices.Scroll(new Vector2(0, 2));
        NextFrame();
        Assert.Equal(new Vector2(0, 3), EngineInput.mouseScrollDelta);
        NextFrame();
        Assert.Equal(Vector2.Zero, EngineInput.mouseScrollDelta);
    }

    [Fact]
    public void InputStringHoldsTheTextTypedThisFrame()
    {
        devices.Type("Ab");
        devices.Type("ç✓");
        // Text from several events is joined in order, and the next update empties it again.
        NextFrame();
        Assert.Equal("Abç✓", EngineInput.inputString);
        NextFrame();
        Assert.Equal("", EngineInput.inputString);
    }

    [Fact]
    public void CursorChangesReachTheSourceAtTheNextUpdate()
    {
        NextFrame();
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        // Setting the cursor only records the wish; the device is untouched until Update passes it
        // on.
        Assert.Equal(CursorLockMode.None, devices.CursorLockState);
        NextFrame();
        Assert.Equal(CursorLockMode.Locked, devices.CursorLockState);
        Assert.False(devices.CursorVisible);

        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
        NextFrame();
        Assert.Equal(CursorLockMode.None, devices.CursorLockState);
        Assert.True(devices.CursorVisible);
    }

    [Fact]
    public void NewSourceStartsFromReleasedState()
    {
        devices.Press("w");
        NextFrame();
        EngineInput.Source = new SimulatedInput();
        // Changing the source clears held keys immediately, before any update. The old device
        // still has W down, and the check after the next update shows that this does not leak
        // through.
        Assert.False(EngineInput.GetKey("w"));
        NextFrame();
        Assert.False(EngineInput.GetKey("w"));
        Assert.Equal(0f, EngineInput.GetAxis("Vertical"));
    }

    [Fact]
    public void AFingerBeginsMovesStaysAndEndsOnceAtItsLastPosition()
    {
        devices.Touch(7, new Vector2(10, 20));
        NextFrame();
        Assert.Equal(1, EngineInput.touchCount);
        // A new finger has no earlier position, so its first delta is zero.
        Assert.Equal(new Touch(7, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), EngineInput.GetTouch(0));

        devices.Touch(7, new Vector2(15, 18));
        NextFrame();
        // Delta is new minus old position: (15 - 10, 18 - 20) = (5, -2).
        Assert.Equal(new Touch(7, new Vector2(15, 18), new Vector2(5, -2), TouchPhase.Moved), EngineInput.GetTouch(0));

        // The finger is still down but sent nothing, which reads as Stationary with a zero delta.
        NextFrame();
        Assert.Equal(new Touch(7, new Vector2(15, 18), Vector2.Zero, TouchPhase.Stationary), EngineInput.GetTouch(0));

        Assert.True(devices.Lift(7));
        NextFrame();
        // A lifted finger is reported for one more frame at its last position, so game code can
        // react to the end; after that it no longer counts.
        Assert.Equal(new Touch(7, new Vector2(15, 18), Vector2.Zero, TouchPhase.Ended), EngineInput.GetTouch(0));

        NextFrame();
        Assert.Equal(0, EngineInput.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetTouch(0));
    }

    [Fact]
    public void FingersAreToldApartByIdWhateverOrderTheDeviceReportsThem()
    {
        devices.Touch(1, new Vector2(1, 1));
        devices.Touch(2, new Vector2(2, 2));
        NextFrame();
        // Between two updates one finger lifts, one arrives and one moves, so matching by position
        // in the list instead of by id would mix them up.
        devices.Lift(1);
        devices.Touch(3, new Vector2(3, 3));
        devices.Touch(2, new Vector2(4, 2));
        NextFrame();

        // Keyed by finger id because the order of touches is not promised; ToDictionary would also
        // throw if a finger appeared twice.
        var seen = Enumerable.Range(0, EngineInput.touchCount).Select(EngineInput.GetTouch).ToDictionary(t => t.fingerId);
        // The lifted finger is included, as it is still reported as Ended in this frame.
        Assert.Equal(3, seen.Count);
        Assert.Equal(TouchPhase.Ended, seen[1].phase);
        Assert.Equal((TouchPhase.Moved, new Vector2(2, 0)), (seen[2].phase, seen[2].deltaPosition));
        Assert.Equal(TouchPhase.Began, seen[3].phase);
        // The mouse is not a finger.
        Assert.False(EngineInput.GetMouseButton(0));
    }

    [Fact]
    public void NoMoreThanTheTrackedNumberOfFingersAreReported()
    {
        // Three fingers more than can be tracked; the extra ones are left out without an error.
        for (int id = 0; id < EngineInput.MaxTouches + 3; id++) devices.Touch(id, new Vector2(id, 0));
        NextFrame();
        Assert.Equal(EngineInput.MaxTouches, EngineInput.touchCount);
        EngineInput.Source = new SimulatedInput();
        // As with keys, a new source drops all touches without waiting for an update.
        Assert.Equal(0, EngineInput.touchCount);
    }
}
