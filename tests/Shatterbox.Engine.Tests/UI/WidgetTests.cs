/*
 * Operates the slider, dropdown and input field through simulated mouse and keyboard input, and
 * checks their values and the events they raise; a last test checks where text wraps. The change
 * listeners append to lists, so the assertions cover the number and order of events as well as the
 * final value. Keyboard input queued on the devices takes effect at the next Step.
 */
using System.Numerics;
using Shatterbox.Engine.UI;
using Shatterbox.Engine.UI.Events;
using Shatterbox.Engine.UI.Widgets;
using Xunit;

namespace Shatterbox.Engine.Tests.UI;

public sealed class WidgetTests : IDisposable
{
    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void SliderFollowsPressAndDragAndRaisesItsEvent()
    {
        var canvas = UiFixture.MakeCanvas();
        // 220 wide, 20 high: the handle radius of 10 leaves a 200-pixel track from x = 10.
        var slider = UiFixture.Make("Slider", canvas.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(220, 20)).gameObject.AddComponent<Slider>();
        slider.minValue = 1;
        slider.maxValue = 11;
        slider.wholeNumbers = true;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // Moving there without a press changes nothing. The press at 110 is 100 pixels along the
        // 200-pixel track, half of the range from 1 to 11, giving 6.
        ui.MoveTo(110, 10);
        ui.Press();
        ui.MoveTo(111, 10); // same whole number: no event
        // 180 of 200 pixels is 0.9 of the range, giving 10. The next move runs far past the track
        // and is held at the maximum, 11.
        ui.MoveTo(190, 10);
        ui.MoveTo(500, 10);
        ui.Release();

        Assert.Equal([6f, 10f, 11f], values);
        // The silent change to 3 must leave no entry in the list, while the assignment of -5 is
        // clamped to the minimum and raises 1.
        slider.SetValueWithoutNotify(3);
        slider.value = -5;
        Assert.Equal(1f, slider.value);
        Assert.Equal([6f, 10f, 11f, 1f], values);
    }

    [Fact]
    public void DropdownPicksAnOptionAndAnOutsideClickOnlyCloses()
    {
        var canvas = UiFixture.MakeCanvas();
        var dropdown = UiFixture.Make("Dropdown", canvas.transform, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(160, 30)).gameObject.AddComponent<Dropdown>();
        dropdown.AddOptions(["Sphere", "Cube", "Küre", "Куб"]);
        int clicksBehind = 0;
        var behind = UiFixture.Panel("Behind", canvas.transform, 100, 130, 160, 200).gameObject.AddComponent<Button>();
        // Created after the dropdown, the button would lie on top of it; as first sibling it goes
        // behind and covers the area where the list opens.
        behind.transform.SetAsFirstSibling();
        behind.onClick.AddListener(() => clicksBehind++);
        var changes = new List<int>();
        dropdown.onValueChanged.AddListener(changes.Add);

        ui.Click(150, 115);
        Assert.True(dropdown.isExpanded);
        Assert.True(UIInput.IsPointerOverUI());
        // The header ends at y = 130 and the rows are 30 high, so the third spans 190 to 220 and
        // is hit at 205, its middle.
        ui.Click(150, 130 + 30 * 2 + 15); // third option, over the button behind the list
        Assert.False(dropdown.isExpanded);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Küre", dropdown.captionText);

        ui.Click(150, 115);
        ui.Click(600, 500);
        Assert.False(dropdown.isExpanded);
        ui.Click(150, 115);
        ui.Click(150, 130 + 15); // first option
        ui.Click(150, 115);
        ui.Click(150, 130 + 15); // the same again: no change
        // Picking the third option gives 2 and the first gives 0. The outside click and the
        // repeated choice add nothing.
        Assert.Equal([2, 0], changes);
        // The option clicks fell within the button's area, so a zero here shows that the open list
        // kept them from passing through.
        Assert.Equal(0, clicksBehind);
    }

    [Fact]
    public void InputFieldEditsWithTypingBackspaceAndEnter()
    {
        var canvas = UiFixture.MakeCanvas();
        var field = UiFixture.Make("Field", canvas.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 30)).gameObject.AddComponent<InputField>();
        field.characterLimit = 8;
        var changes = new List<string>();
        var ends = new List<string>();
        var submits = new List<string>();
        field.onValueChanged.AddListener(changes.Add);
        field.onEndEdit.AddListener(ends.Add);
        field.onSubmit.AddListener(submits.Add);

        // Typed before the field has focus, so the text must be dropped and not saved up for
        // later.
        ui.Devices.Type("ignored");
        ui.Step();
        Assert.Equal("", field.text);

        ui.Click(50, 15);
        Assert.True(field.isFocused);
        // The tab is filtered out, and the remaining "demo/çay" is exactly 8 characters, the
        // limit.
        ui.Devices.Type("demo/\tçay");
        ui.Step();
        ui.Devices.Press("backspace");
        ui.Step();
        ui.Devices.Release("backspace");
        // After the backspace one place is free, so only the first character fits. Enter arrives
        // in the same frame, and the submitted text already includes that character.
        ui.Devices.Type("Ğ12345");
        ui.Devices.Press("enter");
        ui.Step();
        ui.Devices.Release("enter");

        // One change is raised per frame of editing, not per character.
        Assert.Equal(["demo/çay", "demo/ça", "demo/çaĞ"], changes);
        Assert.Equal(["demo/çaĞ"], submits);
        Assert.Equal(["demo/çaĞ"], ends);
        Assert.False(field.isFocused);

        ui.Click(50, 15);
        ui.Click(500, 500); // a press elsewhere ends the edit without submitting
        // Enter raised both the submit and the end of the edit; the click elsewhere adds a second
        // end with the unchanged text.
        Assert.Equal(["demo/çaĞ", "demo/çaĞ"], ends);
        Assert.Single(submits);
    }

    [Fact]
    public void TextWrapsAtSpacesWithinItsWidth()
    {
        var canvas = UiFixture.MakeCanvas();
        var text = UiFixture.Make("Text", canvas.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(60, 100)).gameObject.AddComponent<Text>();
        text.fontSize = 10; // 5 pixels per character in the null renderer: 12 characters per line
        text.text = "Привет мир, merhaba dünya\nsecond";
        ui.Step();

        var lines = text.Lines.Select(l => text.text.Substring(l.Start, l.Length)).ToArray();
        // "Привет мир," takes 11 of the 12 places. "merhaba dünya" would need 13, so it splits,
        // and the newline forces the last break. The spaces at the wraps belong to no line.
        Assert.Equal(["Привет мир,", "merhaba", "dünya", "second"], lines);
    }
}
