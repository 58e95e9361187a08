/*
 * Tests EventTrigger, which runs handlers listed per pointer event on the object it is attached
 * to. The tests put one on a labelled button, move or click the simulated pointer, and compare the
 * order or number of handler calls. They also cover entries that are cleared, a trigger that is
 * destroyed and a button that is copied.
 */
using System.Numerics;
using Shatterbox.Engine.Scene;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;
using Xunit;

namespace Shatterbox.Engine.Tests.UI;

public sealed class EventTriggerTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    private static Button FireButton()
    {
        var image = UiFixture.Panel("Fire", UiFixture.MakeCanvas().transform, 100, 100, 100, 100);
        // The label fills the whole 100 × 100 button, so the pointer at (150, 150) meets the text
        // first and events have to travel up to the parent.
        var label = UiFixture.Make("Label", image.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Text>();
        label.text = "FIRE";
        return image.gameObject.AddComponent<Button>();
    }

    [Fact]
    public void HandlersAddedAtRunTimeHearDownAndUpBesideTheButtonsClick()
    {
        var button = FireButton();
        var log = new List<string>();
        button.onClick.AddListener(() => log.Add("click"));
        var trigger = button.gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, e => log.Add($"down {e.position.X}"));
        trigger.Add(EventTriggerType.PointerUp, _ => log.Add("up"));

        ui.MoveTo(150, 150); // over the label: the events reach the button's object
        ui.Press();
        Assert.Equal(["down 150"], log);
        ui.Release();
        Assert.Equal(["down 150", "up", "click"], log);
    }

    [Fact]
    public void ClearedOrRemovedTriggersHearNothingMore()
    {
        var button = FireButton();
        int downs = 0;
        var trigger = button.gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerDown, _ => downs++);
        ui.Click(150, 150);
        trigger.triggers.Clear();
        ui.Click(150, 150);
        trigger.Add(EventTriggerType.PointerDown, _ => downs++);
        // A fresh entry is added before the trigger is destroyed, so the last click stays silent
        // because the component is gone, not because its list is empty. The step gives the
        // destruction a frame to take effect before that click.
        SceneObject.Destroy(trigger);
        ui.Step();
        ui.Click(150, 150);

        Assert.Equal(1, downs);
        Assert.Null(button.GetComponent<EventTrigger>());
    }

    [Fact]
    public void EveryEntryForTheEventRunsInOrderAndOthersStaySilent()
    {
        var button = FireButton();
        var log = new List<string>();
        var trigger = button.gameObject.AddComponent<EventTrigger>();
        trigger.Add(EventTriggerType.PointerClick, _ => log.Add("click a"));
        trigger.Add(EventTriggerType.PointerEnter, _ => log.Add("enter"));
        trigger.Add(EventTriggerType.PointerClick, _ => log.Add("click b"));
        trigger.Add(EventTriggerType.PointerExit, _ => log.Add("exit"));
        ui.Click(150, 150);
        ui.MoveTo(10, 10);
        // Entries for one event keep the order they were added, even with other events between
        // them. Enter comes first because the click brings the pointer onto the button, and exit
        // follows the move to (10, 10), outside it.
        Assert.Equal(["enter", "click a", "click b", "exit"], log);
    }

    [Fact]
    public void ATemplateCopyStartsWithoutEntries()
    {
        var button = FireButton();
        button.gameObject.AddComponent<EventTrigger>().Add(EventTriggerType.PointerDown, _ => { });
        var copy = SceneObject.Instantiate(button.gameObject);
        Assert.Empty(copy.GetComponent<EventTrigger>()!.triggers);
    }
}
