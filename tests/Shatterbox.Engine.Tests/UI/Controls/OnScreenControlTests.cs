/*
 * Drives VirtualStick and LookArea with simulated fingers and a mouse, checking both the control's
 * own state and the static MobileInput values it publishes. A test builds its control on a canvas,
 * then places or moves a finger and steps a frame, after which the results can be read. Screen y
 * grows downwards while stick values and look deltas grow upwards, so expected signs flip.
 * MobileInput outlives the fixture and is reset after each test.
 */
using System.Numerics;
using Shatterbox.Engine.Characters;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Controls;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Xunit;

namespace Shatterbox.Engine.Tests.UI.Controls;

public sealed class OnScreenControlTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose()
    {
        ui.Dispose();
        MobileInput.Reset();
    }

    /// <summary>A 200 × 200 stick centred on (150, 450), its knob travelling 100 units.</summary>
    private static VirtualStick Stick()
    {
        var image = UiFixture.Panel("Stick", UiFixture.MakeCanvas().transform, 50, 350, 200, 200);
        var stick = image.gameObject.AddComponent<VirtualStick>();
        stick.deadZone = 0f;
        var knob = UiFixture.Make("Knob", image.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        // The knob lies over the stick's centre, so it is kept out of raycasts; touches there must
        // land on the stick itself.
        knob.gameObject.AddComponent<Image>().raycastTarget = false;
        stick.knob = knob;
        return stick;
    }

    private void Finger(int id, float x, float y)
    {
        // Touch both puts a finger down and moves one already down with the same id; the control
        // sees the change only in the step that follows.
        ui.Devices.Touch(id, new Vector2(x, y));
        ui.Step();
    }

    [Fact]
    public void TheStickReadsTheOffsetFromItsCentreWithYUpAndClampsItsLength()
    {
        var stick = Stick();
        Finger(1, 200, 450);
        Assert.True(stick.isHeld);
        Assert.Equal(new Vector2(0.5f, 0f), stick.value);
        Assert.Equal(new Vector2(0.5f, 0f), MobileInput.moveAxis);
        Assert.Equal(new Vector2(50f, 0f), stick.knob!.anchoredPosition);

        Finger(1, 150, 250); // 200 pixels up, beyond the element: full length straight up
        Assert.Equal(new Vector2(0f, 1f), stick.value);
        Assert.Equal(new Vector2(0f, -100f), stick.knob.anchoredPosition);

        ui.Devices.Lift(1);
        ui.Step();
        Assert.False(stick.isHeld);
        Assert.Equal(Vector2.Zero, stick.value);
        Assert.Equal(Vector2.Zero, stick.knob.anchoredPosition);
        Assert.Equal(Vector2.Zero, MobileInput.moveAxis);
    }

    [Fact]
    public void InsideTheDeadZoneTheStickReadsZeroAndGrowsFromZeroBeyondIt()
    {
        var stick = Stick();
        stick.deadZone = 0.2f;
        Finger(1, 165, 450);
        Assert.Equal(Vector2.Zero, stick.value);
        // The finger is 60 of 100 units out, and the range beyond the dead zone is stretched to
        // start at zero: (0.6 - 0.2) / (1 - 0.2) = 0.5.
        Finger(1, 210, 450);
        Assert.Equal(0.5f, stick.value.X, 5);
        Assert.Equal(0f, stick.value.Y);
    }

    [Fact]
    public void ASecondFingerNeitherTakesTheStickNorLetsItGo()
    {
        var stick = Stick();
        Finger(1, 240, 450);
        // This point is also on the stick, 90 units above its centre, so only the finger's id
        // keeps the value at 0.9 to the right.
        Finger(2, 150, 360);
        Assert.Equal(new Vector2(0.9f, 0f), stick.value);
        ui.Devices.Lift(2);
        ui.Step();
        Assert.True(stick.isHeld);
        Assert.Equal(new Vector2(0.9f, 0f), stick.value);
    }

    [Fact]
    public void DisablingTheStickLetsGo()
    {
        var stick = Stick();
        Finger(1, 240, 450);
        Assert.True(stick.isHeld);
        Assert.NotEqual(Vector2.Zero, MobileInput.moveAxis);
        stick.enabled = false;
        // No step runs in between: disabling must clear the stick and the shared axis at once.
        Assert.False(stick.isHeld);
        Assert.Equal(Vector2.Zero, stick.value);
        Assert.Equal(Vector2.Zero, MobileInput.moveAxis);
    }

    [Fact]
    public void TheLookAreaHandsOutEachMovementInTheFrameItHappenedAndOnlyThen()
    {
        var area = UiFixture.Panel("Look", UiFixture.MakeCanvas().transform, 400, 0, 400, 600).gameObject.AddComponent<LookArea>();
        var stick = Stick();
        Finger(1, 150, 450); // the stick's finger does not turn the view
        Finger(2, 500, 300);
        Assert.True(area.isHeld);
        Assert.Equal(Vector2.Zero, area.delta);

        Finger(2, 503, 300); // under the drag threshold: held back until the drag begins
        Assert.Equal(Vector2.Zero, area.delta);
        // The 3 pixels held back are not lost: the delta runs from the press at (500, 300) to
        // (540, 280), giving 40 across and 20 up.
        Finger(2, 540, 280);
        Assert.Equal(new Vector2(40f, 20f), area.delta);
        // In the mouse axes' units, added for the camera look to take.
        Assert.Equal(new Vector2(40f, 20f) * Input.MouseAxisScale, MobileInput.lookDelta);
        // Clearing it plays the part of the camera look taking the movement; otherwise the later
        // check would include this one's contribution.
        MobileInput.lookDelta = Vector2.Zero;
        ui.Step();
        Assert.Equal(Vector2.Zero, area.delta);

        Finger(1, 240, 450);
        Assert.Equal(Vector2.Zero, area.delta);
        Assert.Equal(new Vector2(0.9f, 0f), stick.value);
        area.sensitivity = 2f;
        Finger(2, 900, 700); // dragged off the area and the window: still the look finger
        // The move from (540, 280) is 360 right and 420 down. Sensitivity scales only the shared
        // lookDelta, leaving the area's own delta in pixels.
        Assert.Equal(new Vector2(360f, -420f), area.delta);
        Assert.Equal(new Vector2(360f, -420f) * (Input.MouseAxisScale * 2f), MobileInput.lookDelta);
    }

    [Fact]
    public void TheMouseDragsTheLookAreaToo()
    {
        var area = UiFixture.Panel("Look", UiFixture.MakeCanvas().transform, 0, 0, 800, 600).gameObject.AddComponent<LookArea>();
        ui.MoveTo(100, 100);
        ui.Press();
        ui.MoveTo(120, 90);
        Assert.Equal(new Vector2(20f, 10f), area.delta);
        ui.Release();
        ui.MoveTo(200, 200);
        Assert.False(area.isHeld);
        Assert.Equal(Vector2.Zero, area.delta);
    }
}
