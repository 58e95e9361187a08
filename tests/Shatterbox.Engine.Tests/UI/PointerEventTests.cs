/*
 * Drives buttons, panels and drag handlers with simulated mouse input and checks which objects
 * receive pointer events, in what order and with what data. A test builds its objects through
 * UiFixture, moves, presses or releases the pointer, with a host frame run after each action, then
 * compares a list or counter that the listeners filled. Two tests exercise listener registration
 * alone, without a pointer. The recorder components stand in for game code whose methods the
 * interface calls. Coordinates are pixels from the top-left of an 800 by 600 window, so clicks
 * must stay consistent with the rectangles the test placed.
 */
using System.Numerics;
using Shatterbox.Engine.Diagnostics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Layout;
using Shatterbox.Engine.UI.Widgets;
using Xunit;

namespace Shatterbox.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the host and its scene
    /// start fresh and Dispose tears them down afterwards.
    /// </summary>
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The label is a child of the image and has the same size, so it covers the whole button and
    /// is what the pointer hits first. Clicks therefore reach the Button by bubbling up from the
    /// text. Callers that want the button to let the pointer through must deal with both graphics.
    /// </summary>
    private static Button MakeButton(Canvas canvas, float x, float y, float w = 100, float h = 40)
    {
        var image = UiFixture.Panel("Button", canvas.transform, x, y, w, h);
        var label = UiFixture.Make("Label", image.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h)).gameObject.AddComponent<Text>();
        label.text = "OK";
        return image.gameObject.AddComponent<Button>();
    }

    [Fact]
    public void ClickListenersAddedAndRemovedAtRunTime()
    {
        var button = MakeButton(UiFixture.MakeCanvas(), 100, 100);
        var calls = new List<string>();
        // Kept in a variable because removal needs the same delegate again; the inline lambda
        // added below it cannot be removed on its own.
        Action first = () => calls.Add("first");
        button.onClick.AddListener(first);
        button.onClick.AddListener(() => calls.Add("second"));

        ui.Click(150, 120); // on the child text: the click bubbles to the button
        Assert.Equal(["first", "second"], calls);

        Assert.True(button.onClick.RemoveListener(first));
        ui.Click(150, 120);
        Assert.Equal(["first", "second", "second"], calls);

        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => calls.Add("third"));
        // The third listener is already registered here, so the one "third" in the final list must
        // come from the last click: the first is refused by the disabled button and the second
        // lands outside its 100 to 200 by 100 to 140 area.
        button.interactable = false;
        ui.Click(150, 120);
        button.interactable = true;
        ui.Click(300, 300); // outside
        ui.Click(150, 120);
        Assert.Equal(["first", "second", "second", "third"], calls);
    }

    [Fact]
    public void RemovingAllListenersKeepsThePersistentOnesWhichRunFirstWithTheirArgument()
    {
        var button = MakeButton(UiFixture.MakeCanvas(), 100, 100);
        var recorder = button.gameObject.AddComponent<ClickRecorder>();
        // Registered before the persistent listeners on purpose: it still runs after them, so the
        // order comes from the kind of listener and not from the time of registration.
        button.onClick.AddListener(() => recorder.calls.Add("run-time"));
        button.onClick.AddPersistentListener(recorder, nameof(ClickRecorder.Record), 7);
        button.onClick.AddPersistentListener(recorder, nameof(ClickRecorder.Plain));

        ui.Click(150, 120);
        button.onClick.RemoveAllListeners();
        ui.Click(150, 120);

        // The first click gives "7", "plain", "run-time"; the second, after the removal, gives
        // "7", "plain".
        Assert.Equal(["7", "plain", "run-time", "7", "plain"], recorder.calls);
        Assert.Equal((0, 2), (button.onClick.listenerCount, button.onClick.persistentListenerCount));
    }

    [Fact]
    public void OnlyTheSoleRunTimeListenerCountsAsTheOnlyOne()
    {
        var click = new Engine.UI.Events.UIEvent();
        Action mine = () => { };
        var recorder = new GameObject("Recorder").AddComponent<ClickRecorder>();
        click.AddPersistentListener(recorder, nameof(ClickRecorder.Plain));
        // A persistent listener alone does not match, and once the run-time one is added the
        // persistent one does not spoil the match either: the check looks at run-time listeners
        // alone.
        Assert.False(click.HasOnlyListener(mine));

        click.AddListener(mine);
        Assert.True(click.HasOnlyListener(mine));

        click.AddListener(() => { });
        Assert.False(click.HasOnlyListener(mine));
    }

    [Fact]
    public void APersistentListenerNeedsAMethodThatTakesItsArgument()
    {
        var button = MakeButton(UiFixture.MakeCanvas(), 100, 100);
        var recorder = button.gameObject.AddComponent<ClickRecorder>();

        // Registration resolves the method by name and argument at once, so a missing name or a
        // string for the int parameter of Record throws here and not at the first click. The count
        // below shows that a failed call leaves nothing behind.
        Assert.Throws<ArgumentException>(() => button.onClick.AddPersistentListener(recorder, "Missing"));
        Assert.Throws<ArgumentException>(() => button.onClick.AddPersistentListener(recorder, nameof(ClickRecorder.Record), "text"));
        Assert.Equal(0, button.onClick.persistentListenerCount);
    }

    [Fact]
    public void ATemplateCopyKeepsPersistentListenersOnItsOwnComponentsAndNoRunTimeOnes()
    {
        var canvas = UiFixture.MakeCanvas();
        var template = MakeButton(canvas, 100, 100);
        var own = template.gameObject.AddComponent<ClickRecorder>();
        var outside = new GameObject("Outside").AddComponent<ClickRecorder>();
        template.onClick.AddPersistentListener(own, nameof(ClickRecorder.Record), 1);
        template.onClick.AddPersistentListener(outside, nameof(ClickRecorder.Record), 2);
        // This closure holds the template's recorder directly, so if the copy inherited it, the
        // click on the copy would show up in own.calls.
        template.onClick.AddListener(() => own.calls.Add("run-time"));

        var copy = SceneObject.Instantiate(template.gameObject, canvas.transform);
        // The pivot is zero, so the position is the top-left corner: the copy covers 400 to 500 by
        // 300 to 340, and the click at 410, 310 misses the template at 100, 100.
        copy.transform.position = new Vector3(400f, 300f, 0f);
        ui.Click(410, 310);

        // A listener target inside the copied hierarchy is redirected to the copy's own component,
        // giving "1" there and nothing on the template. A target outside it stays the same object,
        // so "2" arrives at the shared recorder.
        Assert.Equal(["1"], copy.GetComponent<ClickRecorder>()!.calls);
        Assert.Empty(own.calls);
        Assert.Equal(["2"], outside.calls);
        Assert.Equal(0, copy.GetComponent<Button>()!.onClick.listenerCount);
    }

    private sealed class ClickRecorder : Component
    {
        public List<string> calls = [];

        /// <summary>
        /// The invariant culture keeps the recorded text the same whatever the machine's regional
        /// settings.
        /// </summary>
        public void Record(int value) => calls.Add(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void Plain() => calls.Add("plain");
    }

    [Fact]
    public void PressOnOneButtonReleasedOnAnotherClicksNeither()
    {
        var canvas = UiFixture.MakeCanvas();
        int clicks = 0;
        // Both buttons raise the same counter, so a click wrongly sent to either the pressed or
        // the released one fails the test.
        MakeButton(canvas, 0, 0).onClick.AddListener(() => clicks++);
        MakeButton(canvas, 200, 0).onClick.AddListener(() => clicks++);
        ui.MoveTo(10, 10);
        ui.Press();
        ui.MoveTo(210, 10);
        ui.Release();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void HigherSortingOrderTakesTheClickWhateverTheCreationOrder()
    {
        // The canvas with the higher order is created first, so a rule that favoured later
        // canvases would give the wrong result. Lowering it to -1 puts it under the other canvas,
        // at 0, and the second click changes hands.
        var top = UiFixture.MakeCanvas("Top", sortingOrder: 100);
        var bottom = UiFixture.MakeCanvas("Bottom", sortingOrder: 0);
        var log = new List<string>();
        MakeButton(bottom, 50, 50).onClick.AddListener(() => log.Add("bottom"));
        MakeButton(top, 50, 50).onClick.AddListener(() => log.Add("top"));

        ui.Click(60, 60);
        top.sortingOrder = -1;
        ui.Click(60, 60);

        Assert.Equal(["top", "bottom"], log);
    }

    [Fact]
    public void LaterSiblingIsOnTopAndNonTargetsLetThePointerThrough()
    {
        var canvas = UiFixture.MakeCanvas();
        var log = new List<string>();
        MakeButton(canvas, 0, 0).onClick.AddListener(() => log.Add("back"));
        var front = MakeButton(canvas, 0, 0);
        front.onClick.AddListener(() => log.Add("front"));
        ui.Click(10, 10);
        front.GetComponent<Image>()!.raycastTarget = false;
        // The label must be switched off too: left as a target it would still catch the pointer
        // and bubble the click to the front button.
        front.GetComponentInChildren<Text>()!.raycastTarget = false;
        ui.Click(10, 10);
        Assert.Equal(["front", "back"], log);
    }

    [Fact]
    public void PointerIsOverUIOnlyAboveARaycastTarget()
    {
        var canvas = UiFixture.MakeCanvas();
        var panel = UiFixture.Panel("Panel", canvas.transform, 100, 100, 50, 50);
        var decoration = UiFixture.Panel("Decoration", canvas.transform, 300, 300, 50, 50);
        decoration.raycastTarget = false;

        ui.MoveTo(120, 120);
        Assert.True(UIInput.IsPointerOverUI());
        Assert.Equal(panel.gameObject, UIInput.currentRaycast.gameObject);
        ui.MoveTo(320, 320);
        Assert.False(UIInput.IsPointerOverUI());
        ui.MoveTo(10, 10);
        Assert.False(UIInput.IsPointerOverUI());
        panel.gameObject.SetActive(false);
        // The query reflects the pointer as of the last frame, so the pointer is moved back, which
        // runs one, before the inactive panel is checked.
        ui.MoveTo(120, 120);
        Assert.False(UIInput.IsPointerOverUI());
    }

    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public readonly List<string> Events = [];

        /// <summary>
        /// Records where the button went down, not where the pointer was when the drag was
        /// recognised, hence 10,10 in the test although the drag starts at 100,50.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) => Events.Add($"begin {e.pressPosition.X},{e.pressPosition.Y}");

        public void OnDrag(PointerEventData e)
        {
            Events.Add($"drag {e.position.X},{e.position.Y}");
            // Puts the pivot under the pointer; with a centred pivot the item stays centred on it.
            transform.position = new Vector3(e.position, 0);
        }

        public void OnEndDrag(PointerEventData e) => Events.Add($"end over {e.pointerCurrentRaycast.gameObject?.name}");

        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    private sealed class DropRecorder : Component, IDropHandler
    {
        public GameObject? Dropped;

        /// <summary>
        /// Keeps the object being dragged, which differs from the object that receives the drop.
        /// </summary>
        public void OnDrop(PointerEventData e) => Dropped = e.pointerDrag;
    }

    [Fact]
    public void DragSequenceMovesTheItemDropsOnTheTargetAndSendsNoClick()
    {
        var main = UiFixture.MakeCanvas();
        var dragLayer = UiFixture.MakeCanvas("DragCanvas", 100);
        var slot = UiFixture.Panel("Slot", main.transform, 400, 100, 100, 100);
        var drop = slot.gameObject.AddComponent<DropRecorder>();
        var item = UiFixture.Panel("Item", main.transform, 0, 0, 40, 40);
        item.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        var recorder = item.gameObject.AddComponent<DragRecorder>();
        recorder.Events.Clear();

        ui.MoveTo(10, 10);
        ui.Press();
        ui.MoveTo(12, 11); // below the threshold: no drag yet
        Assert.Empty(recorder.Events);
        // This single move crosses the threshold, so the begin and the first drag event arrive in
        // the same frame.
        ui.MoveTo(100, 50);
        item.transform.SetParent(dragLayer.transform, true); // as a draggable would on begin drag
        ui.MoveTo(450, 150);
        ui.Release();

        // The item follows the pointer on a canvas with a higher order, so the raycast at the end
        // finds the item itself. The drop still reaches the slot underneath.
        Assert.Equal(["begin 10,10", "drag 100,50", "drag 450,150", "end over Item"], recorder.Events);
        Assert.Equal(item.gameObject, drop.Dropped);
        Assert.True(UIInput.RectContainsScreenPoint(slot.rectTransform, new Vector2(450, 150)));
        // The 40 by 40 item is centred on 450, 150, so its corner is at 450 - 20 = 430 and 150 -
        // 20 = 130.
        Assert.Equal(new ScreenRect(430, 130, 40, 40), item.rectTransform.GetScreenRect());
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        // Emptied first so that an entry left by earlier work cannot satisfy the check at the end.
        Log.Clear();
        var button = MakeButton(UiFixture.MakeCanvas(), 0, 0);
        bool ran = false;
        // The throwing listener comes first; otherwise the second would run before the failure and
        // prove nothing.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ran = true);
        ui.Click(5, 5);
        Assert.True(ran);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryClickIsReportedAfterTheListenersWithWhetherTheButtonTookIt(bool interactable)
    {
        Log.Clear();
        var button = MakeButton(UiFixture.MakeCanvas(), 0, 0);
        button.interactable = interactable;
        var seen = new List<string>();
        // A listener that turns its button off must not make its own click look refused.
        button.onClick.AddListener(() =>
        {
            seen.Add("listener");
            button.interactable = false;
        });
        // Subscribed ahead of the recording handler, so a report in the list also proves that one
        // broken handler does not stop the next.
        Action<Button, bool> failing = static (_, _) => throw new InvalidOperationException("handler broke");
        Action<Button, bool> report = (clicked, accepted) => seen.Add($"{clicked.name} {accepted}");
        Button.Clicked += failing;
        Button.Clicked += report;
        try
        {
            ui.Click(5, 5);
            ui.Click(300, 300); // on nothing
        }
        finally
        {
            Button.Clicked -= failing;
            Button.Clicked -= report;
        }

        // An enabled button gives the listener and then True, as acceptance is settled before the
        // listener disables it. A disabled one skips the listener and reports False. The click on
        // nothing adds no entry.
        Assert.Equal(interactable ? ["listener", "Button True"] : ["Button False"], seen);
        Assert.Contains(Log.Entries, static e => e.Level == LogLevel.Error && e.Message.Contains("handler broke"));
    }
}
