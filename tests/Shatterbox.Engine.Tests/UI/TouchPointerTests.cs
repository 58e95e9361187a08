/*
 * Checks that fingers act as separate pointers with their own press, release and click, and how
 * they share the interface with the mouse. Finger and Lift change the simulated touch state and
 * run one frame, after which the tests read the event lists of a PressRecorder or the state flags
 * of a Button. A finger's id appears as the pointer id in its events, while the mouse appears as
 * -1.
 */
using System.Numerics;
using Shatterbox.Engine.Inputs;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;
using Xunit;

namespace Shatterbox.Engine.Tests.UI;

public sealed class TouchPointerTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private sealed class PressRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = [];

        /// <summary>
        /// The pointer id goes into the text so that the assertions can tell which finger, or the
        /// mouse, caused the event.
        /// </summary>
        public void OnPointerDown(PointerEventData e) => Events.Add($"down {e.pointerId}");

        public void OnPointerUp(PointerEventData e) => Events.Add($"up {e.pointerId}");

        public void OnPointerClick(PointerEventData e) => Events.Add($"click {e.pointerId}");
    }

    /// <summary>
    /// Covers 100 by 100 pixels from x, y on a canvas of its own, so two targets share no parent
    /// that could receive their events.
    /// </summary>
    private static PressRecorder Target(string name, float x, float y)
    {
        var image = UiFixture.Panel(name, UiFixture.MakeCanvas(name + " canvas").transform, x, y, 100, 100);
        return image.gameObject.AddComponent<PressRecorder>();
    }

    /// <summary>
    /// Serves both to put a finger down and to move it: calling it again with an id that is still
    /// down is a move.
    /// </summary>
    private void Finger(int id, float x, float y)
    {
        ui.Devices.Touch(id, new Vector2(x, y));
        ui.Step();
    }

    private void Lift(int id)
    {
        // The assertion catches a test that lifts a finger which was not down.
        Assert.True(ui.Devices.Lift(id));
        ui.Step();
    }

    [Fact]
    public void TwoFingersHoldTwoElementsAtOnceAndReleaseThemSeparately()
    {
        var stick = Target("Stick", 0, 400);
        var fire = Target("Fire", 600, 400);

        Finger(1, 50, 450);
        Finger(2, 650, 450);
        Assert.Equal(["down 1"], stick.Events);
        Assert.Equal(["down 2"], fire.Events);
        Assert.True(UIInput.IsPointerOverUI());

        // The move stays inside the first target, so it adds no event there, and lifting the other
        // finger must not disturb the one still held.
        Finger(1, 60, 460);
        Lift(2);
        Assert.Equal(["down 2", "up 2", "click 2"], fire.Events);
        Assert.Equal(["down 1"], stick.Events);

        // The id is used again after its lift and must start a fresh press, while finger 1 is
        // released independently.
        Finger(2, 650, 450);
        Lift(1);
        Assert.Equal(["down 1", "up 1", "click 1"], stick.Events);
        Assert.Equal(["down 2", "up 2", "click 2", "down 2"], fire.Events);
    }

    [Fact]
    public void TheMouseIsLeftAloneWhileAFingerIsDown()
    {
        var button = Target("Button", 100, 100);
        // The finger touches nothing, which shows that its mere presence silences the mouse, even
        // over a button.
        Finger(5, 500, 500);
        ui.MoveTo(150, 150);
        ui.Press();
        ui.Release();
        Assert.Empty(button.Events);
        Assert.False(UIInput.IsPointerOverUI());

        Lift(5);
        // The mouse has not moved since 150, 150, so once the finger is gone the press lands on
        // the button without another move.
        ui.Press();
        ui.Release();
        Assert.Equal(["down -1", "up -1", "click -1"], button.Events);
    }

    [Fact]
    public void AFingerThatSlidesOffBeforeLiftingReleasesWithoutAClick()
    {
        var button = Target("Button", 100, 100);
        Finger(3, 150, 150);
        // The target ends at 200, so the finger is off it when lifted; the press is still closed
        // with an up, sent to the element that got the down.
        Finger(3, 400, 400);
        Lift(3);
        Assert.Equal(["down 3", "up 3"], button.Events);
    }

    [Fact]
    public void AFingerTheDevicesStopReportingIsReleasedWithoutAClick()
    {
        var button = Target("Button", 100, 100);
        Finger(4, 150, 150);
        // Swapping in a source without touches makes the finger vanish with no lift. The element
        // still gets its up, so it is not left pressed, but no click, although the finger was last
        // seen over it.
        Input.Source = new SimulatedInput();
        ui.Step();
        Assert.Equal(["down 4", "up 4"], button.Events);
    }

    [Fact]
    public void EachFingerTintsTheButtonItPresses()
    {
        var canvas = UiFixture.MakeCanvas();
        var left = UiFixture.Panel("Left", canvas.transform, 0, 0, 100, 100).gameObject.AddComponent<Button>();
        var right = UiFixture.Panel("Right", canvas.transform, 200, 0, 100, 100).gameObject.AddComponent<Button>();
        Finger(1, 50, 50);
        Finger(2, 250, 50);
        Assert.True(left.isPressed && left.isPointerInside);
        Assert.True(right.isPressed && right.isPointerInside);
        Lift(1);
        // Lifting clears the inside flag as well as the pressed one, because a lifted finger no
        // longer hovers anywhere.
        Assert.False(left.isPressed || left.isPointerInside);
        Assert.True(right.isPressed);
    }
}
